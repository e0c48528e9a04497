/*
 * Compares each screen template's builder with the JSON stored for it under content/bundles. Names
 * supplies one test case per template; the test builds the template, serializes it, optionally
 * rewrites the stored file, then compares the two and reads the JSON back.
 */
using Moxaro.Engine.Assets;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Screens;

/// <summary>The window bundles under content/ are written from <see cref="ScreenTemplates"/>; MOXARO_WRITE_TEMPLATES=1 rewrites them.</summary>
public sealed class ScreenTemplateContentTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ScreenTemplates.All) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Packed_template_matches_its_builder_and_reads_back(string name)
    {
        using var scope = new UiTestScope();
        AssetTypes.Register(typeof(Window).Assembly);
        var build = ScreenTemplates.All.First(t => t.Name == name).Build;
        var json = TemplateJson.Write(build());
        var bundle = name.ToLowerInvariant();
        var path = Path.Combine(ContentFolder(), "bundles", bundle, bundle + ".template.json");
        if (Environment.GetEnvironmentVariable("MOXARO_WRITE_TEMPLATES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json + "\n");
        }
        Assert.True(File.Exists(path), $"missing {path}; run with MOXARO_WRITE_TEMPLATES=1");
        // Trailing whitespace is trimmed on both sides because the stored file ends with a newline
        // that the serializer's text may lack.
        Assert.Equal(json.TrimEnd(), File.ReadAllText(path).TrimEnd());
        var read = TemplateJson.Read(json, name);
        // Writing the re-read template must give the same text, which exposes anything written
        // that the reader drops.
        Assert.Equal(TemplateJson.Write(read), json);
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, so the climb
    /// starts in the source tree, not the build output, and needs that tree on disk. It ends at the
    /// first ancestor holding content/config_game.json.
    /// </summary>
    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "config_game.json");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }
}
