namespace Moxaro.Engine.Native;

/// <summary>A handle of one Java class, made by <see cref="IJavaBridge.FindClass"/>; disposing it releases it on its bridge.</summary>
public sealed class JavaClass(IJavaBridge bridge, string name) : IDisposable
{
    /// <summary>The Java class name.</summary>
    public string Name { get; } = name;

    /// <summary>True once the handle has been released.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Releases the handle on its bridge; safe to call more than once.</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        bridge.Release(this);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
