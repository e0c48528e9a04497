using System.Numerics;

namespace Moxaro.Game.Play;

// The angle each kind is shown at in a preview, where a camera looks at it from the side: flat kinds tip their top toward the camera,
// boxes turn a corner to it so three faces show, and the rest lean back a little, as the play's camera sees them from above.
public static partial class ObjectTemplates
{
    /// <summary>Euler angles (degrees, about the kind's own axes) that turn a kind's recognisable side toward a preview camera.</summary>
    public static Vector3 DisplayAngles(string? name) => name != null && s_display.TryGetValue(name, out var a) ? a : s_defaultDisplay;

    private static readonly Vector3 s_defaultDisplay = new(25f, 0f, 0f);

    private static readonly Dictionary<string, Vector3> s_display = new(StringComparer.OrdinalIgnoreCase)
    {
        ["apple"] = new(25f, 0f, 0f),
        ["ball"] = new(20f, 30f, 0f),
        ["dice"] = new(35f, 45f, 0f),
        ["donut"] = new(65f, 0f, 0f),
        ["cup"] = new(25f, -30f, 0f),
        ["mushroom"] = new(30f, 0f, 0f),
        ["egg"] = new(10f, 0f, 0f),
        ["cookie"] = new(70f, 0f, 0f),
        ["cherry"] = new(10f, 0f, 0f),
        ["lollipop"] = new(5f, 0f, 0f),
        ["cake"] = new(30f, 0f, 0f),
        ["carrot"] = new(25f, 0f, 0f),
        ["orange"] = new(65f, 0f, 0f),
        ["gift"] = new(30f, 35f, 0f),
        ["icecream"] = new(15f, 0f, 0f),
        ["pawn"] = new(15f, 0f, 0f),
        ["pumpkin"] = new(30f, 0f, 0f),
        ["cupcake"] = new(30f, 0f, 0f),
        ["pencil"] = new(25f, 0f, 15f),
        ["bell"] = new(15f, 0f, 0f),
        ["balloon"] = new(5f, 0f, 0f),
        ["candle"] = new(20f, 0f, 0f),
        ["duck"] = new(15f, -35f, 0f),
        ["tire"] = new(15f, 20f, 0f),
        ["burger"] = new(30f, 0f, 0f),
        ["can"] = new(25f, 0f, 0f),
        ["lemon"] = new(25f, 0f, 0f),
        ["planet"] = new(35f, 0f, 0f),
        ["bomb"] = new(20f, 0f, 0f),
        ["cactus"] = new(15f, 0f, 0f),
        ["tree"] = new(15f, 0f, 0f),
        ["hat"] = new(30f, 0f, 0f),
        ["bucket"] = new(30f, 0f, 0f),
        ["macaron"] = new(30f, 0f, 0f),
        ["umbrella"] = new(25f, 0f, 0f),
        ["top"] = new(25f, 0f, 0f),
        ["yoyo"] = new(15f, 20f, 0f),
        ["dumbbell"] = new(25f, 20f, 0f),
        ["barrel"] = new(25f, 0f, 0f),
        ["lantern"] = new(15f, 0f, 0f),
        ["drum"] = new(35f, 0f, 0f),
        ["crown"] = new(35f, 0f, 0f),
        ["ring"] = new(15f, 0f, 0f),
    };
}
