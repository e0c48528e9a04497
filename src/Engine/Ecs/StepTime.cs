namespace Moxaro.Engine.Ecs;

/// <summary>The time of one simulation step, handed to every system's update.</summary>
public readonly struct StepTime
{
    /// <summary>Makes a step time.</summary>
    public StepTime(float deltaTime, double elapsedTime, long stepIndex)
    {
        DeltaTime = deltaTime;
        ElapsedTime = elapsedTime;
        StepIndex = stepIndex;
    }

    /// <summary>Seconds simulated by this step.</summary>
    public float DeltaTime { get; }

    /// <summary>Seconds simulated up to the end of this step.</summary>
    public double ElapsedTime { get; }

    /// <summary>Zero-based number of this step.</summary>
    public long StepIndex { get; }
}
