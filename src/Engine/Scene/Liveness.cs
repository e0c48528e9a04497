namespace Moxaro.Engine.Scene;

/// <summary>Null-tolerant liveness tests: a destroyed node or component tests as absent.</summary>
public static class Liveness
{
    /// <summary>True when the node exists and is not destroyed.</summary>
    public static bool Exists(this Node? node) => node is { IsAlive: true };

    /// <summary>True when the component exists and neither it nor its node is destroyed.</summary>
    public static bool Exists(this Component? component) => component is { IsAlive: true };
}
