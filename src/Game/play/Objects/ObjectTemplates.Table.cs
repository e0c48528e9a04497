/*
 * Builds the part lists and colliders for the game's object kinds out of a few primitive meshes.
 * All is a lazy iterator that yields one ObjectKind per object: the simple ones list their parts
 * in place, while those that need loops or tables call a builder such as Dice or Crown. The
 * coordinates go through the short helpers of ObjectShapes. Tilted then turns a finished part list
 * and Grow scales a finished kind, so both work on coordinates written for the plain upright
 * object. The only shared data is the set of colour constants, and a new enumeration builds the
 * kinds and their arrays again.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;
using static Moxaro.Game.Play.ObjectShapes;

namespace Moxaro.Game.Play;

// The part lists of every object kind. Each object is centred on its collider, y up, its face toward +z (the tray turns that face to
// the camera), about one unit across. Hemispheres stand on their base at their position; tori lie in the x-z plane.
public static partial class ObjectTemplates
{
    /// <summary>
    /// Colours are 0xRRGGBB without alpha, which Hex splits into bytes: Gold 0xF2C14E becomes F2,
    /// C1, 4E. The ball and the lantern spell out the same value as Red in digits, so a change to
    /// Red here does not recolour them.
    /// </summary>
    private const uint White = 0xF6F6F2, Black = 0x26262E, Gold = 0xF2C14E, Silver = 0xC9CED6, Red = 0xE63946, Leaf = 0x4CB944, Brown = 0x6B3E1E;

    /// <summary>
    /// The name is the key by which other code finds a kind. DisplayAngles looks it up ignoring
    /// case and falls back to its default angle for a name without an entry, as happens for
    /// "rocket" or "pear", so renaming a kind here also means renaming its entry there.
    /// </summary>
    private static IEnumerable<ObjectKind> All()
    {
        // Round takes a radius while the parts take diameters: 0.45 here encloses the 0.9 wide
        // body. The collider is not computed from the parts, so a change to the drawing leaves it
        // as it was. The stem, for example, ends near y = 0.54, above the collider's top at 0.46.
        yield return Round("apple", 0.45f, 0.92f,
            Sphere(0xE8392F, V(0, -0.04f, 0), V(0.9f, 0.82f, 0.9f), gloss: 0.6f),
            Sphere(0xB82320, V(0, 0.34f, 0), V(0.22f, 0.06f, 0.22f)),
            Cylinder(Brown, V(0.02f, 0.42f, 0), 0.07f, 0.24f, V(0, 0, -12)),
            Sphere(Leaf, V(0.16f, 0.44f, 0), V(0.3f, 0.05f, 0.15f), V(0, 0, -25)));

        // The coloured balls are 0.912 across in x and y, a little more than the white 0.9, but
        // only 0.8 in z. They come through the white for about 17 degrees to either side of their
        // own x axis at the equator, and the turns of 0, 60 and 120 degrees give six stripes with
        // white between them. The two small balls sit on the poles, where the three stripes cross.
        yield return Round("ball", 0.46f, 0.92f,
            // Each flattened ball shows on the white one as a band from pole to pole; three of them make the beach ball's lunes.
            Ball(White, V(0, 0, 0), 0.9f, 0.6f),
            Sphere(0xE63946, V(0, 0, 0), V(0.912f, 0.912f, 0.8f), gloss: 0.6f),
            Sphere(0x1D7BE0, V(0, 0, 0), V(0.912f, 0.912f, 0.8f), V(0, 60, 0), 0.6f),
            Sphere(0xFFC300, V(0, 0, 0), V(0.912f, 0.912f, 0.8f), V(0, 120, 0), 0.6f),
            Ball(White, V(0, 0.445f, 0), 0.16f, 0.6f),
            Ball(White, V(0, -0.445f, 0), 0.16f, 0.6f));

        // The box repeats the 0.82 edge that Dice uses for its cube and, halved, for its face
        // constant. The three values have to change together.
        yield return Box("dice", V(0.82f, 0.82f, 0.82f), Dice());

        yield return Round("donut", 0.54f, 0.44f, Donut());

        // The body is moved 0.12 to the left so that body and handle together are centred on the
        // box. The white band is 0.735 wide against the body's 0.72, and the drink's top lies at
        // 0.395 against the rim's 0.39; surfaces at equal depth would flicker. The 90 degree turn
        // stands the handle's ring upright, as a Torus part lies flat without it.
        yield return Box("cup", V(0.98f, 0.8f, 0.74f),
            Cylinder(0x2E86DE, V(-0.12f, 0, 0), 0.72f, 0.78f),
            Cylinder(White, V(-0.12f, 0.16f, 0), 0.735f, 0.1f),
            Cylinder(0x5A3A22, V(-0.12f, 0.38f, 0), 0.62f, 0.03f, gloss: 0.7f),
            Torus(0x2E86DE, V(0.24f, 0.02f, 0), V(0.68f, 0.9f, 0.68f), V(90, 0, 0)));

        yield return Round("mushroom", 0.48f, 0.94f, Mushroom());

        // The egg's top at 0.12 + 0.37 = 0.49 and the foot's underside at -0.45 - 0.03 = -0.48
        // fill the 0.98 high collider.
        yield return Round("egg", 0.28f, 0.98f,
            Sphere(0xFFF1D0, V(0, 0.12f, 0), V(0.56f, 0.74f, 0.56f), gloss: 0.55f),
            Cylinder(0xF25C54, V(0, -0.22f, 0), 0.5f, 0.22f),
            Torus(0xF25C54, V(0, -0.11f, 0), V(0.68f, 0.8f, 0.68f)),
            Cylinder(0xF25C54, V(0, -0.36f, 0), 0.2f, 0.12f),
            Cylinder(0xF25C54, V(0, -0.45f, 0), 0.42f, 0.06f));

        yield return Round("cookie", 0.48f, 0.22f, Cookie());

        // The stems lean by -20 and 22 degrees so that their upper ends meet near x = 0, y = 0.37,
        // under the leaf, while their lower ends finish inside the two cherries. Moving a cherry
        // means working out its stem's centre and lean again.
        yield return Box("cherry", V(0.86f, 0.96f, 0.46f),
            Ball(0xC8102E, V(-0.21f, -0.26f, 0), 0.42f, 0.7f),
            Ball(0xC8102E, V(0.21f, -0.28f, 0.02f), 0.42f, 0.7f),
            Cylinder(0x3E7B27, V(-0.1f, 0.1f, 0), 0.045f, 0.6f, V(0, 0, -20)),
            Cylinder(0x3E7B27, V(0.1f, 0.09f, 0), 0.045f, 0.6f, V(0, 0, 22)),
            Sphere(Leaf, V(0.14f, 0.42f, 0), V(0.32f, 0.05f, 0.15f), V(0, 0, -18)));

        // The 90 degree turn about x points the disc's flat side at +z. The stick's top at -0.04
        // lies inside the disc, whose lower edge is at -0.18, so no gap shows between them.
        yield return Box("lollipop", V(0.78f, 1.18f, 0.24f),
            Cylinder(0xFF4FA3, V(0, 0.2f, 0), 0.76f, 0.16f, V(90, 0, 0), 0.6f),
            Torus(White, V(0, 0.2f, 0), V(0.84f, 1.1f, 0.84f), V(90, 0, 0)),
            Torus(White, V(0, 0.2f, 0), V(0.42f, 1.1f, 0.42f), V(90, 0, 0)),
            Cylinder(White, V(0, -0.32f, 0), 0.08f, 0.56f));

        yield return Round("cake", 0.47f, 0.84f, Cake());

        // The parts are written for an upright carrot with its tip down, and Tilted then lays them
        // over. Tilted does not touch the collider, so the box, 1.02 wide and 0.5 tall, is given
        // for the carrot as it lies.
        yield return Box("carrot", V(1.02f, 0.5f, 0.5f), Tilted(V(0, 0, 70),
            Cone(0xF57C1F, V(0, -0.1f, 0), 0.46f, 0.86f, V(180, 0, 0)),
            Torus(0xE06A12, V(0, 0.1f, 0), V(0.46f, 0.35f, 0.46f)),
            Torus(0xE06A12, V(0, -0.14f, 0), V(0.33f, 0.35f, 0.33f)),
            Cone(0x3FA34D, V(0, 0.44f, 0), 0.14f, 0.34f),
            Cone(0x3FA34D, V(-0.08f, 0.41f, 0), 0.13f, 0.3f, V(0, 0, 30)),
            Cone(0x3FA34D, V(0.08f, 0.41f, 0), 0.13f, 0.3f, V(0, 0, -30))));

        yield return Round("orange", 0.46f, 0.56f, HalfOrange());

        // The ribbons are 0.82 where the box is 0.8, so they stand out by 0.01 on its sides. The
        // box is lowered by 0.06 to leave room for the bow within the collider's height.
        yield return Box("gift", V(0.84f, 0.96f, 0.84f),
            Cube(0x8E44AD, V(0, -0.06f, 0), V(0.8f, 0.8f, 0.8f)),
            Cube(0xFFD23F, V(0, -0.06f, 0), V(0.82f, 0.82f, 0.17f)),
            Cube(0xFFD23F, V(0, -0.06f, 0), V(0.17f, 0.82f, 0.82f)),
            Torus(0xFFD23F, V(-0.13f, 0.43f, 0), V(0.5f, 1.2f, 0.5f), V(90, 0, 30)),
            Torus(0xFFD23F, V(0.13f, 0.43f, 0), V(0.5f, 1.2f, 0.5f), V(90, 0, -30)),
            Ball(0xFFD23F, V(0, 0.38f, 0), 0.14f));

        yield return Box("icecream", V(0.6f, 1.1f, 0.7f), Tilted(V(-25, 0, 0),
            Cone(0xE0A96D, V(0, -0.22f, 0), 0.52f, 0.66f, V(180, 0, 0), 0.2f),
            Torus(0xC98B4F, V(0, 0.1f, 0), V(0.7f, 0.6f, 0.7f)),
            Ball(0xFF9EC7, V(0, 0.22f, 0), 0.56f, 0.5f),
            Torus(0xFF9EC7, V(0, 0.08f, 0), V(0.72f, 1.2f, 0.72f)),
            Ball(0xD00000, V(0, 0.5f, 0), 0.15f, 0.8f)));

        yield return Round("pawn", 0.36f, 1f,
            Cylinder(0x33334A, V(0, -0.44f, 0), 0.72f, 0.12f, gloss: 0.75f),
            Torus(0x33334A, V(0, -0.37f, 0), V(0.86f, 1.2f, 0.86f), gloss: 0.75f),
            Cone(0x33334A, V(0, -0.08f, 0), 0.52f, 0.62f, gloss: 0.75f),
            Cylinder(0x33334A, V(0, 0.17f, 0), 0.4f, 0.06f, gloss: 0.75f),
            Ball(0x33334A, V(0, 0.33f, 0), 0.36f, 0.75f));

        yield return Round("pumpkin", 0.5f, 0.86f, Pumpkin());

        // Grow comes last, so the 0.9 box becomes about 1.01. Because its factor is the same on
        // all axes, scaling after the tilt gives the same drawing as scaling before it.
        yield return Grow(Box("rocket", V(0.9f, 0.9f, 0.46f), Tilted(V(0, 0, -40), Rocket())), 1.12f);

        yield return Round("cupcake", 0.36f, 0.9f, Cupcake());

        // The thin darker cylinder reaches z = 0.12 + 0.04 = 0.16, just past the body's radius of
        // 0.15, and so shows as a stripe along the front. The tilt is about z, which keeps the
        // stripe facing +z.
        yield return Box("pencil", V(1.06f, 0.36f, 0.36f), Tilted(V(0, 0, 65),
            Cylinder(0xFFC93C, V(0, 0.02f, 0), 0.3f, 0.62f),
            Cylinder(0xE6A800, V(0, 0.02f, 0.12f), 0.08f, 0.62f),
            Cylinder(Silver, V(0, 0.37f, 0), 0.31f, 0.09f, gloss: 0.8f),
            Cylinder(0xF28CB1, V(0, 0.46f, 0), 0.3f, 0.1f),
            Cone(0xEAC79A, V(0, -0.4f, 0), 0.3f, 0.22f, V(180, 0, 0)),
            Cone(Black, V(0, -0.49f, 0), 0.1f, 0.08f, V(180, 0, 0))));

        yield return Grow(Round("snowman", 0.26f, 1.1f, Snowman()), 1.08f);

        // A hemisphere's height is half its y scale, so the dome rises 0.42 from its base at
        // -0.02. That base is also the top of the cylinder below it, -0.2 + 0.18, and both are
        // 0.66 wide, which makes them read as one surface.
        yield return Round("bell", 0.44f, 1f,
            Dome(Gold, V(0, -0.02f, 0), V(0.66f, 0.84f, 0.66f), gloss: 0.9f),
            Cylinder(Gold, V(0, -0.2f, 0), 0.66f, 0.36f, gloss: 0.9f),
            Torus(Gold, V(0, -0.37f, 0), V(1.05f, 1.3f, 1.05f), gloss: 0.9f),
            Ball(0xA47414, V(0, -0.44f, 0), 0.2f, 0.8f),
            Torus(Gold, V(0, 0.45f, 0), V(0.36f, 0.5f, 0.36f), V(90, 0, 0), 0.9f));

        // Only the parts lean; the collider stays a cylinder along the object's own y axis.
        yield return Round("balloon", 0.4f, 1.12f, Tilted(V(-35, 0, -12),
            Sphere(0x3A86FF, V(0, 0.16f, 0), V(0.74f, 0.82f, 0.74f), gloss: 0.85f),
            Cone(0x3A86FF, V(0, -0.2f, 0), 0.42f, 0.26f, V(180, 0, 0), 0.85f),
            Cone(0x2667CC, V(0, -0.33f, 0), 0.14f, 0.08f),
            Sphere(White, V(-0.16f, 0.3f, 0.22f), V(0.1f, 0.16f, 0.06f), V(0, 0, 20), 0f),
            Cylinder(0xE8E8E8, V(0.02f, -0.45f, 0), 0.035f, 0.2f, V(0, 0, 10))));

        yield return Round("candle", 0.32f, 0.98f,
            Cylinder(0xFF8FAB, V(0, -0.1f, 0), 0.34f, 0.6f),
            Sphere(0xFF8FAB, V(0.1f, 0.12f, 0.12f), V(0.08f, 0.16f, 0.08f)),
            Cylinder(0xC9A227, V(0, -0.44f, 0), 0.62f, 0.06f, gloss: 0.8f),
            Torus(0xC9A227, V(0, -0.41f, 0), V(0.82f, 1f, 0.82f), gloss: 0.8f),
            Cylinder(Black, V(0, 0.23f, 0), 0.03f, 0.07f),
            Sphere(0xFFB703, V(0, 0.35f, 0), V(0.15f, 0.27f, 0.15f), gloss: 0f),
            Sphere(0xFFF3B0, V(0, 0.32f, 0), V(0.08f, 0.15f, 0.08f), gloss: 0f));

        yield return Box("duck", V(0.82f, 0.8f, 0.84f),
            Sphere(0xFFD60A, V(0, -0.14f, -0.04f), V(0.82f, 0.56f, 0.66f), gloss: 0.6f),
            Ball(0xFFD60A, V(0, 0.2f, 0.14f), 0.4f, 0.6f),
            Sphere(0xFF8C00, V(0, 0.16f, 0.36f), V(0.22f, 0.08f, 0.18f)),
            Ball(Black, V(-0.1f, 0.27f, 0.3f), 0.07f, 0.9f),
            Ball(Black, V(0.1f, 0.27f, 0.3f), 0.07f, 0.9f),
            Cone(0xFFD60A, V(0, 0.0f, -0.38f), 0.2f, 0.24f, V(-55, 0, 0)));

        // Two rings of different size fill the tyre out, as a single torus is too thin. The hub is
        // 0.34 long against the rim's 0.3, so it stands out by 0.02 on both sides and the wheel
        // looks alike from front and back.
        yield return Box("tire", V(1.02f, 1.02f, 0.44f),
            Torus(0x2B2B2B, V(0, 0, 0), V(1.12f, 2.2f, 1.12f), V(90, 0, 0), 0.2f),
            Torus(0x2B2B2B, V(0, 0, 0), V(0.82f, 2.2f, 0.82f), V(90, 0, 0), 0.2f),
            Cylinder(Silver, V(0, 0, 0), 0.5f, 0.3f, V(90, 0, 0), 0.8f),
            Cylinder(Red, V(0, 0, 0), 0.18f, 0.34f, V(90, 0, 0), 0.6f));

        yield return Round("burger", 0.46f, 0.72f, Burger());

        yield return Round("can", 0.28f, 0.9f,
            Cylinder(0x1B9AAA, V(0, 0, 0), 0.54f, 0.8f, gloss: 0.7f),
            Cylinder(White, V(0, 0.06f, 0), 0.55f, 0.14f, gloss: 0.5f),
            Cylinder(Silver, V(0, 0.42f, 0), 0.48f, 0.05f, gloss: 0.9f),
            Torus(Silver, V(0, 0.41f, 0), V(0.7f, 0.5f, 0.7f), gloss: 0.9f),
            Cylinder(Silver, V(0, -0.42f, 0), 0.46f, 0.05f, gloss: 0.9f),
            Cube(Silver, V(0, 0.45f, 0.08f), V(0.14f, 0.02f, 0.09f), gloss: 0.9f));

        yield return Grow(Round("pear", 0.32f, 1.02f,
            Ball(0xA8C64A, V(0, -0.17f, 0), 0.64f, 0.5f),
            Sphere(0xA8C64A, V(0, 0.14f, 0), V(0.42f, 0.52f, 0.42f), gloss: 0.5f),
            Cylinder(Brown, V(0.02f, 0.44f, 0), 0.05f, 0.18f, V(0, 0, -15)),
            Sphere(0x3E8E2F, V(0.12f, 0.44f, 0), V(0.22f, 0.04f, 0.11f), V(0, 0, -20))), 1.15f);

        // The body is stretched along x, so the lemon lies on its side without Tilted. The end
        // knobs reach 0.44 + 0.08 = 0.52, half of the box's 1.04.
        yield return Box("lemon", V(1.04f, 0.64f, 0.64f),
            Sphere(0xFFE135, V(0, 0, 0), V(0.9f, 0.62f, 0.62f), gloss: 0.6f),
            Sphere(0xFFE135, V(-0.44f, 0, 0), V(0.16f, 0.15f, 0.15f), gloss: 0.6f),
            Sphere(0xFFE135, V(0.44f, 0, 0), V(0.16f, 0.15f, 0.15f), gloss: 0.6f),
            Sphere(0x8DB33A, V(0.5f, 0, 0), V(0.06f, 0.06f, 0.06f)));

        yield return Box("planet", V(1.3f, 0.7f, 1.3f),
            Ball(0x7B61FF, V(0, 0, 0), 0.64f, 0.5f),
            Torus(0x9C88FF, V(0, 0.1f, 0), V(0.72f, 0.9f, 0.72f)),
            Torus(0xF4D35E, V(0, 0, 0), V(1.45f, 0.3f, 1.45f), V(0, 0, 18), 0.6f),
            Torus(0xFFE9A8, V(0, 0, 0), V(1.18f, 0.3f, 1.18f), V(0, 0, 18), 0.6f));

        // The fuse leans by -28 degrees, which brings its upper end to about (0.11, 0.53), inside
        // the spark at (0.12, 0.54). The spark has to follow if the fuse is moved or turned.
        yield return Round("bomb", 0.4f, 1.02f,
            Ball(0x2B2D42, V(0, -0.1f, 0), 0.8f, 0.85f),
            Cylinder(0x8D99AE, V(0, 0.32f, 0), 0.28f, 0.12f, gloss: 0.8f),
            Cylinder(0xC9A66B, V(0.06f, 0.44f, 0), 0.05f, 0.2f, V(0, 0, -28)),
            Ball(0xFFB703, V(0.12f, 0.54f, 0), 0.13f, 0f),
            Ball(0xFFF3B0, V(0.12f, 0.54f, 0), 0.07f, 0f),
            Sphere(White, V(-0.16f, 0.08f, 0.2f), V(0.12f, 0.08f, 0.06f), gloss: 0f));

        yield return Round("cactus", 0.38f, 1.02f, Cactus());

        // The three cones overlap: they span -0.37 to 0.05, -0.12 to 0.26 and 0.11 to 0.45. The
        // overlap hides the flat base of an upper cone's middle and keeps the tree in one piece.
        yield return Round("tree", 0.4f, 1.06f,
            Cylinder(0x7A4E2D, V(0, -0.43f, 0), 0.18f, 0.2f),
            Cone(0x2E9E5B, V(0, -0.16f, 0), 0.8f, 0.42f),
            Cone(0x2E9E5B, V(0, 0.07f, 0), 0.64f, 0.38f),
            Cone(0x2E9E5B, V(0, 0.28f, 0), 0.46f, 0.34f),
            Ball(0xFFD23F, V(0, 0.47f, 0), 0.12f, 0.8f),
            Ball(Red, V(0.2f, -0.22f, 0.2f), 0.08f, 0.8f),
            Ball(0x3A86FF, V(-0.18f, 0.02f, 0.15f), 0.08f, 0.8f));

        yield return Round("hat", 0.49f, 0.62f,
            Cylinder(0x1F1F2E, V(0, -0.27f, 0), 0.98f, 0.05f, gloss: 0.5f),
            Cylinder(0x1F1F2E, V(0, 0.04f, 0), 0.6f, 0.58f, gloss: 0.5f),
            Cylinder(Red, V(0, -0.17f, 0), 0.61f, 0.12f));

        // A cylinder part has one diameter from end to end, so the taper is made of three steps,
        // 0.56, 0.63 and 0.7 wide. They are 0.2 high but 0.18 apart, so neighbours overlap by 0.02
        // and leave no seam.
        yield return Round("bucket", 0.38f, 0.9f,
            Cylinder(0x2A9D8F, V(0, -0.34f, 0), 0.56f, 0.2f),
            Cylinder(0x2A9D8F, V(0, -0.16f, 0), 0.63f, 0.2f),
            Cylinder(0x2A9D8F, V(0, 0.02f, 0), 0.7f, 0.2f),
            Torus(0x2A9D8F, V(0, 0.12f, 0), V(0.97f, 1.1f, 0.97f)),
            Cylinder(0xF4D58D, V(0, 0.1f, 0), 0.62f, 0.02f),
            Torus(0xF4A261, V(0, 0.12f, 0), V(0.98f, 0.5f, 0.98f), V(90, 0, 0)));

        yield return Round("macaron", 0.41f, 0.54f, Macaron());

        // The plus and minus signs are thin cubes centred at z = 0.215, just outside the body's
        // radius of 0.21, so they show on the +z side only.
        yield return Grow(Round("battery", 0.22f, 1f,
            Cylinder(0x2B2B2B, V(0, -0.13f, 0), 0.42f, 0.56f, gloss: 0.6f),
            Cylinder(0xE2A03F, V(0, 0.29f, 0), 0.42f, 0.28f, gloss: 0.8f),
            Cylinder(Silver, V(0, 0.46f, 0), 0.14f, 0.07f, gloss: 0.9f),
            Cube(White, V(0, 0.29f, 0.215f), V(0.13f, 0.035f, 0.02f)),
            Cube(White, V(0, 0.29f, 0.215f), V(0.035f, 0.13f, 0.02f)),
            Cube(White, V(0, -0.28f, 0.215f), V(0.13f, 0.035f, 0.02f))), 1.1f);

        // The dome starts at 0.04, exactly where the body ends (-0.22 + 0.26), with the same 0.44
        // width, and forms the shoulder. The neck begins at 0.17, below the dome's top at 0.25, so
        // the two join.
        yield return Grow(Round("bottle", 0.23f, 1.02f,
            Cylinder(0x2A9D5C, V(0, -0.22f, 0), 0.44f, 0.52f, gloss: 0.9f),
            Dome(0x2A9D5C, V(0, 0.04f, 0), V(0.44f, 0.42f, 0.44f), gloss: 0.9f),
            Cylinder(0x2A9D5C, V(0, 0.3f, 0), 0.17f, 0.26f, gloss: 0.9f),
            Cylinder(Red, V(0, 0.46f, 0), 0.2f, 0.08f),
            Cylinder(0xFFF3D6, V(0, -0.2f, 0), 0.45f, 0.22f)), 1.1f);

        yield return Box("umbrella", V(1.02f, 0.98f, 1.02f), Umbrella());

        // The cone is turned over, so its wide end lies at -0.2 + 0.23 = 0.03, the height at which
        // the dome's base and the yellow ring sit. Those three heights belong together.
        yield return Round("top", 0.43f, 0.96f,
            Cone(0xFF006E, V(0, -0.2f, 0), 0.84f, 0.46f, V(180, 0, 0)),
            Dome(0xFF006E, V(0, 0.03f, 0), V(0.84f, 0.34f, 0.84f)),
            Torus(0xFFBE0B, V(0, 0.03f, 0), V(1.1f, 1f, 1.1f)),
            Cylinder(0x3A86FF, V(0, 0.3f, 0), 0.1f, 0.32f),
            Cone(0x555566, V(0, -0.46f, 0), 0.1f, 0.08f, V(180, 0, 0)));

        // The halves fill 0.07 to 0.27 on either side of z = 0, which leaves a groove of 0.14. The
        // axle is 0.16 long so that its ends sink into both halves. Ring and button are repeated
        // on the back, so either side can be seen.
        yield return Box("yoyo", V(0.82f, 0.82f, 0.56f),
            Cylinder(0x00B4D8, V(0, 0, 0.17f), 0.8f, 0.2f, V(90, 0, 0), 0.6f),
            Cylinder(0x00B4D8, V(0, 0, -0.17f), 0.8f, 0.2f, V(90, 0, 0), 0.6f),
            Cylinder(White, V(0, 0, 0), 0.22f, 0.16f, V(90, 0, 0)),
            Torus(White, V(0, 0, 0.27f), V(0.62f, 0.6f, 0.62f), V(90, 0, 0)),
            Torus(White, V(0, 0, -0.27f), V(0.62f, 0.6f, 0.62f), V(90, 0, 0)),
            Ball(0xFFBE0B, V(0, 0, 0.28f), 0.12f),
            Ball(0xFFBE0B, V(0, 0, -0.28f), 0.12f));

        // The turn of 90 degrees about z lays the cylinders along x. The bar ends at 0.31, inside
        // the weights, which span 0.265 to 0.435, so its end faces stay hidden.
        yield return Box("dumbbell", V(0.94f, 0.52f, 0.52f),
            Cylinder(Silver, V(0, 0, 0), 0.12f, 0.62f, V(0, 0, 90), 0.9f),
            Cylinder(0x3A3A48, V(-0.35f, 0, 0), 0.5f, 0.17f, V(0, 0, 90), 0.6f),
            Cylinder(0x3A3A48, V(0.35f, 0, 0), 0.5f, 0.17f, V(0, 0, 90), 0.6f),
            Cylinder(Red, V(-0.23f, 0, 0), 0.32f, 0.07f, V(0, 0, 90)),
            Cylinder(Red, V(0.23f, 0, 0), 0.32f, 0.07f, V(0, 0, 90)),
            Cylinder(Silver, V(-0.46f, 0, 0), 0.16f, 0.04f, V(0, 0, 90), 0.9f),
            Cylinder(Silver, V(0.46f, 0, 0), 0.16f, 0.04f, V(0, 0, 90), 0.9f));

        // The sphere gives the barrel its belly: it is 0.73 wide against the cylinder's 0.62 but
        // shorter, so it shows only between about y = -0.18 and 0.18. The strips on the lid top
        // out at 0.40, over the lid's 0.395, to stay visible.
        yield return Round("barrel", 0.37f, 0.8f,
            Cylinder(0xA0522D, V(0, 0, 0), 0.62f, 0.78f),
            Sphere(0xA0522D, V(0, 0, 0), V(0.73f, 0.7f, 0.73f)),
            Torus(0x7A7A88, V(0, 0.24f, 0), V(0.93f, 0.35f, 0.93f), gloss: 0.7f),
            Torus(0x7A7A88, V(0, -0.24f, 0), V(0.93f, 0.35f, 0.93f), gloss: 0.7f),
            Cylinder(0xC47A45, V(0, 0.385f, 0), 0.56f, 0.02f),
            Cube(0x6E3516, V(0, 0.39f, 0), V(0.5f, 0.02f, 0.03f)),
            Cube(0x6E3516, V(0, 0.39f, 0.12f), V(0.46f, 0.02f, 0.03f)),
            Cube(0x6E3516, V(0, 0.39f, -0.12f), V(0.46f, 0.02f, 0.03f)));

        yield return Round("lantern", 0.37f, 1f,
            Sphere(0xE63946, V(0, 0, 0), V(0.74f, 0.62f, 0.74f), gloss: 0.3f),
            Torus(0xB5172B, V(0, 0, 0), V(0.97f, 0.35f, 0.97f)),
            Torus(0xB5172B, V(0, 0.17f, 0), V(0.8f, 0.35f, 0.8f)),
            Torus(0xB5172B, V(0, -0.17f, 0), V(0.8f, 0.35f, 0.8f)),
            Cylinder(0xFFC300, V(0, 0.31f, 0), 0.38f, 0.08f, gloss: 0.8f),
            Cylinder(0xFFC300, V(0, -0.31f, 0), 0.38f, 0.08f, gloss: 0.8f),
            Cylinder(0xFFC300, V(0, -0.43f, 0), 0.07f, 0.16f),
            Torus(0xFFC300, V(0, 0.42f, 0), V(0.26f, 0.5f, 0.26f), V(90, 0, 0), 0.8f));

        yield return Round("drum", 0.44f, 0.74f, Drum());

        yield return Round("crown", 0.43f, 0.62f, Crown());

        // The gem is a cone turned point down with a thin disc over its wide end at 0.51, which
        // gives it a flat top above the setting.
        yield return Box("ring", V(1f, 1.06f, 0.34f),
            Torus(Gold, V(0, -0.12f, 0), V(1.04f, 1.1f, 1.04f), V(90, 0, 0), 0.95f),
            Cylinder(Gold, V(0, 0.36f, 0), 0.16f, 0.1f, gloss: 0.95f),
            Cone(0xA8E6FF, V(0, 0.44f, 0), 0.34f, 0.14f, V(180, 0, 0), 1f),
            Cylinder(0xC8F1FF, V(0, 0.52f, 0), 0.34f, 0.03f, gloss: 1f));
    }

    // Scales a whole object, its collider with it, so kinds that are slight by nature stand as large as the others.
    private static ObjectKind Grow(ObjectKind kind, float factor)
    {
        // A fresh array is filled because copying a record with "with" copies only the reference
        // to its parts; writing into kind.parts would change the kind passed in.
        var parts = new ObjectPart[kind.parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = kind.parts[i];
            // Position and scale grow by the same factor, which keeps the parts touching as
            // before. Angles, gloss and any turn from Tilted carry over, since an even scaling
            // does not change directions.
            parts[i] = p with { position = p.position * factor, scale = p.scale * factor };
        }
        // Multiplying the whole size suits both colliders: a box's three extents, or a cylinder's
        // radius and height with the unused z staying 0. The snowman's 0.26 and 1.1 become about
        // 0.28 and 1.19 at 1.08.
        return kind with { size = kind.size * factor, parts = parts };
    }

    // Turns every part of an object together, so a long object shows its length in the tray.
    private static ObjectPart[] Tilted(Vector3 euler, params ObjectPart[] parts)
    {
        // The angles are degrees, turned into a single quaternion that the whole list shares.
        var turn = ObjectShapes.Euler(euler);
        var result = new ObjectPart[parts.Length];
        // Turned records the rotation in the part and leaves position and euler as written; place
        // and rotation apply it afterwards, about the object's centre. The carrot's cone at (0,
        // -0.1, 0) thus ends up at about (0.094, -0.034, 0) after 70 degrees about z, and its own
        // half turn is applied before that. Code that reads position directly gets the place
        // before the tilt.
        for (var i = 0; i < parts.Length; i++) result[i] = parts[i].Turned(turn);
        return result;
    }

    /// <summary>
    /// Returns 22 parts: the cube and 21 pips.
    /// </summary>
    private static ObjectPart[] Dice()
    {
        var parts = new List<ObjectPart> { Cube(White, V(0, 0, 0), V(0.82f, 0.82f, 0.82f), gloss: 0.5f) };
        // A pip is a flattened sphere, thin along y, with its centre on the face, so half of its
        // 0.04 thickness stands out of the cube.
        var pip = V(0.15f, 0.04f, 0.15f);
        // The face constant is half the cube's edge. With pips 0.15 wide, the offset of 0.21
        // leaves 0.06 between neighbouring pips and 0.125 from the outer ones to the edge.
        const float face = 0.41f, o = 0.21f;
        // Pips on every face, opposite faces adding up to seven, so a die reads as one from any side it lands on; the one is red and larger.
        (float U, float W)[] one = [(0, 0)], two = [(-o, -o), (o, o)], three = [(-o, -o), (0, 0), (o, o)],
            four = [(-o, -o), (o, o), (-o, o), (o, -o)], five = [(-o, -o), (o, o), (-o, o), (o, -o), (0, 0)],
            six = [(-o, -o), (-o, 0), (-o, o), (o, -o), (o, 0), (o, o)];
        // Each face: its pattern, a point on it from its face coordinates, and the turn that lays a flat pip on it.
        void Face((float U, float W)[] pattern, Func<float, float, Vector3> at, Vector3 turn, uint color, Vector3 size)
        {
            // One sphere is added per pattern entry; the mapping function alone decides which side
            // of the cube it lands on, so it and the turn must name the same face.
            foreach (var (u, w) in pattern) parts.Add(Sphere(color, at(u, w), size, turn));
        }
        // The opposite pairs are one and six on y, two and five on z, three and four on x. The
        // turn brings the pip's thin y axis onto the face's normal: none for y, 90 degrees about x
        // for the z faces, 90 about z for the x faces.
        Face(one, (u, w) => V(u, face, w), V(0, 0, 0), Red, V(0.26f, 0.05f, 0.26f));
        Face(six, (u, w) => V(u, -face, w), V(0, 0, 0), Black, pip);
        Face(two, (u, w) => V(u, w, face), V(90, 0, 0), Black, pip);
        Face(five, (u, w) => V(u, w, -face), V(90, 0, 0), Black, pip);
        // The minus on w picks the diagonal on which the three lies: its first pip lands at y =
        // -0.21, z = 0.21. The four below is symmetric and needs no such choice.
        Face(three, (u, w) => V(face, u, -w), V(0, 0, 90), Black, pip);
        Face(four, (u, w) => V(-face, u, w), V(0, 0, 90), Black, pip);
        return parts.ToArray();
    }

    private static ObjectPart[] Donut()
    {
        const uint dough = 0xD9984F, icing = 0xF25C9A;
        // The icing rings are centred above the dough's, at 0.02 to 0.05 against -0.04, so pink
        // covers the upper side and the dough shows beneath.
        var parts = new List<ObjectPart>
        {
            // Concentric rings fill the thin torus out into a fat ring.
            Torus(dough, V(0, -0.04f, 0), V(0.6f, 2.4f, 0.6f), gloss: 0.2f),
            Torus(dough, V(0, -0.04f, 0), V(0.87f, 2.2f, 0.87f), gloss: 0.2f),
            Torus(dough, V(0, -0.04f, 0), V(1.14f, 1.6f, 1.14f), gloss: 0.2f),
            Torus(icing, V(0, 0.04f, 0), V(0.62f, 1.9f, 0.62f), gloss: 0.6f),
            Torus(icing, V(0, 0.05f, 0), V(0.88f, 1.8f, 0.88f), gloss: 0.6f),
            Torus(icing, V(0, 0.02f, 0), V(1.08f, 1.3f, 1.08f), gloss: 0.6f),
        };
        // The array's length sets both the number of sprinkles and their spacing, so colours can
        // be added without touching the loop.
        uint[] sprinkles = { 0xFFFFFF, 0x4CC9F0, 0xFFD60A, 0x80ED99, 0xFFFFFF, 0x4CC9F0, 0xFFD60A, 0x80ED99 };
        for (var i = 0; i < sprinkles.Length; i++)
        {
            var a = i * MathF.Tau / sprinkles.Length + 0.3f;
            // Even sprinkles go on an inner circle and odd ones on an outer one. As the colours
            // repeat every four, white and yellow end up inside, blue and green outside.
            var r = i % 2 == 0 ? 0.27f : 0.38f;
            // The icing curves down away from its crest, so the outer sprinkles sit lower: 0.2 -
            // 0.11 * 0.4 = 0.156 against 0.2. Steps of 47 degrees make them point in different
            // directions.
            parts.Add(Cube(sprinkles[i], V(MathF.Cos(a) * r, 0.2f - (r - 0.27f) * 0.4f, MathF.Sin(a) * r), V(0.1f, 0.03f, 0.03f), V(0, i * 47f, 0), 0.6f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Mushroom()
    {
        var parts = new List<ObjectPart>
        {
            Cylinder(0xF3E9D2, V(0, -0.22f, 0), 0.34f, 0.5f),
            Cylinder(0xE6D7B8, V(0, 0.03f, 0), 0.86f, 0.05f),
            Dome(0xE03131, V(0, 0.02f, 0), V(0.95f, 0.9f, 0.95f), gloss: 0.55f),
        };
        // Spots on the cap: points of the dome at a few latitudes and longitudes.
        foreach (var (lat, lon) in new[] { (0f, 0f), (50f, 20f), (50f, 140f), (50f, 260f), (72f, 80f), (72f, 200f), (72f, 320f) })
        {
            // The latitude is counted from the top of the cap, so 0 is the crown and 90 would be
            // the rim. The rows at 50 and 72 degrees are shifted by 60 degrees of longitude to
            // stagger the spots.
            var t = lat * MathF.PI / 180f;
            var p = lon * MathF.PI / 180f;
            var n = new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
            // 0.475 and 0.45 are half the cap's scale and 0.02 is its base height, so they must
            // follow any change to the Dome above. For latitude 50 and longitude 20 the spot lies
            // at about (0.34, 0.31, 0.12); being centred on the surface, it is half sunk.
            var pos = new Vector3(n.X * 0.475f, 0.02f + n.Y * 0.45f, n.Z * 0.475f);
            parts.Add(Sphere(White, pos, V(0.17f, 0.17f, 0.17f), gloss: 0.2f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Cookie()
    {
        var parts = new List<ObjectPart> { Cylinder(0xC68A4A, V(0, 0, 0), 0.95f, 0.18f, gloss: 0.15f), Torus(0xB0763A, V(0, 0, 0), V(1.2f, 1f, 1.2f), gloss: 0.15f) };
        // The chips are centred at y = 0.09, the top of the 0.18 thick disc, so their upper halves
        // show. The farthest reaches about 0.39 from the middle, inside the disc's 0.475.
        foreach (var (x, z) in new[] { (0f, 0f), (0.25f, 0.12f), (-0.22f, 0.2f), (-0.1f, -0.27f), (0.22f, -0.2f), (-0.3f, -0.05f), (0.05f, 0.32f) })
            parts.Add(Sphere(0x4A2B17, V(x, 0.09f, z), V(0.13f, 0.09f, 0.13f), gloss: 0.5f));
        return parts.ToArray();
    }

    private static ObjectPart[] Cake()
    {
        const uint sponge = 0xF6B8C8, cream = 0xFFFDF5;
        // The layers are stacked by hand: sponge from -0.39 to -0.09, cream to -0.03, sponge to
        // 0.23, then the topping. The cream is slightly wider than the sponge and shows as a line
        // round the side.
        var parts = new List<ObjectPart>
        {
            Cylinder(sponge, V(0, -0.24f, 0), 0.9f, 0.3f),
            Cylinder(cream, V(0, -0.06f, 0), 0.92f, 0.06f),
            Cylinder(sponge, V(0, 0.1f, 0), 0.9f, 0.26f),
            Cylinder(cream, V(0, 0.245f, 0), 0.93f, 0.05f, gloss: 0.5f),
            Ball(0xD00000, V(0, 0.36f, 0), 0.2f, 0.8f),
        };
        for (var i = 0; i < 8; i++)
        {
            // Eight dollops, 45 degrees apart, form a circle round the cherry.
            var a = i * MathF.Tau / 8f;
            parts.Add(Ball(cream, V(MathF.Cos(a) * 0.35f, 0.28f, MathF.Sin(a) * 0.35f), 0.13f, 0.5f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] HalfOrange()
    {
        // The half turn puts the dome's flat side up at 0.18, with the peel hanging 0.45 below it.
        // The discs above get narrower as they rise, which leaves a pale rim 0.06 wide round the
        // flesh.
        var parts = new List<ObjectPart>
        {
            Dome(0xFF9A1F, V(0, 0.18f, 0), V(0.92f, 0.9f, 0.92f), V(180, 0, 0), 0.5f),
            Cylinder(0xFFF0D6, V(0, 0.185f, 0), 0.9f, 0.03f),
            Cylinder(0xFF9A2E, V(0, 0.2f, 0), 0.78f, 0.03f, gloss: 0.45f),
            Ball(0xFFF0D6, V(0, 0.215f, 0), 0.08f, 0.2f),
        };
        // A bar runs across the whole cut, so four of them, 45 degrees apart, make eight segments.
        // Their tops at 0.22 clear the flesh at 0.215.
        for (var i = 0; i < 4; i++) parts.Add(Cube(0xFFF0D6, V(0, 0.214f, 0), V(0.76f, 0.012f, 0.035f), V(0, i * 45f, 0), 0.2f));
        return parts.ToArray();
    }

    private static ObjectPart[] Pumpkin()
    {
        const uint skin = 0xF28C28;
        var parts = new List<ObjectPart> { Sphere(skin, V(0, -0.04f, 0), V(0.6f, 0.7f, 0.6f), gloss: 0.45f) };
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7f;
            // The lobes' centres are about 0.21 apart and the lobes 0.44 wide, so they merge and
            // leave creases between them. The yaw is -a because that turns local x outward along
            // (cos a, sin a); it shows only if a lobe's x and z sizes are made to differ, as they
            // are equal here.
            parts.Add(Sphere(skin, V(MathF.Cos(a) * 0.24f, -0.04f, MathF.Sin(a) * 0.24f), V(0.44f, 0.7f, 0.44f), V(0, -a * 180f / MathF.PI, 0), 0.45f));
        }
        parts.Add(Cylinder(0x5D7A2A, V(0.02f, 0.34f, 0), 0.1f, 0.2f, V(0, 0, -15)));
        parts.Add(Sphere(Leaf, V(-0.12f, 0.32f, 0.04f), V(0.24f, 0.04f, 0.14f), V(0, 30, 20)));
        return parts.ToArray();
    }

    private static ObjectPart[] Rocket()
    {
        // Written standing upright with the nose toward +y and the window on +z; All applies the
        // tilt and the scaling.
        var parts = new List<ObjectPart>
        {
            Cylinder(White, V(0, -0.05f, 0), 0.38f, 0.6f, gloss: 0.6f),
            Cone(Red, V(0, 0.4f, 0), 0.38f, 0.3f, gloss: 0.6f),
            Sphere(0x4CC9F0, V(0, 0.06f, 0.17f), V(0.17f, 0.17f, 0.06f), gloss: 0.9f),
            Torus(Silver, V(0, 0.06f, 0.17f), V(0.26f, 0.3f, 0.26f), V(90, 0, 0), 0.8f),
            Cylinder(0x555566, V(0, -0.39f, 0), 0.24f, 0.08f),
            Cone(0xFFB703, V(0, -0.5f, 0), 0.2f, 0.16f, V(180, 0, 0), 0f),
        };
        for (var i = 0; i < 3; i++)
        {
            // The added quarter turn puts the first fin at +z, below the window, with the others
            // 120 degrees to either side.
            var a = i * MathF.Tau / 3f + MathF.PI / 2f;
            // The fin's long x side points outward after the yaw of -a. It spans 0.12 to 0.32 from
            // the axis, so its root is buried in the body, whose radius is 0.19.
            parts.Add(Cube(Red, V(MathF.Cos(a) * 0.22f, -0.27f, MathF.Sin(a) * 0.22f), V(0.2f, 0.26f, 0.04f), V(0, -a * 180f / MathF.PI, 0), 0.5f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Cupcake()
    {
        const uint paper = 0x4CB5F5, frosting = 0xFFC2D9;
        var parts = new List<ObjectPart>
        {
            Cylinder(paper, V(0, -0.3f, 0), 0.6f, 0.36f),
            Torus(frosting, V(0, -0.06f, 0), V(0.92f, 2.4f, 0.92f), gloss: 0.5f),
            Torus(frosting, V(0, 0.1f, 0), V(0.62f, 2.3f, 0.62f), gloss: 0.5f),
            Sphere(frosting, V(0, 0.22f, 0), V(0.34f, 0.3f, 0.34f), gloss: 0.5f),
            Ball(0xD00000, V(0, 0.4f, 0), 0.15f, 0.8f),
        };
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10f;
            // The pleats have the paper cup's height and centre and stand on its radius of 0.3, so
            // half of their 0.03 depth shows.
            parts.Add(Cube(0x2C8FD6, V(MathF.Cos(a) * 0.3f, -0.3f, MathF.Sin(a) * 0.3f), V(0.03f, 0.36f, 0.04f), V(0, -a * 180f / MathF.PI, 0)));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Snowman()
    {
        // Shifts the whole figure down so that it is centred on its collider: it spans -0.56 to
        // 0.565 with the shift, and would span -0.51 to 0.615 without it. A new part needs the
        // same term in its y.
        const float d = -0.05f;
        return new[]
        {
            Ball(White, V(0, -0.26f + d, 0), 0.5f, 0.3f),
            Ball(White, V(0, 0.06f + d, 0), 0.38f, 0.3f),
            Ball(White, V(0, 0.31f + d, 0), 0.28f, 0.3f),
            Torus(Red, V(0, 0.19f + d, 0), V(0.5f, 1.3f, 0.5f)),
            Cylinder(Black, V(0, 0.44f + d, 0), 0.32f, 0.04f),
            Cylinder(Black, V(0, 0.53f + d, 0), 0.21f, 0.17f),
            Cone(0xFF7F11, V(0, 0.31f + d, 0.17f), 0.07f, 0.16f, V(90, 0, 0)),
            Ball(Black, V(-0.06f, 0.36f + d, 0.12f), 0.045f, 0.8f),
            Ball(Black, V(0.06f, 0.36f + d, 0.12f), 0.045f, 0.8f),
            Ball(Black, V(0, 0.1f + d, 0.18f), 0.05f, 0.8f),
            Ball(Black, V(0, -0.18f + d, 0.24f), 0.06f, 0.8f),
        };
    }

    private static ObjectPart[] Burger()
    {
        // The cheese slice is turned 45 degrees, so its corners reach about 0.54 from the middle
        // and hang out over the patty's 0.44, while its sides stay within it.
        var parts = new List<ObjectPart>
        {
            Cylinder(0xD99543, V(0, -0.3f, 0), 0.84f, 0.14f),
            Cylinder(0x6B3A1E, V(0, -0.17f, 0), 0.88f, 0.13f, gloss: 0.2f),
            Cube(0xFFC300, V(0, -0.09f, 0), V(0.76f, 0.035f, 0.76f), V(0, 45, 0), 0.5f),
            Torus(0x56C271, V(0, -0.05f, 0), V(1.25f, 0.7f, 1.25f), gloss: 0.4f),
            Cylinder(0x56C271, V(0, -0.05f, 0), 0.88f, 0.03f),
            Cylinder(0xE0A24E, V(0, -0.02f, 0), 0.86f, 0.04f),
            Dome(0xE0A24E, V(0, -0.02f, 0), V(0.86f, 0.72f, 0.86f), gloss: 0.45f),
        };
        foreach (var (lat, lon) in new[] { (20f, 40f), (40f, 120f), (35f, 250f), (50f, 0f), (50f, 190f), (28f, 320f) })
        {
            var t = lat * MathF.PI / 180f;
            var p = lon * MathF.PI / 180f;
            // Seeds are placed as points on the bun: 0.43 and 0.36 are half the Dome's scale and
            // -0.02 is its base, so resizing the bun means changing them here too.
            parts.Add(Sphere(0xFFF3D6, V(MathF.Sin(t) * MathF.Cos(p) * 0.43f, -0.02f + MathF.Cos(t) * 0.36f, MathF.Sin(t) * MathF.Sin(p) * 0.43f), V(0.07f, 0.035f, 0.05f), V(0, lon, 0), 0.3f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Cactus()
    {
        const uint green = 0x3FA34D;
        // The stem and the arms are cylinders capped by a ball of the same width, centred on the
        // cylinder's upper end: 0.1 + 0.28 = 0.38 for the stem, 0.23 for the left arm, 0.3 for the
        // right. Lengthening one of them means moving its ball.
        return new[]
        {
            Cylinder(0xC8553D, V(0, -0.37f, 0), 0.48f, 0.28f),
            Cylinder(0xB4472F, V(0, -0.21f, 0), 0.56f, 0.08f),
            Cylinder(0x6B4226, V(0, -0.17f, 0), 0.46f, 0.02f),
            Cylinder(green, V(0, 0.1f, 0), 0.3f, 0.56f, gloss: 0.3f),
            Ball(green, V(0, 0.38f, 0), 0.3f, 0.3f),
            Cylinder(green, V(-0.19f, 0.02f, 0), 0.15f, 0.2f, V(0, 0, 90), 0.3f),
            Cylinder(green, V(-0.28f, 0.12f, 0), 0.15f, 0.22f, gloss: 0.3f),
            Ball(green, V(-0.28f, 0.23f, 0), 0.15f, 0.3f),
            Cylinder(green, V(0.19f, 0.12f, 0), 0.14f, 0.2f, V(0, 0, 90), 0.3f),
            Cylinder(green, V(0.28f, 0.21f, 0), 0.14f, 0.18f, gloss: 0.3f),
            Ball(green, V(0.28f, 0.3f, 0), 0.14f, 0.3f),
            Ball(0xFF5DA2, V(0, 0.52f, 0), 0.12f, 0.4f),
        };
    }

    // Two pink shells on a thick cream filling, each shell on a ruffled foot: from above a pink dome with a frilled rim and the
    // cream showing between, from the side the sandwich.
    private static ObjectPart[] Macaron()
    {
        const uint shell = 0xF7A1C4, foot = 0xE98AB2, cream = 0xFFF4DC;
        // The cream ends at 0.07 above and below the middle and the shells start at 0.09; the
        // ruffles added next, which span 0.055 to 0.145, hide that gap.
        var parts = new List<ObjectPart>
        {
            Dome(shell, V(0, 0.09f, 0), V(0.78f, 0.3f, 0.78f), gloss: 0.45f),
            Dome(shell, V(0, -0.09f, 0), V(0.78f, 0.3f, 0.78f), V(180, 0, 0), 0.45f),
            Cylinder(cream, V(0, 0, 0), 0.84f, 0.14f, gloss: 0.3f),
        };
        // Fourteen beads on a circle of 0.38 are about 0.17 apart and 0.14 wide, so they stay
        // separate and give the frilled edge. The upper and lower rows share their angles.
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14f;
            var (x, z) = (MathF.Cos(a) * 0.38f, MathF.Sin(a) * 0.38f);
            parts.Add(Sphere(foot, V(x, 0.1f, z), V(0.14f, 0.09f, 0.14f)));
            parts.Add(Sphere(foot, V(x, -0.1f, z), V(0.14f, 0.09f, 0.14f)));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Umbrella()
    {
        var parts = new List<ObjectPart>
        {
            Dome(0x7B2CBF, V(0, 0.02f, 0), V(1f, 0.56f, 1f), gloss: 0.5f),
            Cylinder(0x5A189A, V(0, 0.02f, 0), 0.98f, 0.02f),
            Ball(White, V(0, 0.31f, 0), 0.08f, 0.6f),
            Cylinder(0x6B4226, V(0, -0.22f, 0), 0.06f, 0.5f),
            Torus(0x6B4226, V(0.08f, -0.46f, 0), V(0.42f, 0.8f, 0.42f), V(90, 0, 0)),
        };
        // Light ribs from the tip to the rim split the canopy into panels, so from above it reads as an umbrella, not a dome.
        for (var i = 0; i < 4; i++) parts.Add(Dome(0xF3E9FF, V(0, 0.02f, 0), V(1.02f, 0.575f, 0.045f), V(0, i * 45f, 0), 0.4f));
        // One bead for either end of the four ribs, which is why the count is twice theirs and the
        // step is 45 degrees; they must change together.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            parts.Add(Ball(0xFFD60A, V(MathF.Cos(a) * 0.49f, 0.02f, MathF.Sin(a) * 0.49f), 0.07f, 0.6f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Drum()
    {
        var parts = new List<ObjectPart>
        {
            Cylinder(0x3A86FF, V(0, -0.08f, 0), 0.8f, 0.44f, gloss: 0.6f),
            Cylinder(0xFAF3E0, V(0, 0.16f, 0), 0.82f, 0.04f, gloss: 0.2f),
            Torus(Gold, V(0, 0.15f, 0), V(1.1f, 0.8f, 1.1f), gloss: 0.9f),
            Torus(Gold, V(0, -0.31f, 0), V(1.1f, 0.8f, 1.1f), gloss: 0.9f),
            Cylinder(0xD4A373, V(-0.05f, 0.25f, 0), 0.05f, 0.72f, V(0, 35, 80)),
            Cylinder(0xD4A373, V(0.05f, 0.25f, 0), 0.05f, 0.72f, V(0, -35, 80)),
            Ball(0xD4A373, V(0.28f, 0.31f, 0.2f), 0.08f),
            Ball(0xD4A373, V(-0.28f, 0.31f, 0.2f), 0.08f),
        };
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var r = a * MathF.PI / 180f;
            // Here the angle is counted from +z, with sine for x and cosine for z, so the yaw is a
            // itself and not its negative. At i = 2 the lace sits at (0.405, -0.08, 0). The lean
            // switches between 32 and -32 degrees, and an even count keeps the zigzag unbroken all
            // the way round.
            parts.Add(Cube(White, V(MathF.Sin(r) * 0.405f, -0.08f, MathF.Cos(r) * 0.405f), V(0.025f, 0.44f, 0.025f), V(0, a, i % 2 == 0 ? 32f : -32f), 0.3f));
        }
        return parts.ToArray();
    }

    private static ObjectPart[] Crown()
    {
        var parts = new List<ObjectPart>
        {
            Cylinder(Gold, V(0, -0.17f, 0), 0.8f, 0.26f, gloss: 0.95f),
            Dome(0x9B2335, V(0, -0.05f, 0), V(0.72f, 0.5f, 0.72f), gloss: 0.3f),
            Torus(Gold, V(0, -0.3f, 0), V(1.1f, 0.8f, 1.1f), gloss: 0.95f),
        };
        // Indexed by the point loop below, so it needs at least five entries. In this order no two
        // neighbouring gems match, including the last and the first.
        uint[] gems = { Red, 0x3A86FF, 0x2A9D5C, Red, 0x3A86FF };
        for (var i = 0; i < 5; i++)
        {
            // The quarter turn puts the first point, with its red gem, at +z, the object's face.
            var a = i * MathF.Tau / 5f + MathF.PI / 2f;
            var (c, s) = (MathF.Cos(a), MathF.Sin(a));
            parts.Add(Cone(Gold, V(c * 0.33f, 0.1f, s * 0.33f), 0.22f, 0.3f, gloss: 0.95f));
            // The ball covers the cone's tip, which ends at 0.1 + 0.15 = 0.25.
            parts.Add(Ball(Gold, V(c * 0.33f, 0.27f, s * 0.33f), 0.09f, 0.95f));
            // The gem is thin along x, and the yaw of -a turns that axis outward, so it lies flat
            // against the band. At 0.405 its centre is just outside the band's radius of 0.4.
            parts.Add(Sphere(gems[i], V(c * 0.405f, -0.17f, s * 0.405f), V(0.06f, 0.1f, 0.1f), V(0, -a * 180f / MathF.PI, 0), 0.9f));
        }
        return parts.ToArray();
    }
}
