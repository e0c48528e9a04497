using System.Security.Cryptography;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.IO;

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

    /// <summary>The id as 32 lower-case hex digits, made and stored on first use and read back on later starts; empty for a run whose
    /// id file is there but cannot be read, so no id made up in its stead ever reaches the server.</summary>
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
            AtomicFile.NarrowToOwner(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The device id file '{path}' could not be made owner-only: {e.Message}");
        }
        var read = BoundedReader.ReadFile(path, FileLimits.Tiny, ownedOnly: true);
        if (read.Ok)
        {
            var text = read.Text.Trim();
            if (IsWellFormed(text)) return text;
        }
        if (read.Outcome == FileReadOutcome.Unreadable)
        {
            // The id may be whole and only out of reach this run: it is left as it is, and a new one would make the install another player for good.
            EngineLog.Failure($"The device id file '{path}' could not be read ({read.Error}); it is left as it is and this run plays offline, logged in to no account.");
            return string.Empty;
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (read.Outcome != FileReadOutcome.Missing)
        {
            // Whatever else stands there (a damaged id, another user's file, a folder) keeps its copy; it is never written over unread.
            var why = read.Ok ? "it does not hold an id" : read.Error;
            try
            {
                var aside = AtomicFile.SetAside(path);
                EngineLog.Failure($"The device id file '{path}' could not be used ({why}); it was moved to '{aside}' and a new id was made.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Failure($"The device id file '{path}' could not be used ({why}) nor moved aside ({e.Message}); this run plays offline, logged in to no account.");
                return string.Empty;
            }
        }
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next start makes another if the folder stays unwritable.
            var cause = WriteFailures.Cause(e);
            WriteFailures.Failed(path, cause, $"The device id could not be stored in '{path}' ({cause}): {e.Message}");
        }
        return id;
    }
}
