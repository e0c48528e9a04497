using System.Diagnostics;
using Moxaro.Tests.Shared;

namespace Moxaro.App.Tests;

/// <summary>The App, headless, started on a data folder where one host file cannot be read: it starts, plays its frames, exits 0 and keeps the damage aside whole.</summary>
public sealed class DamagedHostFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-hostfiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Output, string Errors) RunApp(bool asOtherUser = false)
    {
        var psi = AppProcess.StartInfo();
        if (asOtherUser)
        {
            // Root reads a mode-000 file; the App then runs as "nobody", for whom the file is out of reach while its folder is its own.
            var args = new List<string> { "--reuid=65534", "--regid=65534", "--clear-groups", psi.FileName };
            args.AddRange(psi.ArgumentList);
            psi.FileName = "setpriv";
            psi.ArgumentList.Clear();
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = _dir;
            psi.Environment["DOTNET_CLI_HOME"] = _dir;
        }
        foreach (var a in new[] { "--headless", "--debug", "--frames", "200" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the game did not exit");
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    public static TheoryData<string, string> Damage()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in DamagedFiles.Kinds) data.Add("prefs.json", kind);
        data.Add("device_id", "folder");
        data.Add("device_id", "too large");
        data.Add("host.key", "folder");
        data.Add("host.key", "too large");
        data.Add("startup.jitprofile", "folder");
        data.Add("startup.jitprofile", "too large");
        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_host_file_that_cannot_be_read_is_set_aside_and_the_game_starts(string file, string damage)
    {
        var path = Path.Combine(_dir, file);
        // Past its bound, though what leads it reads: an id, an empty store, an empty list.
        var lead = file switch { "device_id" => new string('c', 32), "prefs.json" => "{}", _ => "" };
        DamagedFiles.Plant(path, damage, largeBytes: file == "startup.jitprofile" ? 17 << 20 : 9 << 20, prefix: lead);

        var (code, output, errors) = RunApp();

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.DoesNotContain("start-up failed", errors);
        var aside = Assert.Single(DamagedFiles.SetAside(path));
        Assert.True(DamagedFiles.IsPlanted(aside, damage));
        Assert.Contains(aside, output + errors);
    }

    // A data folder others share, as /tmp is, keeps its rights: narrowing it would lock every other user out.
    [SkippableFact]
    public void A_shared_data_folder_keeps_its_rights()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        var shared = (UnixFileMode)0b1_111_111_111;
        Directory.CreateDirectory(_dir);
        File.SetUnixFileMode(_dir, shared);

        var (code, _, errors) = RunApp();

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(shared, File.GetUnixFileMode(_dir));
        Assert.Contains("a folder others share", errors);
    }

    // The file is there with no rights for the App's user: it could be moved, as its folder is the App's, but it may be whole and is left as it is.
    [SkippableTheory]
    [InlineData("device_id")]
    [InlineData("host.key")]
    public void A_host_file_without_read_rights_is_left_in_place_and_does_not_stop_the_start(string file)
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        var root = Moxaro.Engine.Interop.LibC.GetEuid() == 0;
        Skip.If(root && !File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"), "running as root, which reads a mode-000 file, and setpriv is missing to run the App as another user");
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, file);
        // Content that reads well, so only the missing rights can set it aside.
        if (file == "host.key") File.WriteAllBytes(path, new byte[48]);
        else File.WriteAllText(path, file switch { "device_id" => new string('c', 32), "prefs.json" => "{}", _ => "[]" });
        File.SetUnixFileMode(path, UnixFileMode.None);
        if (root)
        {
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_000_000);
            Moxaro.Engine.Interop.LibC.Chown(_dir, 65534, 65534);
        }

        var (code, _, errors) = RunApp(asOtherUser: root);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.DoesNotContain("start-up failed", errors);
        Assert.Empty(DamagedFiles.SetAside(path));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(path));
        Assert.Contains("could not be read", errors);
    }

    // A host key that is there but cannot be read is left alone, and so is the profile it deciphers: a later start with the key readable again has it all.
    [Fact]
    public void An_unreadable_host_key_leaves_the_key_and_the_profile_in_place_and_the_game_starts()
    {
        var (first, _, firstErrors) = RunApp();
        Assert.True(first == 0, firstErrors);
        var prefs = Path.Combine(_dir, "prefs.json");
        var profile = StoredProfile(prefs);
        Assert.NotNull(profile);
        var path = Path.Combine(_dir, "host.key");
        File.Move(path, path + ".kept");
        DamagedFiles.Plant(path, "unreadable");

        var (code, _, errors) = RunApp();

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Empty(DamagedFiles.SetAside(path));
        Assert.Equal(profile, StoredProfile(prefs));
        Assert.DoesNotContain("StorageData.damaged", File.ReadAllText(prefs));
    }

    private static string? StoredProfile(string prefs) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))?["StorageData"]?.GetValue<string>();

    [SkippableFact]
    public void The_folder_and_its_owner_only_files_are_narrowed_and_no_planted_link_is_written_through()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes and the planted links are POSIX");
        const UnixFileMode wide = (UnixFileMode)0b110_110_110;
        Directory.CreateDirectory(_dir);
        File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
        var victim = Path.Combine(Path.GetTempPath(), "moxaro-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, "kept");
        try
        {
            File.WriteAllText(Path.Combine(_dir, "device_id"), new string('a', 32));
            File.WriteAllBytes(Path.Combine(_dir, "host.key"), new byte[48]);
            foreach (var f in new[] { "device_id", "host.key" }) File.SetUnixFileMode(Path.Combine(_dir, f), wide);
            foreach (var f in new[] { "startup.jitprofile", "prefs.json.tmp", "notifications.json.tmp" }) File.CreateSymbolicLink(Path.Combine(_dir, f), victim);

            var (code, _, errors) = RunApp();

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.Equal("kept", File.ReadAllText(victim));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
            foreach (var f in new[] { "device_id", "host.key" }) Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, File.GetUnixFileMode(Path.Combine(_dir, f))));
            Assert.Equal(new string('a', 32), File.ReadAllText(Path.Combine(_dir, "device_id")));
        }
        finally
        {
            File.Delete(victim);
        }
    }
}
