/*
 * Feeds randomly damaged bytes to the configuration, save, preference and bundle loaders. CsCheck
 * generates lists of Edit, Apply turns them into damaged input, and Allocated measures the work
 * done on it; an exception, too much allocation or a failed assertion fails the sample. The
 * loaders work on static state such as Prefs, SaveManager and EngineLog.Sink, so samples run on
 * one thread, and the tests reset that state per sample or restore it at the end.
 */
using System.Text;
using CsCheck;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Data;
using Moxaro.Tests.Shared;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Thousands of damaged configuration, save and preference texts and bundle files: no loader throws, none allocates past a bound, and the player's good record never changes.</summary>
public sealed class DamagedInputFuzzTests
{
    private const string Seed = "0N0XYZ3TiNR4";
    /// <summary>
    /// 64 MiB for one sample, counted as the total allocated and not as the peak in use.
    /// </summary>
    private const long AllocationBound = 64L * 1024 * 1024;

    /// <summary>
    /// Pieces that upset a JSON reader: stray syntax, deep nesting, a lone surrogate, and numbers
    /// just out of range, such as 1e39 for a float and 2147483648 for an int.
    /// </summary>
    private static readonly string[] s_tokens =
    {
        "-1", "0", "1e39", "-1e39", "null", "true", "\"\"", "[", "]", "{", "}", ",", ":", "\"", "\\", "\"\\ud800\"", "NaN", "2147483648", "[[[[[[[[", "\"count\":0",
    };

    /// <summary>One change to a text or file: 0 flip a byte, 1 cut the rest off, 2 insert a token, 3 drop a run, 4 repeat a run, 5 set a byte, 6 repeat from a quote to the next comma (a whole entry, often).</summary>
    private readonly record struct Edit(int Kind, int At, int Arg);

