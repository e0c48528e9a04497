using System.Numerics;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>Builds the play scene of the "Root" template: the tilted world camera, the light, the floor and walls under "Borders", and the match tray under "Match".</summary>
/// <remarks>
/// The camera looks 60 degrees down from 11 units up, so every pick ray reaches the ground within its 20 units. The tray sits at the
/// bottom of the view, below the play area's bottom wall line; its trigger volume leans back along the view rays, so a piece held at
/// the drag height over the tray's picture is inside it.
/// </remarks>
public static class PlayScene
{
    /// <summary>Tilt of the world camera below the horizon, in degrees.</summary>
    public const float cameraPitch = 60f;

    /// <summary>Height of the world camera.</summary>
    public const float cameraHeight = 11f;

    /// <summary>The world camera's z as authored; the camera fit moves it from here.</summary>
    public const float designCameraZ = -20.4f;

    /// <summary>The world camera's orthographic size (half the view height) as authored.</summary>
    public const float designCameraSize = 8f;

    /// <summary>Depth of the tray on the ground, from the bottom of the view.</summary>
    public const float trayDepth = 3f;

    /// <summary>Half the width of the tray's opening in the bottom wall.</summary>
    public const float trayHalfWidth = 3.2f;

    /// <summary>Depth of the level screen's top bar (200 units tall, 10 below the edge), the combo bar and its count under it (down to 296), and room for a piece's height, in design units of the UI canvas.</summary>
    /// <remarks>The far wall stands under this line, so no piece can come to rest hidden behind the bars, where no finger reaches it.</remarks>
    public const float topBarCanvasDepth = 340f;

    /// <summary>Height of the ceiling, which is the play box's height.</summary>
    public const float ceilingHeight = 4f;

    /// <summary>Category of the floor and the walls that hold every element in play.</summary>
    public const uint wallCategory = 4;

    /// <summary>Category of the tray's trigger: elements in states 1 to 4 look for it.</summary>
    public const uint trayCategory = 4 | 32;

    /// <summary>Category of the walls only resting elements meet: the ceiling and the tray's opening.</summary>
    public const uint restingOnlyCategory = 512;

    /// <summary>Category elements in states 1 to 4 belong to, which the tray's trigger collides with.</summary>
    public const uint trayTargetCategory = 1024;

    /// <summary>Local x of the right lid when shut (the left one's is its negative); the slots are seated there.</summary>
    public const float lidClosedX = 1.45f;

    /// <summary>Local x of the right lid when open (the left one's is its negative): open, the ring still ends short of the booster buttons beside the tray.</summary>
    public const float lidOpenX = 1.76f;

    /// <summary>Diameter of a lid's ring, the slot mark a piece is seated in.</summary>
    public const float ringDiameter = 2.05f;

    private const uint groundColor = 0xC9CDEB;
    private const uint shelfColor = 0x9DA2D6;
    private static readonly Color s_groundShadow = Hex(0xA9ADD3);
    private static readonly Color s_shelfShadow = Hex(0x8286BE);

    private const float wallThickness = 0.4f;
    private const float far = 80f;

    private static float Sin => MathF.Sin(cameraPitch * MathF.PI / 180f);

    private static float Cos => MathF.Cos(cameraPitch * MathF.PI / 180f);

    /// <summary>Ground z under the bottom edge of the view at the design size.</summary>
    public static float viewBottomZ => designCameraZ - designCameraSize * Sin + (cameraHeight - designCameraSize * Cos) / MathF.Tan(cameraPitch * MathF.PI / 180f);

    /// <summary>Ground z of the bottom wall line, just behind the tray.</summary>
    public static float wallLineZ => viewBottomZ + trayDepth;

    /// <summary>Distance of the wall line above the bottom of the screen, in design units of the UI canvas.</summary>
    public static float wallLineCanvasOffset => trayDepth * Sin / (2f * designCameraSize) * 1365f;

    /// <summary>Ground depth of the tray's rim in front of its centre.</summary>
    public const float trayRimHalfDepth = (trayDishDepth + 0.3f) * 0.5f;

    private const float trayDishDepth = 2.7f;

    /// <summary>Ground depth by which the tray's front rim reaches past the bottom edge of the view.</summary>
    public static float trayFrontOverhang => trayRimHalfDepth - (trayDepth * 0.5f - 0.2f);

