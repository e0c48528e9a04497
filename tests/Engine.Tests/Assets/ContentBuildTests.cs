/*
 * Runs the content builder on a small tree in a temporary folder and reads the result back through
 * the engine's own loader. The constructor writes valid content, File adds or replaces a single
 * file in it, and Build runs without generators and returns 0 for success or 1 for bad content.
 * The sound tests either render recipes directly or pass SoundGenerator to the builder.
 */
using System.Security.Cryptography;
using Moxaro.ContentBuild;
using Moxaro.ContentBuild.Sounds;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Assets;

public sealed class ContentBuildTests : IDisposable
{
    private readonly AssetScope _scope = new();
    private readonly string _content;
    private readonly string _output;
    private readonly StringWriter _log = new();

    public ContentBuildTests()
    {
        _content = Path.Combine(_scope.Folder, "content");
        // Only named here, not created: the test of bad content takes the folder's absence as
        // proof that nothing was written.
        _output = Path.Combine(_scope.Folder, "out");
        File("config_game.json", """{"consts": []}""");
        File("bundles/ui_common/common.template.json", """{"name": "Common"}""");
        File("bundles/startui/startui.template.json", """{"name": "StartUI", "layer": "UI"}""");
        // The capitals are deliberate test input: the manifest must list this dependency as
        // ui_common.
        File("bundles/startui/bundle.json", """{"dependencies": ["UI_Common"]}""");
        File("bundles/startui/notes.md", "skipped");
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Inside this class the name File means this method, so the framework's type has to be written
    /// as System.IO.File.
    /// </summary>
    private void File(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
    }

    private int Build() => ContentBuilder.Run(_content, _output, _log, generators: Array.Empty<IContentGenerator>());

    [Fact]
    public void PacksBundlesManifestAndAssetList_ThatTheLoaderReads()
    {
        Assert.Equal(0, Build());

        // Ordinal order puts capitals before small letters, so Linux, the bundle holding the
        // manifest, comes first.
        Assert.Equal(new[] { "Linux", "config_game", "internal_assetlist", "startui", "ui_common" },
            Directory.GetFiles(_output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_output, "Linux"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
        Assert.Equal(new[] { "ui_common" }, manifest.GetAllDependencies("startui"));

        var list = InternalAssetList.Load(Path.Combine(_output, InternalAssetList.FileName))!;
        // The list names the four bundles but not itself.
        Assert.Equal(new[] { "Linux", "config_game", "startui", "ui_common" }, list.assets);
        for (var i = 0; i < list.assets.Length; i++)
        {
            // The two arrays run in parallel: hashList[i] is the MD5 of the whole file assets[i],
            // in small hex letters.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(System.IO.File.ReadAllBytes(Path.Combine(_output, list.assets[i])))), list.hashList[i]);
        }

        var start = AssetBundle.LoadFromFile(Path.Combine(_output, "startui"))!;
        Assert.Equal(new[] { "startui" }, start.GetAllAssetNames());
        Assert.Equal(Layers.UI, start.LoadAsset<Node>("startui")!.Layer);
        Assert.Equal("""{"consts": []}""", AssetBundle.LoadFromFile(Path.Combine(_output, "config_game"))!.LoadAsset<TextAsset>("config_game")!.Text);
    }

    // Packaged files are installed for every user of the machine; an unchanged one from a build that left it owner-only is opened up too.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackagedFilesAndTheirFolder_AreReadableByAll(bool rebuiltOverOwnerOnly)
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        Assert.Equal(0, Build());
        if (rebuiltOverOwnerOnly)
        {
            // The content stays the same, so the second build has no new bytes to write and must
            // still correct the modes.
            foreach (var f in Directory.GetFiles(_output)) System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(0, Build());
        }
        Assert.NotEmpty(Directory.GetFiles(_output));
        // The file name is part of both tuples only so that a failure shows which file has the
        // wrong mode.
        foreach (var f in Directory.GetFiles(_output)) Assert.Equal((Path.GetFileName(f), readable), (Path.GetFileName(f), System.IO.File.GetUnixFileMode(f)));
        // For a folder, reading allows listing and executing allows entering, so others need both
        // to reach the files.
        Assert.True(System.IO.File.GetUnixFileMode(_output).HasFlag(UnixFileMode.OtherRead | UnixFileMode.OtherExecute));
    }

    [Fact]
    public void RebuildingTheSameContent_WritesNothing_AndRemovesWhatIsNoLongerProduced()
    {
        Assert.Equal(0, Build());
        var before = Directory.GetFiles(_output).Where(f => !f.EndsWith(InternalAssetList.FileName, StringComparison.Ordinal)).ToDictionary(f => f, System.IO.File.ReadAllBytes);
        System.IO.File.WriteAllText(Path.Combine(_output, "stale_bundle"), "old");
        // Leaves only the second build's text in the log, so the first build's counts cannot
        // satisfy the check.
        _log.GetStringBuilder().Clear();

        Assert.Equal(0, Build());

        // The four unchanged files match the bundles that the asset list names, and the one
        // removed is the stale file planted above.
        Assert.Contains("(0 written, 4 unchanged, 1 removed)", _log.ToString());
        Assert.False(System.IO.File.Exists(Path.Combine(_output, "stale_bundle")));
        foreach (var (path, bytes) in before) Assert.Equal(bytes, System.IO.File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("bundles/ui_common/bundle.json", """{"dependencies": ["startui"]}""", "dependency cycle")]
    [InlineData("bundles/startui/bundle.json", """{"dependencies": ["nowhere"]}""", "which no content defines")]
    [InlineData("bundles/startui/bad..name.txt", "x", "refused")]
    [InlineData("bundles/startui/movie.mp4", "x", "unknown kind")]
    [InlineData("bundles/startui/broken.template.json", "{", "not valid JSON")]
    [InlineData("bundles/startui/nameless.template.json", "{}", "needs a \"name\"")]
    [InlineData("bundles/startui/knobs.settings.json", """{"values": {}}""", "\"type\"")]
    [InlineData("bundles/linux/x.txt", "x", "reserved")]
    public void BadContentFailsTheBuild_AndWritesNothing(string relative, string text, string message)
    {
        // One file is added to, or replaced in, a tree that otherwise builds, so it is the only
        // cause of failure. In the first row ui_common comes to depend on startui, which already
        // depends on ui_common, and that closes the cycle.
        File(relative, text);
        var errors = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it is put back even when the assertion
        // fails.
        Console.SetError(errors);
        try
        {
            Assert.Equal(1, Build());
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains(message, errors.ToString());
        Assert.Contains("error MXC001", errors.ToString());
        Assert.False(Directory.Exists(_output));
    }

    /// <summary>
    /// Taken from the recipe table itself, so a recipe added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Recipes() => new(SoundRecipes.All.Keys);

    [Theory]
    [MemberData(nameof(Recipes))]
    public void EverySoundRendersAsMono16BitAt44k_BelowFullScale_TheSameEachTime(string name)
    {
        var recipe = SoundRecipes.All[name];
        var wav = SoundGenerator.Render(recipe);
        var format = WavFile.ReadFormat(wav);

        Assert.Equal((1, 44100, 16), (format.Channels, format.SampleRate, format.BitsPerSample));
        Assert.InRange(format.Seconds, 0.03f, recipe.Loop ? 12f : 2.5f);
        // With one channel a frame is a single sample, so Frames is the array's length, while the
        // copy below counts in bytes, two to a sample.
        var samples = new short[format.Frames];
        Buffer.BlockCopy(wav, format.DataOffset, samples, 0, format.DataLength);
        // Widened to int first, because Math.Abs throws for the short -32768. A peak of 0.8 is
        // sample 26214, which gives 0.80001 and falls within the tolerance.
        var peak = samples.Max(s => Math.Abs((int)s)) / 32767f;
        Assert.InRange(peak, recipe.Peak - 0.001f, recipe.Peak + 0.001f);
        // A sound that starts or stops away from zero makes an audible click; looping sounds are
        // exempt from this check.
        if (!recipe.Loop) Assert.Equal((0, 0), ((int)samples[0], (int)samples[^1]));
        Assert.Equal(wav, SoundGenerator.Render(recipe));
    }

    [Fact]
    public void SoundsOfTheListBecomeAudioBundles_AndUnknownRecipesFail()
    {
        // The bundle name gets the prefix audio_ unless the sound already has it: sfx_pop goes
        // into audio_sfx_pop, while audio_tick stays as it is. The object inside keeps the sound's
        // name.
        File("sounds/sounds.json", """{"sounds": {"sfx_pop": "pop", "audio_tick": "click"}}""");
        Assert.Equal(0, ContentBuilder.Run(_content, _output, _log, generators: new[] { new SoundGenerator() }));
        Assert.Equal("sfx_pop", AssetBundle.LoadFromFile(Path.Combine(_output, "audio_sfx_pop"))!.LoadAsset<AudioClip>("sfx_pop")!.Name);
        Assert.True(AssetBundle.LoadFromFile(Path.Combine(_output, "audio_tick"))!.Contains("audio_tick"));

        File("sounds/sounds.json", """{"sounds": {"sfx_pop": "no_such_recipe"}}""");
        var previous = Console.Error;
        // Only the exit code matters here, so the expected error text is thrown away.
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(1, ContentBuilder.Run(_content, _output, _log, generators: new[] { new SoundGenerator() }));
        }
        finally
        {
            Console.SetError(previous);
        }
    }
}
