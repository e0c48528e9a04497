using System.Numerics;

namespace Moxaro.Engine.Ui;

/// <summary>How one glyph of a font face is placed, at the face's base size: advance, quad offset from the line top, quad size and atlas coordinates.</summary>
public readonly record struct GlyphMetrics(float Advance, float OffsetX, float OffsetY, float Width, float Height, Vector2 UvMin, Vector2 UvMax);
