using System.Collections.Concurrent;
using Moxaro.Engine.Diagnostics;

namespace Nubrix;

/// <summary>The desktop's vibration handler: nothing vibrates; each kind played while initialised is recorded, and written to the engine log (on in debug mode).</summary>
public sealed class RecordingHaptics : HapticsBase
{
    private readonly ConcurrentQueue<HapticTypes> _played = new();

    /// <summary>The kinds played, in order.</summary>
    public IReadOnlyList<HapticTypes> Played => _played.ToArray();

    /// <inheritdoc />
    public override void Haptics(HapticTypes type)
    {
        if (!init) return;
        _played.Enqueue(type);
        // The only trace a running App leaves of a vibration.
        EngineLog.Log("Haptics: played " + type + ".");
    }
}
