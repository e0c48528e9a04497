/*
 * Checks where HostKeys.Load gets the key and IV of the preference cipher: from two environment
 * variables when they are set, otherwise from a 48-byte file in the data folder, which it makes
 * when no usable one is there. Tests set variables or plant a file first, then call Load, then
 * compare the HostKeys values, the file on disk and the recorded log lines. HostSettingsScope
 * supplies a fresh folder and cleared keys, and its Restart clears the keys in memory but keeps
 * the folder. The ciphers work with whatever Load left behind, so Load has to run before them.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class HostKeysTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every theory row also starts with
    /// its own folder, no keys and its own log.
    /// </summary>
    private readonly HostSettingsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_first_start_makes_an_owner_only_key_that_a_restart_and_a_progress_clear_keep()
    {
        Prefs.Open(Path.Combine(_scope.DataFolder, Prefs.FileName));
        HostKeys.Load();
        var path = HostKeys.KeyFilePath;
        var made = File.ReadAllBytes(path);

        Assert.Equal(48, made.Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The file is the key followed by the IV: bytes 0 to 31 and bytes 32 to 47, 48 in all.
        Assert.Equal(made[..32], HostKeys.RijndaelKey);
        Assert.Equal(made[32..], HostKeys.RijndaelIV);
        Utils.SaveToLocal("ad/global", "weights");
        Prefs.Flush();

        // Restart empties the keys held in memory, so the saved value can come back only if Load
        // reads the same key from the file.
        _scope.Restart();
        Prefs.Open(Path.Combine(_scope.DataFolder, Prefs.FileName));
        HostKeys.Load();
        Assert.Equal("weights", Utils.ReadFromLocal("ad/global", ""));
        // The key has a file of its own, so clearing the preferences must leave it untouched.
        Prefs.DeleteAll();
        Prefs.Flush();

        _scope.Restart();
        HostKeys.Load();
        Assert.Equal(made, File.ReadAllBytes(path));
        Assert.Equal(made[..32], RijndaelManager.Instance.RijndaelKey);
        // The recorder outlives both restarts, so this counts over three Load calls: the first
        // makes the key and the other two only read it.
        Assert.Single(_scope.Lines, l => l.StartsWith("HostKeys: made a new preference key", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are an empty file, one with room for a key but no IV, and one 16 bytes too long.
    /// None may be padded or cut into a key.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    [InlineData(64)]
    public void A_wrong_size_key_file_is_moved_aside_and_a_new_key_made(int size)
    {
        Directory.CreateDirectory(_scope.DataFolder);
        var old = Enumerable.Repeat((byte)0xAB, size).ToArray();
        File.WriteAllBytes(HostKeys.KeyFilePath, old);

        HostKeys.Load();

        // The suffix varies, hence the pattern. The old bytes are kept under the new name, not
        // deleted.
        var aside = Assert.Single(Directory.GetFiles(_scope.DataFolder, HostKeys.KeyFileName + ".damaged-*"));
        Assert.Equal(old, File.ReadAllBytes(aside));
        Assert.Equal(48, File.ReadAllBytes(HostKeys.KeyFilePath).Length);
        Assert.Equal(32, HostKeys.RijndaelKey.Length);
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("moved to"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("too large")]
    public void A_key_file_that_cannot_be_a_key_is_set_aside_whole_and_a_new_key_made(string damage)
    {
        var path = HostKeys.KeyFilePath;
        // A folder holds no bytes to read and the file is far over 48 bytes. Either one has to
        // leave the path before a new key file can take its place.
        Moxaro.Tests.Shared.DamagedFiles.Plant(path, damage, largeBytes: 300_000);

        HostKeys.Load();

        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(path));
        Assert.True(Moxaro.Tests.Shared.DamagedFiles.IsPlanted(aside, damage));
        Assert.Equal(48, File.ReadAllBytes(path).Length);
        Assert.Equal(File.ReadAllBytes(path)[..32], HostKeys.RijndaelKey);
    }

    // In a folder others share, another user can plant a key they know: values stored under it would be theirs to read.
    [SkippableFact]
    public void A_key_file_another_user_owns_is_set_aside_and_a_new_key_made()
    {
        Skip.If(OperatingSystem.IsWindows(), "file owners are POSIX");
        var path = HostKeys.KeyFilePath;
        Directory.CreateDirectory(_scope.DataFolder);
        // 48 bytes is the right size, so the owner alone can be the reason to refuse this file.
        var planted = Enumerable.Range(0, 48).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, planted);
        Skip.If(Moxaro.Engine.Interop.LibC.Chown(path, 65534, 65534) != 0, "giving the file to another user needs root, which CI runs as");

        HostKeys.Load();

        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(path));
        Assert.Equal(planted, File.ReadAllBytes(aside));
        var made = File.ReadAllBytes(path);
        Assert.NotEqual(planted, made);
        Assert.Equal(made[..32], HostKeys.RijndaelKey);
        Assert.Contains(_scope.Lines, l => l.Contains("belongs to another user", StringComparison.Ordinal) && l.Contains("moved to", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_key_file_others_may_read_is_narrowed_to_its_owner_at_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        var path = HostKeys.KeyFilePath;
        Directory.CreateDirectory(_scope.DataFolder);
        var kept = Enumerable.Range(0, 48).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, kept);
        // Octal 666: read and write for owner, group and others. Size and owner are right, so Load
        // keeps the key and only narrows the mode to 600.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_110_110);

        HostKeys.Load();

        Assert.Equal(kept[..32], HostKeys.RijndaelKey);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Where_no_key_can_be_kept_the_cipher_refuses_and_says_so_once()
    {
        Directory.CreateDirectory(_scope.DataFolder);
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created, whatever rights the test runs with.
        var file = Path.Combine(_scope.DataFolder, "not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        DataPaths.Override(Path.Combine(file, "data"));

        HostKeys.Load();

        Assert.Empty(HostKeys.RijndaelKey);
        var manager = RijndaelManager.Instance;
        // ThrowsAny also accepts subclasses of ArgumentException, and ParamName ties the refusal
        // to the key. Both calls must throw, yet only one log line may appear.
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptStringToBytes("x")).ParamName);
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptStringToBytes("y")).ParamName);
        Assert.Single(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("RijndaelManager refuses"));
    }

    [Fact]
    public void A_configured_key_and_iv_are_used_and_nothing_is_written()
    {
        // 64 hex digits make the 32-byte key and 32 digits the 16-byte IV. The key is in upper
        // case and the IV in lower case, so both must parse.
        _scope.Environment("MOXARO_RIJNDAEL_KEY", "603DEB1015CA71BE2B73AEF0857D77811F352C073B6108D72D9810A30914DFF4");
        _scope.Environment("MOXARO_RIJNDAEL_IV", "009e604a6e419cd6a010ed980eea3d8a");

        HostKeys.Load();

        // A fixed key and IV give a fixed result, here one padded 16-byte block. Changing the mode
        // or the padding would break this line.
        Assert.Equal("OVQYtkFfwzgqBvjszYjShQ==", Convert.ToBase64String(RijndaelManager.Instance.EncryptStringToBytes("Moxaro")));
        Assert.False(File.Exists(HostKeys.KeyFilePath));
    }

    /// <summary>
    /// The rows are a key with no IV, a key of 4 bytes instead of 32, and an IV of the right length
    /// whose first two characters are not hex.
    /// </summary>
    [Theory]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", null, "set together")]
    [InlineData("603deb10", "009e604a6e419cd6a010ed980eea3d8a", "Rijndael_Key is malformed")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "zz7047dc9b9ecc4012437b1e6f4067d8", "Rijndael_IV is malformed")]
    public void A_half_or_malformed_configured_key_keeps_the_cipher_off(string key, string? iv, string said)
    {
        _scope.Environment("MOXARO_RIJNDAEL_KEY", key);
        _scope.Environment("MOXARO_RIJNDAEL_IV", iv);

        HostKeys.Load();

        Assert.Empty(HostKeys.RijndaelKey);
        // A bad configured key must not fall back to a generated one, so no key file may appear.
        Assert.False(File.Exists(HostKeys.KeyFilePath));
        Assert.Contains(_scope.Lines, l => l.Contains(said));
    }

    [Fact]
    public void The_configuration_cipher_key_comes_from_its_setting()
    {
        _scope.Environment("MOXARO_ENCRYPTDECRYPT_KEY", "abcdefghijklmnop");

        HostKeys.Load();

        // The expected text is one 16-byte block under the 16-letter key set above, so it matches
        // only if Load passed that key on.
        Assert.Equal("Qm1J/0Bbvf9YKU6ehxuCBQ==", ZorvikU3DSDK.Asset.EncryptDecrypt.Encrypt("a"));
    }
}
