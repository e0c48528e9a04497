/*
 * Checks how DelayEvents schedules, replaces, cancels and survives its handlers, on a booted
 * headless game. Time moves only when a test calls Step, by 0.1 a frame, so delays translate
 * directly into frame counts. Handlers record their runs in _fired or in an Owner's log. The scope
 * must be disposed after each test, because the timers and the log sink are static.
 */
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class DelayEventsTests : IDisposable
{
    private readonly GameTestScope _scope = new(fixedDelta: 0.1f);
    private readonly List<string> _fired = new();

    public DelayEventsTests()
    {
        _scope.Boot();
        Moxaro.Engine.Diagnostics.EngineLog.Enabled = true;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void SameName_ReplacesTheEarlierRequest()
    {
        var first = DelayEvents.Add(() => _fired.Add("first"), 0.2, "n");
        var second = DelayEvents.Add(() => _fired.Add("second"), 0.2, "n");
        Assert.True(second > first);
        // Five frames make 0.5, well past the delay of 0.2, so the first request would have fired
        // too had it survived.
        _scope.Step(5);
        Assert.Equal(new[] { "second" }, _fired);
        // The booted game keeps timers of its own, so only our names are checked.
        Assert.False(DelayEvents.HasEvent("n"));
    }

    [Fact]
    public void HandlerCancellingItself_IsDestroyedOnce_AndHandlerAddingANewEventSchedulesIt()
    {
        var id = 0;
        // The handler captures the variable, not its value, so by the time it runs it sees the id
        // that Add returned.
        id = DelayEvents.Add(() =>
        {
            _fired.Add("self");
            DelayEvents.Remove(id);
            DelayEvents.Add(() => _fired.Add("next"), 0.1, "next");
        }, 0.1);
        _scope.Step();
        Assert.Equal(new[] { "self" }, _fired);
        Assert.True(DelayEvents.HasEvent("next"));
        // The event added inside the handler waits out its own 0.1 and fires in this frame, not in
        // the one that scheduled it.
        _scope.Step();
        Assert.Equal(new[] { "self", "next" }, _fired);
        Assert.False(DelayEvents.HasEvent("next"));
    }

    [Fact]
    public void ThrowingHandler_IsLogged_AndOthersStillRun()
    {
        Moxaro.Engine.Loop.Application.RethrowExceptions = false;
        DelayEvents.Add(() => throw new InvalidOperationException("boom"), 0.1, "boom");
        DelayEvents.Add(() => _fired.Add("ok"), 0.1, "ok");
        _scope.Step(3);
        Assert.Equal(new[] { "ok" }, _fired);
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
        Assert.False(DelayEvents.HasEvent("boom"));
    }

    /// <summary>
    /// Two instances share the same methods, so a cancellation that compared only the method and
    /// not its target would also remove other.A.
    /// </summary>
    private sealed class Owner
    {
        public readonly List<string> Log = new();
        public void A() => Log.Add("A");
        public void B() => Log.Add("B");
    }

    [Fact]
    public void RemoveByHandlerAndRemoveAll_CancelExactlyTheirEvents()
    {
        var owner = new Owner();
        var other = new Owner();
        DelayEvents.Add(owner.A, 0.1);
        DelayEvents.Add(owner.B, 0.1);
        DelayEvents.Add(other.A, 0.1);
        DelayEvents.Add(other.B, 0.1);
        // This method group makes a new delegate, which matches the scheduled one because target
        // and method are equal.
        DelayEvents.Remove(other.B);
        DelayEvents.RemoveAll(owner);
        _scope.Step(3);
        Assert.Empty(owner.Log);
        Assert.Equal(new[] { "A" }, other.Log);

        DelayEvents.Add(owner.A, 0.1);
        DelayEvents.RemoveAll();
        _scope.Step(3);
        Assert.Empty(owner.Log);
        // A null handler is not scheduled and yields id 0; removing id 0 or an empty name must
        // pass without an exception.
        Assert.Equal(0, DelayEvents.Add(null, 1));
        DelayEvents.Remove(0);
        DelayEvents.Remove("");
        Assert.False(DelayEvents.HasEvent(""));
    }
}
