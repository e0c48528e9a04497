using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>The physics play behind the level controller's seam: pieces become element entities of the play world, and the tray system answers the rest.</summary>
public sealed class LevelPlay : ILevelPlay
{
    private static readonly LevelPlay s_instance = new();
    private Entity[]? m_snapshot;

    /// <summary>The one play of the default world.</summary>
    public static LevelPlay instance => s_instance;

    /// <inheritdoc />
    public event Action<bool>? onMatch
    {
        add => PairMatchSystem.onMatch += value;
        remove => PairMatchSystem.onMatch -= value;
    }

    private static PairMatchSystem Tray => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();

    /// <inheritdoc />
    public void InitializePhysicsSettings() => SettingsManager.InitializePhysicsSettings();

    /// <inheritdoc />
    public void UpdateCurrentPhysics() => SettingsManager.UpdateCurrentPhysics();

    /// <inheritdoc />
    public void AddPiece(Node node, int id, Vector3 position, Quaternion rotation) => ConvertPiece(node, id, position, rotation);

    /// <summary>Turns a scene object into an element entity of that id at the given start pose, and returns the entity.</summary>
    /// <remarks>The node moves under the objects node and stays as the element's drawing; a node without collider data gets a box around its meshes.</remarks>
    public static Entity ConvertPiece(Node node, int id, Vector3 position, Quaternion rotation)
    {
        var objects = Root.objectNode;
        if (objects.Exists() && node.Parent != objects) node.SetParent(objects, worldPositionStays: true);
        node.Position = position;
        node.Rotation = rotation;
        if (node.GetComponent<PhysicsShapeAuthoring>() == null) FitBox(node);
        var element = node.GetOrAddComponent<ElementEntity>();
        element.id = id;
        element.position = position;
        element.rotation = rotation;
        var convert = node.GetComponent<ConvertToEntity>() ?? node.AddComponent<ConvertToEntity>();
        if (!node.ActiveSelf) node.SetActive(true);
        return convert.Convert();
    }

    /// <inheritdoc />
    public void GetPieces(List<LevelElement> pieces)
    {
        pieces.Clear();
        if (!PlayWorld.exists) return;
        var manager = PlayWorld.entityManager;
        var query = manager.CreateQuery<ElementComponent>();
        foreach (var e in query.ToEntityArray(ref m_snapshot)) pieces.Add(new LevelElement(e, manager.GetComponent<ElementComponent>(e).id));
    }

    /// <inheritdoc />
    public void ParkPiece(Entity piece) => Tray.ResetElement(piece, 1);

    /// <inheritdoc />
    public void RemovePiece(Entity piece)
    {
        if (piece.IsNull || !PlayWorld.exists) return;
        var manager = PlayWorld.entityManager;
        if (!manager.Exists(piece) || manager.HasComponent<Disabled>(piece)) return;
        manager.SetEnabled(piece, false);
        // Gone from view at once; the entity itself goes at the end of the next step.
        EntityNodes.NodeOf(piece)?.SetActive(false);
    }

    /// <inheritdoc />
    public void ResetPieces() => Tray.ResetElements();

    /// <inheritdoc />
    public List<Entity> TryAutoMatch() => Tray.TryAutoMatch();

    /// <inheritdoc />
    public Vector3 GetTranslation(Entity piece) => PlayWorld.exists ? Tray.GetTranslation(piece) : Vector3.Zero;

    // Each primitive fits a unit box about its node's origin, so the box around the node's meshes is the box around those.
    private static void FitBox(Node node)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var toLocal = node.WorldToLocal;
        foreach (var renderer in node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = renderer.Node.LocalToWorld * toLocal;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, m);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        var authoring = node.AddComponent<PhysicsShapeAuthoring>();
        if (lo.X > hi.X)
        {
            authoring.size = Vector3.One;
            return;
        }
        // The collider is centred on the body, so it takes the larger half on each axis.
        var half = Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi));
        authoring.size = half * 2f;
    }
}
