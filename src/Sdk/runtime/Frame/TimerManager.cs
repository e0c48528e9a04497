using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK;

/// <summary>Calls its callbacks once a frame with the frame's delta in seconds; a callback stays for the life of the process.</summary>
public sealed class TimerManager : Manager<TimerManager>
{
    private readonly List<Action<float>> timerDelegates = new();
    // Reused every frame, so that a pass allocates nothing and callbacks added during it wait a frame.
    private readonly List<Action<float>> updateList = new();

    /// <summary>Appends a per-frame callback; null is ignored.</summary>
    public void AddDelegate(Action<float>? action)
    {
        if (action != null) timerDelegates.Add(action);
    }

    /// <summary>One pass: every callback present at its start, in order; a callback that throws ends the pass.</summary>
    protected override void Update()
    {
        if (timerDelegates.Count == 0) return;
        var delta = Time.DeltaTime;
        updateList.Clear();
        updateList.AddRange(timerDelegates);
        foreach (var callback in updateList) callback(delta);
    }
}
