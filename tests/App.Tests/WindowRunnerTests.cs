namespace Moxaro.App.Tests;

/// <summary>What a window test that fails shows of the run.</summary>
public sealed class WindowRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-runner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void A_run_that_does_not_end_in_time_fails_with_the_last_lines_of_its_output()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        // With no frame budget the game runs until it is ended; its start line comes long before the time-out.
        var e = Assert.Throws<TimeoutException>(() => WindowRunner.Run([], _dir, timeoutSeconds: 45));
        Assert.Contains("first frame taking input", e.Message);
    }
}
