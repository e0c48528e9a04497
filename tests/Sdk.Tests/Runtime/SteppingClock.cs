namespace Moxaro.Sdk.Tests.Runtime;

/// <summary>A test clock whose monotonic stamp and wall time move together on <see cref="Advance"/>, while <see cref="SetWall"/> moves only the wall time, as a user setting the clock does.</summary>
internal sealed class SteppingClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = 1_000_000;
    private DateTimeOffset _wall = start;

    public SteppingClock() : this(new DateTimeOffset(2026, 3, 29, 0, 30, 0, TimeSpan.Zero))
    {
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override DateTimeOffset GetUtcNow() => _wall;

    public void Advance(TimeSpan by)
    {
        _ticks += by.Ticks;
        _wall += by;
    }

    public void SetWall(DateTimeOffset wall) => _wall = wall;

    public DateTimeOffset Wall => _wall;
}
