using System.Security.Cryptography;
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Storage;

/// <summary>The install's unique identifier: a random 128-bit id made at first use and kept in its own owner-only file in the data folder.</summary>
/// <remarks>The file lies outside the preference store, so clearing the player's progress keeps the id. No hardware identifier is read.</remarks>
public static class DeviceIdentity
{
    /// <summary>The file name of the id inside the data folder.</summary>
    public const string FileName = "device_id";

    private static readonly object s_gate = new();
    private static string? s_folder;
    private static string? s_id;

    /// <summary>The id as 32 lower-case hex digits; made and stored on first use, read back on later starts.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (s_gate)
            {
                var folder = DataPaths.DataFolder;
                if (s_id != null && s_folder == folder) return s_id;
                s_folder = folder;
                s_id = LoadOrCreate(Path.Combine(folder, FileName));
                return s_id;
            }
        }
    }

    /// <summary>True for 32 lower-case hexadecimal digits.</summary>
    public static bool IsWellFormed(string? id) =>
        id is { Length: 32 } && id.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Forgets the cached id so the next read goes to the file again (tests).</summary>
    internal static void Forget()
    {
        lock (s_gate)
        {
            s_id = null;
            s_folder = null;
        }
    }

    private static string LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsWellFormed(text)) return text;
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(path, aside, overwrite: true);
                EngineLog.Failure($"The device id file was damaged; it was moved to '{aside}' and a new id was made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The device id file could not be read: {e.Message}");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Write(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next start makes another if the folder stays unwritable.
            EngineLog.Error($"The device id could not be stored: {e.Message}");
        }
        return id;
    }

    private static void Write(string path, string id)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) AtomicFile.CreateOwnerFolder(dir);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            // A leftover temp file keeps its old mode through FileMode.Create; set it again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(id));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
