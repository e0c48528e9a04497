namespace Moxaro.Engine.Storage;

/// <summary>The application's preference store: string keys, text and integer values, flushed on save, pause and quit.</summary>
public static class Prefs
{
    /// <summary>The file name of the store inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private static PreferenceStore? s_store;

    /// <summary>The open store; opens the data folder's file on first use.</summary>
    public static PreferenceStore Store
    {
        get => s_store ??= PreferenceStore.Open(Path.Combine(DataPaths.DataFolder, FileName));
        set => s_store = value;
    }

    /// <summary>Replaces the store with a fresh in-memory one (tests).</summary>
    public static PreferenceStore UseMemory() => s_store = PreferenceStore.InMemory();

    /// <summary>Opens the store at a file (tests and tools).</summary>
    public static PreferenceStore Open(string path) => s_store = PreferenceStore.Open(path);

    /// <summary>True when a value is stored under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The text under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>True when a text is stored under the key; false when it is missing or holds another kind of value.</summary>
    public static bool TryGetString(string key, out string value) => Store.TryGetString(key, out value);

    /// <summary>Moves a value to another key as it is stored, whatever its kind; false when the key is missing.</summary>
    public static bool MoveKey(string key, string newKey) => Store.MoveKey(key, newKey);

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>The integer under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>The number under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores a number.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key of this application.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to disk on a worker: the values are taken now, so a later change waits for the next save, and the writes land in
    /// the order of the calls. A failed write is reported by the store and taken again by the next save.</summary>
    /// <remarks>While the quit's notices run, a save waits for the quit's own write, which takes every value they stored.</remarks>
    public static void Save()
    {
        if (!SavesHeld) s_store?.SaveInBackground();
    }

    /// <summary>While set, <see cref="Save"/> does nothing: a run of changes that one write at its end takes whole.</summary>
    internal static bool SavesHeld { get; set; }

    /// <summary>Writes what changed and waits until the disk holds every value saved so far; false when that write failed.</summary>
    public static bool Flush() => s_store?.Save() ?? true;

    /// <summary>Takes the values now and writes them on a worker; see <see cref="PreferenceStore.SaveInBackground"/>.</summary>
    public static Task<bool> SaveInBackground() => s_store?.SaveInBackground() ?? Task.FromResult(true);
}
