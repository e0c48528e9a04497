namespace Moxaro.Engine.Native;

/// <summary>The process's Java bridge and the names of the engine's own Java player class.</summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class, whose static field holds the current activity.</summary>
    public const string PlayerClass = "moxaro.engine.player.PlayerActivity";

    /// <summary>The player class's static field that holds the current activity (null when there is none).</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The bridge in use; null until the host installs one (tests install a recording fake).</summary>
    public static IJavaBridge? Current { get; set; }

    /// <summary>Unboxes a bridge result to T, or gives T's default for null or a result of another type.</summary>
    public static T? As<T>(object? result) => result is T value ? value : default;
}
