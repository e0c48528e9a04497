/*
 * Pins the behaviour of the event bus: subscription, raising, queued raising in the frame loop and
 * the helpers on scene nodes. Most rules are small named scenarios that get a fresh
 * SubjectAggregation and write what the handlers saw to a log; Cases holds the expected log and
 * result under the same names, and Bus_cases joins the two. In them, Trigger on the bus gives an
 * event holding the handlers of that moment, Data fills it, and Trigger on the event calls them.
 * Allocation, exceptions, deep links and threads have tests of their own.
 */
using System.Collections.Specialized;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using SDKEvents;
using ZorvikU3DSDK.Event;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class EventBusTests
{
    public sealed class Ping : Subject<Ping>
    {
        public string? text;

        /// <summary>
        /// Returning the event itself lets a raise be written as one chain: Trigger, Data, Trigger.
        /// </summary>
        public Ping Data(string value)
        {
            text = value;
            return this;
        }
    }

    private sealed class Recorder(List<string> log, string name) : IEventHandler<Ping>
    {
        /// <summary>
        /// A null text joins as nothing, so an event without data is logged as "h:".
        /// </summary>
        public void OnNotify(Ping message) => log.Add(name + ":" + message.text);
    }

    /// <summary>
    /// Counting allocates nothing, whereas a log entry would spoil the byte measurement in the
    /// allocation test.
    /// </summary>
    private sealed class Counter : IEventHandler<Ping>
    {
        public int Calls;

        public void OnNotify(Ping message) => Calls++;
    }

    // Each scenario drives a fresh registry and returns what the handlers saw, in order.
    private static readonly Dictionary<string, Func<SubjectAggregation, List<string>, object?>> s_scenarios = new()
    {
        ["no subscriber: a fresh event whose raise calls nothing"] = (bus, log) =>
        {
            var e = bus.Trigger<Ping>().Data("a");
            e.Trigger();
            // With no subscriber an event is still returned, never null, and its handler count of
            // 0 is the scenario's result.
            return e.HandlerCount;
        },
        ["one handler object subscribed twice is called once"] = (bus, log) =>
        {
            var h = new Recorder(log, "h");
            bus.Subscribe<Ping>(h);
            bus.Subscribe<Ping>(h);
            bus.Trigger<Ping>().Data("a").Trigger();
            return null;
        },
        ["one callback subscribed twice makes two wrappers and runs twice"] = (bus, log) =>
        {
            // A callback is wrapped in a new handler object at each Subscribe. The check for
            // duplicates goes by handler object, so the same delegate runs twice where the same
            // Recorder would run once.
            Action<Ping> cb = p => log.Add("cb:" + p.text);
            var first = bus.Subscribe(cb);
            var second = bus.Subscribe(cb);
            bus.Trigger<Ping>().Data("a").Trigger();
            return ReferenceEquals(first, second);
        },
        ["a handler subscribed during a raise misses it and gets the next"] = (bus, log) =>
        {
            var late = new Recorder(log, "late");
            // The first raise logs "first:1" and adds late, which is not called yet. The second
            // logs "first:2" and "late:2"; adding late again then changes nothing, as it is the
            // same object.
            bus.Subscribe<Ping>(p =>
            {
                log.Add("first:" + p.text);
                bus.Subscribe<Ping>(late);
            });
            bus.Trigger<Ping>().Data("1").Trigger();
            bus.Trigger<Ping>().Data("2").Trigger();
            return null;
        },
        ["data of one raise never reaches the next"] = (bus, log) =>
        {
            bus.Subscribe<Ping>(new Recorder(log, "h"));
            bus.Trigger<Ping>().Data("set").Trigger();
            // No Data call is made here, so a text left over from the raise before would show up
            // in the log.
            bus.Trigger<Ping>().Trigger();
            return null;
        },
        ["unsubscribing a stranger is true and changes nothing"] = (bus, log) =>
        {
            bus.Subscribe<Ping>(new Recorder(log, "h"));
            var ok = bus.Unsubscribe<Ping>(new Recorder(log, "stranger"));
            bus.Trigger<Ping>().Data("a").Trigger();
            return ok;
        },
        ["unsubscribing from a class without a template is true"] = (bus, log) => bus.Unsubscribe<Ping>(new Recorder(log, "h")),
        ["a handler removed after the snapshot still gets that raise, not the next"] = (bus, log) =>
        {
            var h = new Recorder(log, "h");
            bus.Subscribe<Ping>(h);
            // The handlers are fixed when the bus hands out the event, not when it is raised, so
            // the Unsubscribe that follows comes too late for this one.
            var e = bus.Trigger<Ping>().Data("1");
            bus.Unsubscribe<Ping>(h);
            e.Trigger();
            bus.Trigger<Ping>().Data("2").Trigger();
            return null;
        },
        ["a handler subscribed to a raised event stays off the registry"] = (bus, log) =>
        {
            bus.Subscribe<Ping>(new Recorder(log, "h"));
            var e = bus.Trigger<Ping>().Data("1");
            // This adds to the event's own list only: "own" sees raise 1, and the event for raise
            // 2 comes from the registry without it.
            e.Subscribe(new Recorder(log, "own"));
            e.Trigger();
            bus.Trigger<Ping>().Data("2").Trigger();
            return null;
        },
        ["handlers run in subscription order"] = (bus, log) =>
        {
            bus.Subscribe<Ping>(new Recorder(log, "a"));
            bus.Subscribe<Ping>(new Recorder(log, "b"));
            bus.Subscribe<Ping>(new Recorder(log, "c"));
            bus.Trigger<Ping>().Data("x").Trigger();
            return null;
        },
    };

    /// <summary>
    /// The columns are the scenario name, the log joined with spaces and the result as text, or
    /// null where the scenario returns null. A name must match its key in s_scenarios exactly, or
    /// the lookup throws.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        { "no subscriber: a fresh event whose raise calls nothing", "", "0" },
        { "one handler object subscribed twice is called once", "h:a", null },
        { "one callback subscribed twice makes two wrappers and runs twice", "cb:a cb:a", "False" },
        { "a handler subscribed during a raise misses it and gets the next", "first:1 first:2 late:2", null },
        { "data of one raise never reaches the next", "h:set h:", null },
        { "unsubscribing a stranger is true and changes nothing", "h:a", "True" },
        { "unsubscribing from a class without a template is true", "", "True" },
        { "a handler removed after the snapshot still gets that raise, not the next", "h:1", null },
        { "a handler subscribed to a raised event stays off the registry", "h:1 own:1 h:2", null },
        { "handlers run in subscription order", "a:x b:x c:x", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bus_cases(string scenario, string expectedCalls, string? expectedResult)
    {
        var log = new List<string>();
        var result = s_scenarios[scenario](new SubjectAggregation(), log);
        Assert.Equal(expectedCalls, string.Join(' ', log));
        Assert.Equal(expectedResult, result?.ToString());
    }

    [Fact]
    public void A_raise_costs_the_event_alone_whatever_the_number_of_handlers()
    {
        // Measures the bytes that one raise allocates on this thread with the given number of
        // handlers.
        long Raise(int handlers)
        {
            var bus = new SubjectAggregation();
            for (var i = 0; i < handlers; i++) bus.Subscribe<Ping>(new Counter());
            // A first raise outside the measurement takes the one-time costs, such as compiling
            // the methods.
            bus.Trigger<Ping>().Trigger();
            var before = GC.GetAllocatedBytesForCurrentThread();
            bus.Trigger<Ping>().Trigger();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Equal figures for 1 and 50 handlers mean that the handler list is not copied for a
        // raise.
        Assert.Equal(Raise(1), Raise(50));
    }

    [Fact]
    public void A_throwing_handler_ends_its_raise_and_reaches_the_raiser()
    {
        var bus = new SubjectAggregation();
        var log = new List<string>();
        bus.Subscribe<Ping>(new Recorder(log, "a"));
        bus.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"));
        bus.Subscribe<Ping>(new Recorder(log, "c"));

        var e = Assert.Throws<InvalidOperationException>(() => bus.Trigger<Ping>().Data("x").Trigger());
        Assert.Equal("boom", e.Message);
        // The handler before the throwing one has run, and the one after it is never reached.
        Assert.Equal(["a:x"], log);
    }

    [Fact]
    public void Deep_link_data_takes_the_named_keys_and_keeps_the_query()
    {
        var nvc = new NameValueCollection { { "route", "shop" }, { "x", "1" } };
        var e = new DeepLinkEvent().Data(nvc);
        Assert.Equal("shop", e.route);
        Assert.Null(e.title);
        Assert.Null(e.content);
        Assert.Same(nvc, e.rawData);

        // NameValueCollection joins several values of one key with a comma, so the title comes out
        // as "a,b".
        nvc.Add("title", "a");
        nvc.Add("title", "b");
        Assert.Equal("a,b", new DeepLinkEvent().Data(nvc).title);

        var none = new DeepLinkEvent().Data(null);
        Assert.Null(none.rawData);
        Assert.Null(none.route);
    }

    [Fact]
    public void Spawner_raises_queued_events_in_the_frame_and_keeps_the_rest_after_a_throw()
    {
        Application.StartHeadless();
        var bus = new SubjectAggregation();
        var log = new List<string>();
        bus.Subscribe<Ping>(p =>
        {
            log.Add(p.text!);
            if (p.text == "bad") throw new InvalidOperationException("bad handler");
        });
        var spawner = EventSpawner.Instance;
        bus.Trigger<Ping>().Data("1").TriggerInMainThread();
        // OnOtherThread waits for the thread to end, so "bad" is in the queue before "3" and the
        // order is certain.
        OnOtherThread(() => bus.Trigger<Ping>().Data("bad").TriggerInMainThread());
        bus.Trigger<Ping>().Data("3").TriggerInMainThread();
        Assert.Empty(log);

        // The step stops at "bad". That event has already left the queue, so it is not tried
        // again, while "3" waits for the next step.
        Assert.ThrowsAny<Exception>(Application.Step);
        Assert.Equal(["1", "bad"], log);

        // The lock was released by the throw: another thread can still queue.
        Assert.True(OnOtherThread(() => spawner.TriggerInMainThread(bus.Trigger<Ping>().Data("4"))));
        Application.Step();
        Assert.Equal(["1", "bad", "3", "4"], log);
        // An empty queue adds nothing, which shows that raised events are not kept.
        Application.Step();
        Assert.Equal(4, log.Count);
    }

    private static bool OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // A false answer means that the thread was still running after two seconds. A lock that is
        // never released thus turns into a failed assertion rather than an endless wait.
        return thread.Join(TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void Scene_object_helpers_reach_the_component_or_answer_false()
    {
        Application.StartHeadless();
        var log = new List<string>();
        // The bare node has no SceneSubject, so its Subscribe answers false and its Notification
        // still gives an event, only without handlers.
        var bare = new Node("bare");
        var holder = new Node("holder");
        holder.AddComponent<SceneSubject>();

        Assert.False(bare.Subscribe<Ping>(new Recorder(log, "x")));
        Assert.False(((Node?)null).Unsubscribe<Ping>(new Recorder(log, "x")));
        Assert.Equal(0, bare.Notification<Ping>().HandlerCount);

        Assert.True(holder.Subscribe<Ping>(new Recorder(log, "h")));
        holder.Notification<Ping>().Data("n").Trigger();
        Assert.Equal(["h:n"], log);
    }
}