    /// <summary>
    /// At spans the whole non-negative int range because the input's length is not known here;
    /// Apply reduces it to a valid position.
    /// </summary>
    private static readonly Gen<Edit> s_edit = Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[0, 255], (k, a, b) => new Edit(k, a, b));
    private static readonly Gen<Edit[]> s_edits = s_edit.Array[1, 6];

    /// <summary>
    /// Works on a copy, so the source can serve the next sample. Edits apply in order, each to the
    /// result of the one before.
    /// </summary>
    private static byte[] Apply(byte[] source, Edit[] edits)
    {
        var bytes = new List<byte>(source);
        foreach (var e in edits)
        {
            // An earlier cut or drop can leave nothing, and the modulo below would then divide by
            // zero.
            if (bytes.Count == 0) break;
            var at = e.At % bytes.Count;
            switch (e.Kind)
            {
                case 0:
                    // Flips a single bit: Arg 10 gives 10 % 8 = 2, so the mask is 4.
                    bytes[at] ^= (byte)(1 << (e.Arg % 8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(s_tokens[e.Arg % s_tokens.Length]));
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(1 + e.Arg % 16, bytes.Count - at));
                    break;
                case 4:
                    // GetRange returns a new list, so inserting it into the list it came from is
                    // sound. The run is 1 to 64 bytes, cut short at the end of the data.
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(1 + e.Arg % 64, bytes.Count - at)));
                    break;
                case 5:
                    bytes[at] = (byte)e.Arg;
                    break;
                default:
                {
                    var quote = bytes.IndexOf((byte)'"', at);
                    var comma = quote < 0 ? -1 : bytes.IndexOf((byte)',', quote);
                    // With a quote or comma missing, comma is -1 and nothing happens. For
                    // {"id":1,"n":2} and position 0, quote is 1 and comma is 7, so "id":1, is
                    // doubled and the object gets a duplicate key.
                    if (comma > quote) bytes.InsertRange(quote, bytes.GetRange(quote, comma - quote + 1));
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The counter belongs to the current thread and does not fall when garbage is collected, so
    /// work the action hands to another thread would not be counted.
    /// </summary>
    private static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void MutatedConfigurations_NeverThrow_AndWhileRefusedNeverTouchTheStoredRecord()
    {
        var config = Encoding.UTF8.GetBytes(ShippedContent.ConfigText);
        var record = new SaveData { currentLevel = 10002, coins = 300, energy = 5, starLevel = 2 }.ToJson();
        using var scope = new SaveScope(withConfig: false);
        s_edits.Sample(edits =>
        {
            // Decoding replaces invalid UTF-8 with U+FFFD, so byte damage reaches the loader as
            // odd characters in a valid string.
            var text = Encoding.UTF8.GetString(Apply(config, edits));
            // Without these resets, a configuration or save kept from an earlier sample could
            // answer for this one.
            GameConfigManager.ResetForTests();
            SaveManager.ResetForTests();
            Prefs.UseMemory();
            Prefs.SetString(SaveManager.key, record);

            var allocated = Allocated(() =>
            {
                var loaded = GameConfigManager.Initialize(text);
                // Changes the save so that the write below would alter the stored record if it
                // went through. Only a refused configuration must prevent that; after a successful
                // load the record may change.
                SaveManager.coins += 1;
                SaveManager.SaveImmediate();
                if (!loaded) Assert.Equal(record, Prefs.GetString(SaveManager.key));
            });
            Assert.InRange(allocated, 0, AllocationBound);
        }, seed: Seed, iter: 1000, threads: 1);
    }

    [Fact]
    public void MutatedSaveRecords_NeverThrowOutOfTheLoad_AndTheLoadWritesNothing()
    {
        var good = Encoding.UTF8.GetBytes(new SaveData { currentLevel = 10002, coins = 300, energy = 5, items = "30003,2;", comboSkills = "1,2" }.ToJson());
        using var scope = new SaveScope(withConfig: false);
        // The configuration must load first, so that the damaged save is the only bad input in
        // this test.
        Assert.True(GameConfigManager.Initialize(SaveScope.Config));
        s_edits.Sample(edits =>
        {
            var text = Encoding.UTF8.GetString(Apply(good, edits));
            SaveManager.ResetForTests();
            Prefs.UseMemory();
            Prefs.SetString(SaveManager.key, text);

            var allocated = Allocated(() =>
            {
                var record = SaveManager.save;
                Assert.NotNull(record.ToJson());
            });
            Assert.InRange(allocated, 0, AllocationBound);
            // The stored text must still be the damaged one: loading may not replace it with a
            // repaired or fresh record.
            Assert.Equal(text, Prefs.GetString(SaveManager.key));
        }, seed: Seed, iter: 1000, threads: 1);
    }

    [Fact]
    public void MutatedPreferenceFiles_NeverThrow_SaveAfterwards_AndNeverHandBackAnotherRecord()
    {
        var record = new SaveData { currentLevel = 10002, coins = 300 }.ToJson();
        var text = "{\"cache_audio\": \"1\", \"cache_shake\": \"True\", \"cache_version_code\": \"3\", \"cache_save\": " + System.Text.Json.JsonSerializer.Serialize(record) + ", \"cache_star_animation\": [1, {\"a\": 2}], \"n\": 3.5}";
        // The serializer escapes the quotes inside the record, so the first "{ opens its string
        // value and the next }" closes it; the + 2 takes in both closing characters.
        var recordStart = text.IndexOf("\"{", StringComparison.Ordinal);
        var recordEnd = text.IndexOf("}\"", recordStart, StringComparison.Ordinal) + 2;
        var before = Encoding.UTF8.GetBytes(text[..recordStart]);
        var whole = Encoding.UTF8.GetBytes(text[recordStart..recordEnd]);
        var after = Encoding.UTF8.GetBytes(text[recordEnd..]);
        var dir = Directory.CreateTempSubdirectory("moxaro-prefs-fuzz-").FullName;
        var sink = EngineLog.Sink;
        EngineLog.Sink = new RecordingLogSink();
        try
        {
            var path = Path.Combine(dir, Prefs.FileName);
            Gen.Select(s_edit.Array[0, 2], s_edit.Array[0, 2]).Sample((head, tail) =>
            {
                // Removes what the last sample left, including any damaged copy, so that each
                // sample starts with only its own file.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                // The record's own bytes stay whole: what is tested is that damage around it never costs or changes it.
                var damaged = Apply(before, head).Concat(whole).Concat(Apply(after, tail)).ToArray();
                File.WriteAllBytes(path, damaged);

                PreferenceStore? store = null;
                var allocated = Allocated(() =>
                {
                    store = PreferenceStore.Open(path);
                    // Reads every value as all three types, since damage can leave a key with a
                    // value of another kind.
                    foreach (var key in store.Keys) _ = (store.GetString(key), store.GetInt(key), store.GetFloat(key));
                    store.SetInt("later", 1);
                    Assert.True(store.Save());
                });
                Assert.InRange(allocated, 0, AllocationBound);
                // Damage ahead of the record can hide its key, which is accepted here; a present
                // key with a different value is not.
                if (store!.HasKey(SaveManager.key)) Assert.Equal(record, store.GetString(SaveManager.key));
                // The copy is compared after Save, so it must hold the damaged bytes as they were
                // and not the rewritten file.
                if (store.DamagedCopy != null) Assert.Equal(damaged, File.ReadAllBytes(store.DamagedCopy));
                // Opening the file again proves that the save left something readable on disk.
                Assert.Equal(1, PreferenceStore.Open(path).GetInt("later"));
            }, seed: Seed, iter: 1000, threads: 1);
        }
        finally
        {
            EngineLog.Sink = sink;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void DamagedBundles_NeverThrow_StayWithinTheBound_AndNeverYieldChangedContent()
    {
        const string text = "{\"level\": [{\"id\": 10001, \"count\": 4}], \"consts\": [{\"id\": 1, \"value\": \"10001\"}]}";
        var packed = new BundleWriter("config_game").AddText("config_game", text).AddSettings("tuning", "NoSuchType", "{\"a\": 1}").ToBytes();
        var stored = DamagedBundles.Stored(packed);
        var sink = EngineLog.Sink;
        EngineLog.Sink = new RecordingLogSink();
        try
        {
            Gen.Select(Gen.Bool, s_edits).Sample((useStored, edits) =>
            {
                var bytes = Apply(useStored ? stored : packed, edits);
                var allocated = Allocated(() =>
                {
                    var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
                    // A null bundle means the loader refused the bytes, which is a valid outcome.
                    if (bundle == null) return;
                    try
                    {
                        foreach (var name in bundle.GetAllAssetNames())
                        {
                            var o = bundle.LoadAsset(name);
                            // An asset may fail to load, but text that does come back must be
                            // exactly what was packed.
                            if (o is TextAsset t) Assert.Equal(text, t.Text);
                        }
                    }
                    finally
                    {
                        bundle.Unload(true);
                    }
                });
                Assert.InRange(allocated, 0, AllocationBound);
            }, seed: Seed, iter: 1500, threads: 1);
        }
        finally
        {
            EngineLog.Sink = sink;
        }
    }
}