    /// <summary><see cref="trayFrontOverhang"/> in design units of the UI canvas.</summary>
    public static float trayFrontOverhangCanvas => trayFrontOverhang * Sin / (2f * designCameraSize) * 1365f;

    /// <summary>The colour of a shadow cast at ground z <paramref name="z"/>: darker than the play area, or than the shelf in front of the wall line.</summary>
    public static Color ShadowColor(float z) => z < wallLineZ - 0.15f ? s_shelfShadow : s_groundShadow;

    /// <summary>Fills the "Scene" node: "Camera", "Light", "Objects", "Match" and "Borders".</summary>
    public static void Build(Node scene)
    {
        var camNode = Child(scene, "Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = designCameraSize;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        cam.Background = Hex(0x2B2D4A);
        camNode.LocalPosition = new Vector3(0f, cameraHeight, designCameraZ);
        camNode.LocalEulerAngles = new Vector3(cameraPitch, 0f, 0f);

        var light = Child(scene, "Light");
        var sun = light.AddComponent<DirectionalLight>();
        sun.Intensity = 0.78f;
        sun.Ambient = new Color(0.42f, 0.43f, 0.5f);
        light.LocalEulerAngles = new Vector3(58f, -28f, 0f);

        Child(scene, "Objects");
        BuildTray(Child(scene, "Match"));
        BuildBorders(Child(scene, "Borders"));
    }

    private static void BuildTray(Node match)
    {
        var bottom = viewBottomZ;
        var z = bottom + trayDepth * 0.5f - 0.2f;
        match.LocalPosition = new Vector3(0f, 0f, z);

        // A stadium-shaped dish: a slab with round ends, a lighter rim and two slot pads.
        var tray = Child(match, "Tray");
        const float length = 3.4f, depth = trayDishDepth;
        Visual(tray, "Rim", PrimitiveMesh.Cube, 0x6F7BD9, new Vector3(0f, 0.04f, 0f), new Vector3(length, 0.08f, depth + 0.3f), 0.3f);
        Visual(tray, "RimLeft", PrimitiveMesh.Cylinder, 0x6F7BD9, new Vector3(-length * 0.5f, 0.04f, 0f), new Vector3(depth + 0.3f, 0.08f, depth + 0.3f), 0.3f);
        Visual(tray, "RimRight", PrimitiveMesh.Cylinder, 0x6F7BD9, new Vector3(length * 0.5f, 0.04f, 0f), new Vector3(depth + 0.3f, 0.08f, depth + 0.3f), 0.3f);
        Visual(tray, "Dish", PrimitiveMesh.Cube, 0x3B438F, new Vector3(0f, 0.06f, 0f), new Vector3(length, 0.08f, depth), 0.2f);
        Visual(tray, "DishLeft", PrimitiveMesh.Cylinder, 0x3B438F, new Vector3(-length * 0.5f, 0.06f, 0f), new Vector3(depth, 0.08f, depth), 0.2f);
        Visual(tray, "DishRight", PrimitiveMesh.Cylinder, 0x3B438F, new Vector3(length * 0.5f, 0.06f, 0f), new Vector3(depth, 0.08f, depth), 0.2f);

        // The drop between the slots, which the lids cover when shut and show when a pair goes down it.
        Visual(tray, "Hole", PrimitiveMesh.Cylinder, 0x141733, new Vector3(0f, 0.075f, 0f), new Vector3(1.9f, 0.06f, 1.9f), 0f);

        var lids = new Node[2];
        foreach (var (name, x, i) in new[] { ("LeftLid", -lidClosedX, 0), ("RightLid", lidClosedX, 1) })
        {
            var lid = Child(match, name);
            lid.LocalPosition = new Vector3(x, 0.08f, 0f);
            Visual(lid, "Ring", PrimitiveMesh.Cylinder, 0xE9ECFF, new Vector3(0f, 0.02f, 0f), new Vector3(ringDiameter, 0.05f, ringDiameter), 0.4f);
            Visual(lid, "Pad", PrimitiveMesh.Cylinder, 0x5663C8, new Vector3(0f, 0.03f, 0f), new Vector3(1.85f, 0.05f, 1.85f), 0.35f);
            lids[i] = lid;
        }
        // The lids are the slot marks too: shut they sit where the pieces are seated, open they slide out to the dish's round ends.
        var animation = match.AddComponent<PairMatchAnimation>();
        animation.m_left = lids[0];
        animation.m_right = lids[1];
        animation.m_start = lidClosedX;
        animation.m_moveTo = lidOpenX;
        var center = Child(match, "Center");
        center.LocalPosition = new Vector3(0f, 0.6f, 0f);

        // Leaning back along the view rays by the camera's tilt, from just under the dish up past the drag height.
        var collider = Child(match, "Collider");
        const float height = 6.5f;
        var lean = -(90f - cameraPitch) * MathF.PI / 180f;
        var up = new Vector3(0f, MathF.Cos(lean), MathF.Sin(lean));
        collider.LocalPosition = new Vector3(0f, -0.3f, 0f) + up * (height * 0.5f);
        collider.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
        var trigger = collider.AddComponent<PhysicsShapeAuthoring>();
        trigger.shape = ColliderShape.Box;
        trigger.size = new Vector3(length + depth, height, depth + 0.3f);
        trigger.motion = BodyMotion.Static;
        trigger.isTrigger = true;
        trigger.belongsTo = trayCategory;
        trigger.collidesWith = trayTargetCategory;
    }

    private static void BuildBorders(Node borders)
    {
        var center = new Vector3(0f, 0f, designCameraZ + cameraHeight / MathF.Tan(cameraPitch * MathF.PI / 180f));

        var ground = Child(borders, Borders.groundName);
        ground.LocalPosition = new Vector3(0f, -0.5f, center.Z);
        Body(ground, new Vector3(far, 1f, far), wallCategory, BodyMotion.Static);
        Visual(ground, "Surface", PrimitiveMesh.Cube, groundColor, Vector3.Zero, new Vector3(far, 1f, far), 0.05f);
        // The strip under the tray, in front of the wall line, is a shelf of its own colour.
        var shelfDepth = 20f;
        Visual(ground, "Shelf", PrimitiveMesh.Cube, shelfColor, new Vector3(0f, 0.01f, wallLineZ - shelfDepth * 0.5f - center.Z - 0.15f), new Vector3(far, 1f, shelfDepth), 0.05f);
        Visual(ground, "ShelfEdge", PrimitiveMesh.Cube, 0xB3B7E0, new Vector3(0f, 0.02f, wallLineZ - center.Z - 0.1f), new Vector3(far, 1f, 0.12f), 0.05f);

        Wall(borders, "Ceil", new Vector3(0f, ceilingHeight, center.Z), new Vector3(far, 1f, far), restingOnlyCategory);
        Wall(borders, "LeftBorder", new Vector3(-4.5f, 0f, center.Z), new Vector3(wallThickness, 8f, far), wallCategory);
        Wall(borders, "RightBorder", new Vector3(4.5f, 0f, center.Z), new Vector3(wallThickness, 8f, far), wallCategory);
        Wall(borders, "TopBorder", new Vector3(0f, 0f, 0f), new Vector3(far, 8f, wallThickness), wallCategory);
        // The bottom wall has an opening for the tray: solid on both sides, passable there for everything but resting elements.
        const float side = 30f;
        Wall(borders, "BottomBorder", new Vector3(-trayHalfWidth - side * 0.5f, 0f, wallLineZ), new Vector3(side, 8f, wallThickness), wallCategory);
        Wall(borders, "BottomBorder", new Vector3(trayHalfWidth + side * 0.5f, 0f, wallLineZ), new Vector3(side, 8f, wallThickness), wallCategory);
        Wall(borders, "ColliderBorder", new Vector3(0f, 0f, wallLineZ), new Vector3(2f * trayHalfWidth, 8f, wallThickness), restingOnlyCategory);
    }

    private static void Wall(Node parent, string name, Vector3 position, Vector3 size, uint category)
    {
        var wall = Child(parent, name);
        wall.LocalPosition = position;
        Body(wall, size, category, BodyMotion.Static);
    }

    private static void Body(Node node, Vector3 size, uint category, BodyMotion motion)
    {
        var body = node.AddComponent<PhysicsShapeAuthoring>();
        body.shape = ColliderShape.Box;
        body.size = size;
        body.motion = motion;
        body.belongsTo = category;
        body.collidesWith = uint.MaxValue;
    }

    private static void Visual(Node parent, string name, PrimitiveMesh mesh, uint color, Vector3 position, Vector3 scale, float gloss)
    {
        var node = Child(parent, name);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = Hex(color);
        renderer.Gloss = gloss;
        node.LocalPosition = position;
        node.LocalScale = scale;
    }

    private static Node Child(Node parent, string name)
    {
        var n = SceneManager.CreateTemplate(name);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
