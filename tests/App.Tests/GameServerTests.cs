using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>The App with a game server configured: it starts and plays as before, and calls the server for nothing yet.</summary>
public sealed class GameServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-gameserver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task HeadlessPlayWithAServerConfiguredSendsNothing()
    {
        const string secret = "appsecretappsecr";
        await using var server = await GameServer.StartAsync(secret);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moxaro.dll"));
        // Past the client's 30 s heartbeat interval in game time, with the level played by the stand-in fingers.
        foreach (var a in new[] { "--headless", "--demo", "--frames", "2400" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        psi.Environment["MOXARO_API_SERVER_URL_BETA"] = server.BaseUrl;
        psi.Environment["MOXARO_API_SERVER_SECRET_BETA"] = secret;
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }

        var log = await output + await errors;
        Assert.True(game.ExitCode == 0, log);
        // The environment's server settings were taken: the debug secret is not reported missing.
        Assert.DoesNotContain("API_Server_Secret_Beta", log);
        // Analytics alone: no account is attached, so nothing else calls the server.
        Assert.All(server.Requests, r => Assert.Equal("/bi", r.Path));
        Assert.DoesNotContain(secret, log);
    }
}
