using System.Numerics;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>One sprite to draw: its atlas, name, size in art units, nine-slice borders (left, bottom, right, top) and drawing.</summary>
/// <param name="ArtScale">Pixels per art unit at full definition (1.5 draws the same art larger for the "_hd" item icons).</param>
public sealed record SpriteDef(string Atlas, string Name, int Width, int Height, Vector4 Border, Action<Painter> Draw, float ArtScale = 1f);
