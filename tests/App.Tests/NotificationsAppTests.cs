using System.Diagnostics;
using System.Text.Json.Nodes;
using Moxaro.Engine.Assets;
using Moxaro.Tests.Shared;

namespace Moxaro.App.Tests;

/// <summary>The App's reminders on a private session bus: a run quitting in a level leaves them pending in the data folder, the next start shows them when due.</summary>
public sealed class NotificationsAppTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-notify-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // The shipped configuration with a push table of two reminder groups due seconds after the quit, as a downloaded bundle the start prefers.
    private static readonly (int Id, int Seconds, string Text)[] Reminders = [(1001, 6, "Come back and match a few!"), (1011, 8, "Your next level is one match away.")];

    private void WritePushTable()
    {
        var shipped = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Bundles", "config_game"))!;
        var config = JsonNode.Parse(((TextAsset)shipped.LoadAsset("config_game")!).Text)!;
        shipped.Unload(true);
        var push = new JsonArray();
        for (var i = 0; i < Reminders.Length; i++)
        {
            var (id, seconds, text) = Reminders[i];
            push.Add(new JsonObject { ["id"] = id, ["type"] = 1, ["text"] = text, ["interval"] = seconds, ["groupNum"] = i + 1, ["pushGroupWeight"] = 1 });
        }
        config["push"] = push;
        new BundleWriter("config_game").AddText("config_game", config.ToJsonString()).WriteTo(Path.Combine(Data, "Download", "config_game"));
    }

    private Process Start(string busAddress, params string[] args)
    {
        var psi = AppProcess.StartInfo();
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = Data;
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        return Process.Start(psi)!;
    }

    private static async Task<string> Ended(Process game, Task<string> output, Task<string> errors)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await game.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        var log = await output + await errors;
        Assert.True(game.ExitCode == 0, log);
        return log;
    }

    [SkippableFact]
    public async Task A_run_quitting_in_a_level_leaves_its_reminders_pending_and_the_next_start_shows_them_on_the_session_bus()
    {
        Skip.If(PrivateSessionBus.Unavailable != null, PrivateSessionBus.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the second run is ended with a termination signal sent with kill");
        WritePushTable();
        await using var bus = await PrivateSessionBus.StartAsync(Path.Combine(_dir, "bus"));

        using (var first = Start(bus.Address, "--demo", "--debug", "--frames", "300"))
        {
            var log = await Ended(first, first.StandardOutput.ReadToEndAsync(), first.StandardError.ReadToEndAsync());
            Assert.Contains("Load [2] push, [1] type push configs.", log);
        }
        var quit = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var pending = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "notifications.json")))!.AsArray();
        Assert.Equal(Reminders.Select(r => r.Id), pending.Select(p => p!["Id"]!.GetValue<int>()));
        for (var i = 0; i < Reminders.Length; i++)
        {
            Assert.Equal(Reminders[i].Text, pending[i]!["Message"]!.GetValue<string>());
            Assert.InRange(pending[i]!["DueMs"]!.GetValue<long>() - quit, Reminders[i].Seconds * 1000L - 30_000, Reminders[i].Seconds * 1000L);
        }
        Assert.Empty(bus.Calls);

        using var second = Start(bus.Address);
        var output = second.StandardOutput.ReadToEndAsync();
        var errors = second.StandardError.ReadToEndAsync();
        try
        {
            var shown = await bus.WaitFor(c => c.Count(call => call.StartsWith("Notify ", StringComparison.Ordinal)) >= Reminders.Length, TimeSpan.FromSeconds(60));
            if (!shown || second.HasExited)
            {
                if (!second.HasExited) second.Kill(entireProcessTree: true);
                Assert.Fail($"the reminders were not shown while the second start ran ({string.Join(" | ", bus.Calls)}):\n{await output}{await errors}");
            }
            using (var kill = Process.Start("kill", ["-TERM", second.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            await Ended(second, output, errors);
        }
        finally
        {
            if (!second.HasExited) second.Kill(entireProcessTree: true);
        }
        Assert.Equal(Reminders.Select(r => "Notify Moxaro Moxaro " + r.Text), bus.Calls.Where(c => c.StartsWith("Notify ", StringComparison.Ordinal)));
    }
}
