/*
 * Talks to the desktop's notification service over D-Bus, with one connection opened on first use
 * and shared by later calls. Showing and closing both go through ConnectAsync, then build a
 * message and await the service's reply. A null connection means the bus is out of reach: showing
 * then returns null and closing does nothing. The id returned by a show is what a later close must
 * pass back.
 */
using Tmds.DBus.Protocol;

namespace Nubrix;

/// <summary>The freedesktop notification service on the session bus; unreachable (null ids) when there is no session bus or no service.</summary>
public sealed class FreedesktopNotificationBus : INotificationBus, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string? _address;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    /// <summary>
    /// Set by the first failed connect and not reset, so later calls return null at once instead of
    /// trying again.
    /// </summary>
    private bool _failed;

    /// <summary>A display on the given bus address, the session bus by default.</summary>
    public FreedesktopNotificationBus(string? address = null) => _address = address ?? DBusAddress.Session;

    /// <inheritdoc />
    public async Task<uint?> NotifyAsync(string appName, string title, string body)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection == null) return null;
        try
        {
            // The reply body is a single unsigned integer, the id the service gave the
            // notification.
            return await connection.CallMethodAsync(NotifyMessage(connection, appName, title, body), static (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (DBusExceptionBase)
        {
            // An error reply gives the same null as no bus, but _failed stays unset, so the next
            // call uses the connection again.
            return null;
        }
    }

    /// <inheritdoc />
    public async Task CloseAsync(uint shownId)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection == null) return;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, shownId)).ConfigureAwait(false);
        }
        catch (DBusExceptionBase)
        {
            // Already closed by the user or the display.
        }
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, string appName, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the order and types of the writes below: s, u, s, s, s, as, a{sv},
        // i. Changing a write means changing the signature with it.
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        // Zero replaces no earlier notification, so each call shows a new one.
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        // Minus one leaves the display time to the service.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint shownId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
        writer.WriteUInt32(shownId);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        // Holds concurrent first calls back, so that one connects and the others then find its
        // result.
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null || _failed) return _connection;
            if (string.IsNullOrEmpty(_address))
            {
                _failed = true;
                return null;
            }
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException)
            {
                connection.Dispose();
                _failed = true;
                return null;
            }
            // Stored only once connected, so a non-null field has completed its connect.
            return _connection = connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <inheritdoc />
    public void Dispose() => _connection?.Dispose();
}
