using System.Diagnostics;
using Moxaro.Tests.Shared;

namespace Moxaro.App.Tests;

/// <summary>A quiet run on a data folder that takes no more writes: the failed save is one line on standard error and the exit code says it.</summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-failedsave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }


    [Theory]
    [MemberData(nameof(LimitedFolder.Kinds), MemberType = typeof(LimitedFolder))]
    public void A_run_whose_saves_fail_says_so_in_one_line_and_exits_1(string kind)
    {
        // A first run stores the id, the key and the progress; the second finds the folder full or read-only.
        using var folder = LimitedFolder.Make(kind, _dir, dir =>
        {
            var (first, _, firstErrors) = AppProcess.RunHeadless(dir, "--frames", "60");
            Assert.True(first == 0, firstErrors);
        });

        var (code, output, errors) = AppProcess.RunHeadless(_dir, "--frames", "60");

        Assert.Equal(1, code);
        Assert.StartsWith("Moxaro: first frame taking input ", Assert.Single(AppProcess.Lines(output)));
        Assert.StartsWith($"Preferences could not be written to '{Path.Combine(_dir, "prefs.json")}' ({folder.Cause}): ", Assert.Single(AppProcess.Lines(errors)));
    }
}
