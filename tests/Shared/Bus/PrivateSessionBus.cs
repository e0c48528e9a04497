/*
 * Lets tests exercise real desktop-notification calls without touching the user's session bus.
 * StartAsync launches the daemon, connects to it, registers the nested service and claims the bus
 * name; a client given Address then reaches that service. The service appends each call to a list
 * on the connection's side while the test reads it through Calls or polls it with WaitFor, so
 * every access to the list takes its lock. DisposeAsync ends the connection and the daemon.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Moxaro.Tests.Shared;

/// <summary>A private `dbus-daemon --session` in a folder of its own, with the test owning `org.freedesktop.Notifications` on it and recording each call.</summary>
public sealed class PrivateSessionBus : IAsyncDisposable
{
    /// <summary>Why the bus cannot run here, or null when it can.</summary>
    public static string? Unavailable => Daemon == null ? "no dbus-daemon: the session-bus test is skipped (install the dbus package to run it)" : null;

    /// <summary>
    /// Looks at the disk on each read and yields the first path that exists, or null, which is what
    /// makes Unavailable non-null.
    /// </summary>
    private static string? Daemon =>
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    private readonly Process _daemon;
    private readonly DBusConnection _owner;
    private readonly NotificationService _service;

    private PrivateSessionBus(string address, Process daemon, DBusConnection owner, NotificationService service)
    {
        Address = address;
        _daemon = daemon;
        _owner = owner;
        _service = service;
    }

    /// <summary>The bus address, for `DBUS_SESSION_BUS_ADDRESS`.</summary>
    public string Address { get; }

    /// <summary>The calls the service received, as "Notify app title body" and "CloseNotification id", in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            // Hands out a copy made under the lock, so a caller can enumerate it while further
            // calls arrive.
            lock (_service.Calls) return _service.Calls.ToArray();
        }
    }

    /// <summary>Starts a daemon with its socket in <paramref name="folder"/> and takes the notification service's name on it.</summary>
    public static async Task<PrivateSessionBus> StartAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "bus");
        var address = "unix:path=" + socket;
        // With --nofork the daemon stays in the process started here, so killing that process
        // later ends the bus itself.
        var daemon = Process.Start(new ProcessStartInfo(Daemon ?? throw new InvalidOperationException(Unavailable), $"--session --nofork --nopidfile --address={address}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // The process starts before its socket exists, and connecting too early would fail.
            // 200 waits of 25 ms give it about five seconds.
            for (var i = 0; i < 200 && !File.Exists(socket); i++) await Task.Delay(25);
            if (!File.Exists(socket)) throw new InvalidOperationException("the private bus did not start");
            var service = new NotificationService();
            var owner = new DBusConnection(address);
            await owner.ConnectAsync();
            // The handler goes in before the name is claimed, so a client that finds the name
            // owned also finds its methods answered.
            owner.AddMethodHandler(service);
            await owner.RequestNameAsync("org.freedesktop.Notifications");
            return new PrivateSessionBus(address, daemon, owner, service);
        }
        catch
        {
            // On failure the caller receives no object to dispose, so the daemon has to be ended
            // here or it would outlive the test.
            daemon.Kill();
            daemon.Dispose();
            throw;
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds for the calls or the time is up; true when it held.</summary>
    public async Task<bool> WaitFor(Func<IReadOnlyList<string>, bool> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        // The condition is tested before the deadline, so it runs at least once even with a zero
        // limit, and each round sees a fresh copy of the calls.
        while (!done(Calls))
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(50);
        }
        return true;
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        _owner.Dispose();
        _daemon.Kill();
        // Kill only requests the end; waiting ensures the process is gone before the caller goes
        // on, for example to delete the folder.
        _daemon.WaitForExit();
        _daemon.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class NotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Incremented before use, so the first Notify returns id 7 and the next 8.
        /// </summary>
        private uint _next = 6;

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
                    // Arguments can only be read in the order they were sent, so this number and
                    // the string after it are read just to reach the title. What follows the body
                    // text is left unread.
                    reader.ReadUInt32();
                    reader.ReadString();
                    var title = reader.ReadString();
                    var body = reader.ReadString();
                    uint id;
                    // Recording and numbering share one lock, so ids rise in the order of the
                    // recorded calls. The entry is added before the reply, so a client that has
                    // its answer can rely on the call being in Calls.
                    lock (Calls)
                    {
                        Calls.Add($"Notify {app} {title} {body}");
                        id = ++_next;
                    }
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(id);
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    lock (Calls) Calls.Add($"CloseNotification {reader.ReadUInt32()}");
                    // The reply carries no values, but it is still sent so that a client awaiting
                    // the call can finish.
                    using (var writer = context.CreateReplyWriter(null))
                    {
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                default:
                    // Other methods get an error reply and leave no entry in Calls.
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
