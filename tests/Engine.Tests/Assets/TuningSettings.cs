using System.Numerics;

namespace Moxaro.Engine.Tests.Assets;

/// <summary>Settings read into a known type.</summary>
public sealed class TuningSettings
{
    public float gravity = 9.8f;
    public Limits speed;
    public Vector3 offset;
}
