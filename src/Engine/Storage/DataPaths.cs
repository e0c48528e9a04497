namespace Moxaro.Engine.Storage;

/// <summary>The two folders the application uses: the writable data folder and the packaged bundles beside the executable.</summary>
public static class DataPaths
{
    private static string? s_dataOverride;
    private static string? s_packagedOverride;

    /// <summary>$MOXARO_DATA_DIR, else $XDG_DATA_HOME/moxaro, else ~/.local/share/moxaro.</summary>
    public static string DataFolder
    {
        get
        {
            if (s_dataOverride != null) return s_dataOverride;
            var env = Environment.GetEnvironmentVariable("MOXARO_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "moxaro");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "moxaro");
        }
    }

    /// <summary>"Bundles" beside the executable.</summary>
    public static string PackagedFolder => s_packagedOverride ?? Path.Combine(AppContext.BaseDirectory, "Bundles");

    /// <summary>Points both folders elsewhere (tests); null restores the default.</summary>
    public static void Override(string? dataFolder, string? packagedFolder = null)
    {
        s_dataOverride = dataFolder == null ? null : Path.GetFullPath(dataFolder);
        s_packagedOverride = packagedFolder == null ? null : Path.GetFullPath(packagedFolder);
    }

    /// <summary>True when a path lies inside the data folder (deletes are allowed only there).</summary>
    public static bool IsInsideDataFolder(string path)
    {
        var root = Path.GetFullPath(DataFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
