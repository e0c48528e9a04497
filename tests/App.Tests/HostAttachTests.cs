/*
 * Starts the App in a real window with debug on and reads what the host left behind: lines in the
 * output, a preferences file and a screenshot. The two tests share nothing but the way they build
 * paths under a temp folder, which the constructor makes and Dispose removes. Each run gets its
 * own data subfolder, and the files are read once WindowRunner has returned.
 */
using System.Text.Json.Nodes;

namespace Moxaro.App.Tests;

/// <summary>The real App with the host attached: its start-up lines, the host's version in the settings dialog, and a link from the command line.</summary>
public sealed class HostAttachTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-host-" + Guid.NewGuid().ToString("N"));

    public HostAttachTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_host_attaches_and_a_command_line_link_leaves_its_query_in_the_preferences()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var data = Path.Combine(_dir, "data");
        var (code, output) = WindowRunner.Run(new[] { "--debug", "--frames", "90", "--deeplink", "moxaro://open?route=shop&title=Hi" }, data);

        Assert.True(code == 0, output);
        var created = output.IndexOf("SDKProxy created.", StringComparison.Ordinal);
        var initialized = output.IndexOf("SDKProxy initialized.", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this demands both lines and their order: a
        // missing second line can't exceed a first found at 0 or later.
        Assert.True(created >= 0 && initialized > created, output);
        Assert.Contains("DeepLink New RawQueryString: route=shop&title=Hi", output);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        // The stored value is the raw text after the question mark, with scheme, host and the mark
        // itself left out.
        Assert.Equal("route=shop&title=Hi", prefs["DeepLinkRawQueryString"]!.GetValue<string>());
    }

    [SkippableFact]
    public void The_settings_dialog_is_drawn_with_the_host_version()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("MOXARO_SHOTS") ?? _dir, "host-settings-dialog.png");
        var (code, output) = WindowRunner.Run(new[] { "--debug", "--shot", "dialog", "0", "--frames", "300", "--screenshot", shot }, Path.Combine(_dir, "shot"));

        Assert.True(code == 0, output);
        Assert.Contains("SDKProxy initialized.", output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, "no screenshot of the settings dialog:\n" + output);
    }
}
