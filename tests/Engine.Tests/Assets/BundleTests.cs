/*
 * Packs small bundles with BundleWriter, or builds zips by hand, and checks what AssetBundle makes
 * of them: lookup, decoding, unloading, opening over several frames and refusing bad input. Each
 * test has its own AssetScope, which gives the folder, records the log lines that the failure
 * tests read, and steps the frames that asynchronous requests need to move on.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly AssetScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Holds one object or more of each kind used here, with capitals in some names to show that
    /// they are lowered. Each call fills a new writer, so two calls share nothing.
    /// </summary>
    private static BundleWriter EveryKind() => new BundleWriter("Mixed_Kinds")
        .AddTemplate("Panel", """{"name": "Panel", "children": [{"name": "Child"}]}""")
        .AddText("notes", "héllo")
        .AddSettings("tuning", "TuningSettings", """{"gravity": 3, "speed": {"min": 1, "max": 2}, "offset": [0, 1, 0]}""")
        .AddSettings("later", "NotYetWritten", """{"gravity": 5}""")
        .AddImage("icon", AssetScope.Png(16, 8))
        .AddSound("beep", AssetScope.Wav(0.5f));

    [Fact]
    public void EveryKindDecodes_OneObjectPerName_NamesIgnoreCase()
    {
        var bundle = AssetBundle.LoadFromFile(_scope.Write(EveryKind()))!;

        Assert.Equal("mixed_kinds", bundle.Name);
        // Names come back sorted, not in the order they were added.
        Assert.Equal(new[] { "beep", "icon", "later", "notes", "panel", "tuning" }, bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("PANEL"));
        Assert.False(bundle.Contains("absent"));

        var panel = bundle.LoadAsset<Node>("panel")!;
        Assert.Equal("Child", panel.GetChild(0).Name);
        // Loading again, in other letter case and without the type, must give the same instance
        // and not a second decoded copy.
        Assert.Same(panel, bundle.LoadAsset("Panel"));
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("notes")!.Text);
        var tuning = bundle.LoadAsset<TuningSettings>("tuning")!;
        Assert.Equal((3f, 1f, 2f, Vector3.UnitY), (tuning.gravity, tuning.speed.min, tuning.speed.max, tuning.offset));
        // A type this build does not know stays readable for whoever knows it later.
        var later = bundle.LoadAsset<SettingsAsset>("later")!;
        Assert.Equal("NotYetWritten", later.TypeName);
        // The stored values can still be read into a type the caller names, here giving gravity 5.
        Assert.Equal(5f, later.As<TuningSettings>().gravity);
        var icon = bundle.LoadAsset<ImageAsset>("icon")!;
        Assert.Equal((16, 8), (icon.Width, icon.Height));
        var beep = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal(("beep", 0.5f), (beep.Name, beep.Length));
        Assert.Null(bundle.LoadAsset("absent"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysWhatWasTaken(bool destroy)
    {
        var bundle = AssetBundle.LoadFromFile(_scope.Write(EveryKind()))!;
        var panel = bundle.LoadAsset<Node>("panel")!;
        var beep = bundle.LoadAsset<AudioClip>("beep")!;

        bundle.Unload(destroy);

        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, AssetBundle.AllOpen);
        // A closed bundle hands out nothing more, whichever way it was unloaded; the flag only
        // decides the fate of objects already taken.
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Equal(!destroy, panel.IsAlive);
        Assert.Equal(destroy, beep.IsDisposed);
    }

    [Fact]
    public void AsyncOpenAndLoad_PendInTheRequestFrame_ReportProgress_ThenFinish()
    {
        // Incompressible text larger than one read slice, so the open spans frames.
        var noise = new byte[2_500_000];
        // The fixed seed gives the same bytes in each run, so the number of frames does not vary
        // with the data.
        new Random(7).NextBytes(noise);
        var path = _scope.Write(new BundleWriter("big").Add("blob", AssetKind.Text, noise));

        var open = AssetBundle.LoadFromFileAsync(path);
        var seen = new List<float>();
        Assert.False(open.IsDone);
        // The limit of ten frames turns an open that never finishes into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 10 && !open.IsDone; i++)
        {
            // Read before the step and only while the request is pending, so the final 1 never
            // enters the list.
            seen.Add(open.Progress);
            _scope.Step();
        }

        Assert.True(open.IsDone);
        Assert.Equal(1f, open.Progress);
        Assert.True(seen.Count >= 3, $"progress seen: {string.Join(", ", seen)}");
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.999f));
        // Equality with its own sorted copy means that progress never goes back; equal neighbours
        // are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);

        var load = open.AssetBundle!.LoadAssetAsync("blob");
        Assert.False(load.IsDone);
        _scope.Step();
        Assert.True(load.IsDone);
        Assert.Equal(noise, ((TextAsset)load.Asset!).Bytes);
    }

    [Fact]
    public void AsyncOpenOfAMissingFile_FinishesWithoutABundle_AndSaysWhy()
    {
        var open = AssetBundle.LoadFromFileAsync(Path.Combine(_scope.Folder, "nothing"));
        _scope.Step();
        Assert.True(open.IsDone);
        Assert.Null(open.AssetBundle);
        Assert.Contains(_scope.Errors, e => e.Contains("nothing", StringComparison.Ordinal) && e.Contains("does not exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a piece of the expected error text with the bytes that cause it. The rows spoil one
    /// thing at a time: no zip, no header, another format, another version, a missing object. The
    /// last row does store its object, so that only the kind is left to complain about.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles() => new()
    {
        { "central directory", Encoding.UTF8.GetBytes("certainly not a zip") },
        { "no bundle header", Zip(("objects/a", "x")) },
        { "it is not a bundle", Zip(("bundle.json", """{"format": "other", "version": 1, "name": "a", "objects": []}""")) },
        { "version", Zip(("bundle.json", """{"format": "moxaro-bundle", "version": 99, "name": "a", "objects": []}""")) },
        { "listed but not stored", Zip(("bundle.json", """{"format": "moxaro-bundle", "version": 1, "name": "a", "objects": [{"name": "x", "kind": "text"}]}""")) },
        { "unknown kind", Zip(("bundle.json", """{"format": "moxaro-bundle", "version": 1, "name": "a", "objects": [{"name": "x", "kind": "movie"}]}"""), ("objects/x", "")) },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void BytesThatAreNoBundle_OpenAsNothing_WithAnErrorLine(string problem, byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "bad-input"));
        // The name given to the loader and the problem must stand in the same error line, so a
        // reader can tell which input failed.
        Assert.Contains(_scope.Errors, e => e.Contains("bad-input", StringComparison.Ordinal) && e.Contains(problem, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheSameObjectsAlwaysPackToTheSameBytes()
    {
        // Nothing that differs between two calls, such as the current time, may get into the
        // packed bytes.
        Assert.Equal(EveryKind().ToBytes(), EveryKind().ToBytes());
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so the buffer is read only after
        // this block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Closed at the end of each pass, because an archive in create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return buffer.ToArray();
    }
}
