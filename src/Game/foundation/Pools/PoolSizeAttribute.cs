namespace Moxaro.Game.Foundation;

/// <summary>Sets the most objects a class's pool holds.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PoolSizeAttribute : Attribute
{
    /// <summary>The pool's limit.</summary>
    public readonly int maxSize;

    /// <summary>Marks a class with a pool limit.</summary>
    public PoolSizeAttribute(int maxSize = 256) => this.maxSize = maxSize;
}
