using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Installs a fake clock in a given zone as the engine clock and restores the previous one on dispose.</summary>
internal sealed class ClockScope : IDisposable
{
    private readonly TimeProvider _previous;

    public ClockScope(DateTimeOffset utcNow, TimeZoneInfo? zone = null)
    {
        _previous = Clock.Provider;
        Fake = new FakeTimeProvider(utcNow);
        Fake.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        Clock.Provider = Fake;
    }

    public FakeTimeProvider Fake { get; }

    public void Dispose() => Clock.Provider = _previous;

    /// <summary>A zone with a fixed offset from UTC and no rules.</summary>
    public static TimeZoneInfo Fixed(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Fixed{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), $"Fixed {hours}", $"Fixed {hours}");

    /// <summary>
    /// A zone on UTC today that kept summer time, one hour ahead, all through the winter around 1970,
    /// so its offset at the epoch differs from its offset now.
    /// </summary>
    public static TimeZoneInfo ShiftedAtEpoch()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1960, 1, 1),
            new DateTime(1975, 12, 31),
            TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 10, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1));
        return TimeZoneInfo.CreateCustomTimeZone("ShiftedAtEpoch", TimeSpan.Zero, "Shifted", "Shifted", "Shifted Summer", [rule]);
    }

    /// <summary>A zone one hour ahead of UTC today that kept UTC around 1970, so today's offset lies an hour ahead of its epoch offset.</summary>
    public static TimeZoneInfo AheadOfEpoch()
    {
        // No summer time in either period: only the base offset changes.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1960, 1, 1), new DateTime(1975, 12, 31), TimeSpan.Zero,
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 2),
            TimeSpan.FromHours(-1));
        return TimeZoneInfo.CreateCustomTimeZone("AheadOfEpoch", TimeSpan.FromHours(1), "Ahead", "Ahead", "Ahead", [rule]);
    }
}
