namespace Moxaro.ContentBuild.Sprites;

/// <summary>Places rectangles on an atlas page in shelves, tallest first, with a gap between them.</summary>
public static class AtlasPacker
{
    /// <summary>The gap in pixels around every sprite, so filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>Positions (top-left) for each size, and the page size (powers of two).</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int W, int H)> sizes)
    {
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + Padding) * (h + Padding);
            widest = Math.Max(widest, w + Padding * 2);
        }
        var width = 256;
        while (width < widest || (long)width * width < area * 1.15) width *= 2;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = Padding, y = Padding, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }
        var used = y + shelf + Padding;
        var height = 64;
        while (height < used) height *= 2;
        return (width, height, places);
    }

    /// <summary>Spreads the colour of visible pixels into the transparent ones next to them, so filtering at sprite edges does not darken them.</summary>
    public static void Bleed(byte[] rgba, int width, int height, int passes = 4)
    {
        var known = new bool[width * height];
        for (var i = 0; i < known.Length; i++) known[i] = rgba[i * 4 + 3] > 0;
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (var pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = y * width + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var k = 0; k < 4; k++)
                    {
                        var nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                        var ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                        var j = ny * width + nx;
                        if (!known[j]) continue;
                        r += rgba[j * 4];
                        g += rgba[j * 4 + 1];
                        b += rgba[j * 4 + 2];
                        n++;
                    }
                    if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            }
            foreach (var (i, r, g, b) in next)
            {
                rgba[i * 4] = r;
                rgba[i * 4 + 1] = g;
                rgba[i * 4 + 2] = b;
                known[i] = true;
            }
        }
    }
}
