/*
 * Sends one reminder through the notifier and the D-Bus client to a private bus, then clears it,
 * and checks the calls that arrived there.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Moxaro.Tests.Shared;
using Nubrix;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>The notifier on a private session bus, with the test itself owning the notification service's name.</summary>
public sealed class SessionBusNotifierTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bus-").FullName;

    public void Dispose()
    {
        Clock.Provider = null!;
        Directory.Delete(_dir, true);
    }

    [SkippableFact]
    public async Task Due_notification_reaches_the_service_and_clear_all_closes_it()
    {
        Skip.If(PrivateSessionBus.Unavailable != null, PrivateSessionBus.Unavailable);
        await using var bus = await PrivateSessionBus.StartAsync(_dir);

        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Clock.Provider = clock;
        // Disposal runs in reverse: the notifier first, then its display, then the bus they talk
        // to.
        using var display = new FreedesktopNotificationBus(bus.Address);
        using var notifier = new DesktopNotifier(display);
        notifier.Send(new LocalNotification(3, 5000, "Moxaro", "Come back", (255, 68, 68, 255), true, true, true, "", null, "default"));
        // The delay of 5000 ms runs on the fake clock, but the bus traffic takes real time, hence
        // the awaits with a real ten-second limit.
        clock.Advance(TimeSpan.FromSeconds(5));
        await notifier.Work.WaitAsync(TimeSpan.FromSeconds(10));
        notifier.ClearAll();
        await notifier.Work.WaitAsync(TimeSpan.FromSeconds(10));

        // The close call carries 7, not the reminder's own id 3.
        Assert.Equal(new[] { "Notify Moxaro Moxaro Come back", "CloseNotification 7" }, bus.Calls);
    }
}
