using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Nubrix;
using Tmds.DBus.Protocol;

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

    private sealed class NotificationService : IPathMethodHandler
    {
        public List<string> Calls { get; } = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Notify":
                    var app = reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var title = reader.ReadString();
                    var body = reader.ReadString();
                    lock (Calls) Calls.Add($"Notify {app} {title} {body}");
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(7);
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    lock (Calls) Calls.Add($"CloseNotification {reader.ReadUInt32()}");
                    using (var writer = context.CreateReplyWriter(null))
                    {
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    [SkippableFact]
    public async Task Due_notification_reaches_the_service_and_clear_all_closes_it()
    {
        var daemon = FindDaemon();
        Skip.If(daemon == null, "no dbus-daemon: the session-bus test is skipped (install the dbus package to run it)");
        var address = "unix:path=" + Path.Combine(_dir, "bus");
        using var bus = Process.Start(new ProcessStartInfo(daemon!, $"--session --nofork --nopidfile --address={address}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            await WaitForSocket(Path.Combine(_dir, "bus"));
            var service = new NotificationService();
            using var owner = new DBusConnection(address);
            await owner.ConnectAsync();
            owner.AddMethodHandler(service);
            await owner.RequestNameAsync("org.freedesktop.Notifications");

            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
            Clock.Provider = clock;
            using var display = new FreedesktopNotificationBus(address);
            using var notifier = new DesktopNotifier(display, Path.Combine(_dir, DesktopNotifier.FileName));
            notifier.Send(new LocalNotification(3, 5000, "Moxaro", "Come back", (255, 68, 68, 255), true, true, true, "", null, "default"));
            clock.Advance(TimeSpan.FromSeconds(5));
            await notifier.Work.WaitAsync(TimeSpan.FromSeconds(10));
            notifier.ClearAll();
            await notifier.Work.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(new[] { "Notify Moxaro Moxaro Come back", "CloseNotification 7" }, service.Calls);
        }
        finally
        {
            bus.Kill();
            bus.WaitForExit();
        }
    }

    private static string? FindDaemon() =>
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    private static async Task WaitForSocket(string path)
    {
        for (var i = 0; i < 200 && !File.Exists(path); i++) await Task.Delay(25);
        Assert.True(File.Exists(path), "the private bus did not start");
    }
}
