namespace Moxaro.Engine.Tests.Assets;

/// <summary>Two bounds, read from a nested JSON object.</summary>
public struct Limits
{
    public float min;
    public float max;
}
