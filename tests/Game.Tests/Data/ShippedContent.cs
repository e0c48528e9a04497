using System.Runtime.CompilerServices;

namespace Moxaro.Game.Tests.Data;

/// <summary>Finds the repository's content folder from the test binaries or, when they are built elsewhere, from this source file.</summary>
internal static class ShippedContent
{
    private static readonly Lazy<string> s_root = new(() => FindRoot());

    public static string ConfigPath => Path.Combine(s_root.Value, "content", "config_game.json");

    public static string ConfigText => File.ReadAllText(ConfigPath);

    private static string FindRoot([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? string.Empty })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Moxaro.sln"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No folder holding Moxaro.sln above " + AppContext.BaseDirectory);
    }
}
