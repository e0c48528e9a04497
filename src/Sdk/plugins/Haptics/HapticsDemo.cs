using Moxaro.Engine.Scene;

namespace Nubrix;

/// <summary>A demo component: initialises the vibration facade while it lives and plays through it from its buttons.</summary>
public sealed class HapticsDemo : Component
{
    /// <inheritdoc />
    protected override void Awake() => HapticsManager.Init();

    /// <inheritdoc />
    protected override void OnDestroy() => HapticsManager.Release();

    /// <summary>A 500 ms vibration.</summary>
    public void OnClickVibrate() => HapticsManager.Vibrate(500);

    /// <summary>One vibration of the kind with that number.</summary>
    public void OnClickHaptics(int type) => HapticsManager.Haptics((HapticTypes)type);
}
