using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>The line from the tray to a piece of an automatic pair, kept until the piece reaches the tray or two seconds pass.</summary>
public sealed class ComboLine : Component
{
    private static readonly Vector3 s_start = new(0f, 4f, -22f);

    /// <summary>The piece the line points at.</summary>
    public Entity obj;

    /// <summary>Seconds since the line started.</summary>
    public float time;

    /// <summary>The line has been removed.</summary>
    public bool isDestroy;

    /// <summary>The line has started.</summary>
    public bool isInit;

    /// <summary>The strip drawn on the same object; the template gives its width and colour.</summary>
    public LineRenderer? LinePir;

    /// <summary>Shows the line and points it at the piece.</summary>
    public void init(Entity entity)
    {
        Node.SetActive(true);
        obj = entity;
        time = 0f;
        var p = PieceTranslation();
        LinePir = Node.GetOrAddComponent<LineRenderer>();
        LinePir.PositionCount = 2;
        LinePir.SetPosition(0, s_start);
        LinePir.SetPosition(1, new Vector3(p.X, 4f, p.Z));
        isDestroy = false;
        isInit = true;
    }

    /// <summary>Marks the line removed and removes its scene object.</summary>
    public void Destroy()
    {
        isDestroy = true;
        SceneManager.Destroy(Node);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isInit || isDestroy) return;
        var p = PieceTranslation();
        if (p.Z <= -19f && MathF.Abs(p.X) <= 1f)
        {
            Destroy();
            return;
        }
        LinePir?.SetPosition(1, new Vector3(p.X >= 0f ? p.X - 0.3f : p.X + 0.3f, 4f, p.Z - 1f));
        time += Time.DeltaTime;
        if (time > 2f) Destroy();
    }

    private Vector3 PieceTranslation() => GameManager.play?.GetTranslation(obj) ?? Vector3.Zero;
}
