using System.Collections.Concurrent;

namespace Nubrix;

/// <summary>The desktop's vibration handler: nothing vibrates; each kind played while initialised is recorded.</summary>
public sealed class RecordingHaptics : HapticsBase
{
    private readonly ConcurrentQueue<HapticTypes> _played = new();

    /// <summary>The kinds played, in order.</summary>
    public IReadOnlyList<HapticTypes> Played => _played.ToArray();

    /// <inheritdoc />
    public override void Haptics(HapticTypes type)
    {
        if (init) _played.Enqueue(type);
    }
}
