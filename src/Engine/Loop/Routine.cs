using System.Collections;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Loop;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int StartedFrame;

    internal Routine(Component? owner) => Owner = owner;

    /// <summary>The component the routine runs on.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
