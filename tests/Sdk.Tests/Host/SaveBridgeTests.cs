/*
 * Checks how the game's SaveData and the host's StorageMatch are kept in step: copying in both
 * directions, conflicts with a server profile, clearing, rebuilds, and recovery from a record that
 * cannot be read. Versions normally decide, the higher one winning, except when the local record
 * was made afresh. The first tests call Storage directly on a HostScope or on bare objects; the
 * later ones run a HostedGame and go through SaveManager, events and host callbacks. The fake host
 * records its calls and version counters, and these serve as the evidence of what was written,
 * uploaded or forgotten.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using SDKEvents;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Host;

public sealed class SaveBridgeTests
{
    /// <summary>
    /// The version is assigned after the other members, so the record ends up with exactly the
    /// number passed in, whatever the earlier assignments did to it.
    /// </summary>
    private static SaveData Save(int version)
    {
        var s = new SaveData { currentLevel = 7, coins = 100, energy = 3, items = "4,1;", rated = true };
        s.version = version;
        return s;
    }

    /// <summary>
    /// Differs from Save in level, coins, items and rated but has equal energy, so a copy has both
    /// changed and unchanged fields to deal with. Diamond has no counterpart in SaveData and must
    /// survive a copy in either direction.
    /// </summary>
    private static StorageMatch Match(RecordingHost host, int version)
    {
        var m = new StorageMatch { CurrentLevel = 9, Coins = 250, Energy = 3, StarLevel = 1, Items = "5,2;", Rated = false, Diamond = 99, Version = version };
        host.Register(m);
        // Zeroed after Register, so that only writes made by the code under test are counted.
        host.LocalVersion = 0;
        host.ImmediateWrites = 0;
        return m;
    }

    /// <summary>
    /// The answer is true only where the save itself was overwritten: 12 against 15 pulls the host
    /// copy into the save. With 15 against 12 the host copy is overwritten and the answer is false,
    /// and equal versions leave both sides as they were.
    /// </summary>
    [Theory]
    [InlineData(12, 12, false)]
    [InlineData(12, 15, true)]
    [InlineData(15, 12, false)]
    public void First_load_takes_the_newer_copy(int saveVersion, int storageVersion, bool answer)
    {
        using var scope = new HostScope();
        var host = scope.Host!;
        var m = Match(host, storageVersion);
        var s = Save(saveVersion);
        var notices = 0;
        // Counts change notices. It must stay at zero even when the load replaces the save's
        // fields.
        s.onChanged = (_, _, _) => notices++;

        Assert.Equal(answer, Storage.OnRequestSaveData(s));

        Assert.Equal(99, m.Diamond);
        Assert.Equal(0, notices);
        if (saveVersion == storageVersion)
        {
            Assert.Equal((7, 100, "4,1;", true), (s.currentLevel, s.coins, s.items, s.rated));
            Assert.Equal((9, 250, "5,2;", false), (m.CurrentLevel, m.Coins, m.Items, m.Rated));
            Assert.Equal(0UL, host.LocalVersion);
        }
        else if (storageVersion > saveVersion)
        {
            Assert.Equal((9, 250, "5,2;", false, 15), (s.currentLevel, s.coins, s.items, s.rated, s.version));
            Assert.Equal(0UL, host.LocalVersion);
        }
        else
        {
            Assert.Equal((7, 100, "4,1;", true, 15), (m.CurrentLevel, m.Coins, m.Items, m.Rated, m.Version));
            // Level, coins, items, rated and version changed, and the combo skills and limited offer went from null to "";
            // energy and star level were equal already.
            Assert.Equal(7UL, host.LocalVersion);
            Assert.Equal(3, host.ImmediateWrites);
        }
    }

    [Fact]
    public void First_load_without_a_save_or_a_game_storage_answers_false()
    {
        using var scope = new HostScope();
        // No StorageMatch is registered yet, so there is nothing to compare with. The second call
        // has one but no save.
        Assert.False(Storage.OnRequestSaveData(Save(3)));
        Match(scope.Host!, 9);
        Assert.False(Storage.OnRequestSaveData(null));
    }

    /// <summary>
    /// A null source leaves the target alone and returns that same object. A null target makes the
    /// copy create one, and members without a source value keep their defaults, such as level 0
    /// here.
    /// </summary>
    [Fact]
    public void Copies_with_one_side_missing()
    {
        using var scope = new HostScope();
        var m = new StorageMatch { Coins = 40, Version = 8 };
        Assert.Same(m, Storage.ToMatch(null, m));
        Assert.Equal(100, Storage.ToMatch(Save(2), null)!.Coins);
        var s = Save(2);
        Assert.Same(s, Storage.ToSave(null, s));
        var made = Storage.ToSave(m, null)!;
        Assert.Equal((40, 8, 0), (made.coins, made.version, made.currentLevel));
    }

    [Fact]
    public void The_24_pairs_in_the_game_storage_order_cover_the_stored_fields()
    {
        (string, string)[] expected =
        [
            ("CurrentLevel", "m_currentLevel"), ("Energy", "m_energy"), ("Coins", "m_coins"), ("StarLevel", "m_starLevel"), ("Star", "m_star"),
            ("EnergyRefresh", "m_energyRefresh"), ("Items", "m_items"), ("ClaimedRewards", "m_claimedRewards"), ("Rated", "m_rated"),
            ("LastRatePopTime", "m_lastRatePopTime"), ("NextRatePopTime", "m_nextRatePopTime"), ("RemoveAD", "m_removeAD"),
            ("BuyedCount", "m_buyedCount"), ("BuyedTime", "m_buyedTime"), ("ShopRefresh", "m_shopRefresh"),
            ("InfinitiEnergyEndTime", "m_infinitiEnergyEndTime"), ("Version", "m_version"), ("CurPigCount", "m_curPigCount"),
            ("NoAdEndTime", "m_noAdEndTime"), ("NoAdCount", "m_noAdCount"), ("NoAdClearTime", "m_noAdClearTime"),
            ("ComboSkills", "m_comboSkills"), ("ClickComboLevel", "m_clickComboLevel"), ("LimitShop", "m_limitShop"),
        ];
        Assert.Equal(expected, Storage.MatchPairs);
        // Compares the names regardless of order, so a stored field added to SaveData without a
        // pair fails here. Such a field would otherwise be left out of the copy to the host.
        Assert.Equal(SaveData.storedFieldNames.Order(), Storage.MatchPairs.Select(p => p.Field).Order());
    }

    [Fact]
    public void Copying_an_unchanged_save_allocates_nothing_and_a_changed_member_is_still_copied()
    {
        using var scope = new HostScope();
        var host = scope.Host!;
        var m = Match(host, 1);
        var s = Save(2);
        // The first copy levels the two sides and gets one-time costs, such as compiling the
        // method, out of the way before allocation is measured.
        Storage.ToMatch(s, m);
        var changes = host.LocalVersion;
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Storage.ToMatch(s, m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(changes, host.LocalVersion);

        // Items goes from "4,1;" to "6,3;" and nothing else changes, so the host's version must
        // rise by exactly one.
        s.TrySetStoredField("m_items", "6,3;");
        Storage.ToMatch(s, m);
        Assert.Equal("6,3;", m.Items);
        Assert.Equal(changes + 1, host.LocalVersion);
    }

    [Fact]
    public void Each_write_of_the_save_reaches_the_game_storage()
    {
        using var game = HostedGame.Started();
        SaveManager.coins = 1234;
        SaveManager.SaveImmediate();
        Assert.Equal(1234, game.Host.Match!.Coins);
        Assert.Equal(SaveManager.save.version, game.Host.Match.Version);
    }

    /// <summary>
    /// The local save has version 20. A game storage at 20 is not newer, so local data stays and no
    /// error is logged; 21 goes to the server. Cut-off JSON, a profile without StorageMatch and one
    /// without a version cannot be compared, so local data is kept and an error is logged.
    /// </summary>
    public static TheoryData<string, bool, bool> Conflicts => new()
    {
        { """{"StorageMatch":{"version":20,"coins":5}}""", false, false },
        { """{"StorageCommon":{"playerId":1},"StorageMatch":{"version":21}}""", true, false },
        { """{"StorageMatch":{"version":""", false, true },
        { """{"StorageCommon":{"playerId":1}}""", false, true },
        { """{"StorageMatch":{"coins":5}}""", false, true },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_conflict_goes_to_the_server_only_when_its_game_storage_is_newer(string json, bool useServer, bool logged)
    {
        using var game = HostedGame.Started();
        SaveManager.save.version = 20;
        // Profile.Version is 30 in all rows, yet the row with game storage 20 stays local. The
        // comparison therefore uses the version inside the JSON, not this one.
        var profile = new Profile { Json = json, Version = 30 };

        EventManager.Instance.Trigger<ProfileConflictEvent>().Data(profile).Trigger();

        var (resolved, server) = Assert.Single(game.Host.Resolved);
        Assert.Same(profile, resolved);
        Assert.Equal(useServer, server);
        Assert.Equal(logged, game.Game.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("local data is kept", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_resets_both_sides(bool clearRemote)
    {
        using var game = HostedGame.Started();
        var host = game.Host;
        host.Match!.CurrentLevel = 10005;
        (host.LocalVersion, host.RemoteVersionACK, host.RemoteVersionSYN) = (5, 4, 3);
        // Cleared after the counters are set, because assigning them is recorded as a call too.
        // The checks by index below need the list to start with the clearing.
        host.Calls.Clear();

        SaveManager.ClearSaveData(clearRemote);
        // Gives follow-up work a few steps to run, and makes the check for a missing upload cover
        // those steps as well.
        game.Step(3);

        Assert.Equal("ClearStorages", host.Calls[0]);
        if (clearRemote)
        {
            Assert.Equal("UploadProfile:" + SaveManager.tutorialLevel, host.Calls[1]);
        }
        else
        {
            Assert.DoesNotContain(host.Calls, c => c.StartsWith("UploadProfile", StringComparison.Ordinal));
            // Without a remote clear the three counters are reset directly after ClearStorages.
            // The recorded calls prove this for LocalVersion, whose final value is not checked.
            Assert.Equal(["LocalVersion=0", "RemoteVersionACK=0", "RemoteVersionSYN=0"], host.Calls.Skip(1).Take(3));
            Assert.Equal((0UL, 0UL), (host.RemoteVersionACK, host.RemoteVersionSYN));
        }
    }

    [Fact]
    public void A_rebuild_hands_the_save_with_the_new_game_storage_to_the_game()
    {
        using var game = HostedGame.Started();
        var before = SaveManager.save;
        var rebuilt = new StorageMatch { CurrentLevel = 10010, Coins = 777, Version = 99, Diamond = 3 };
        game.Host.Register(rebuilt);

        game.Host.RaiseRebuild();

        // The existing SaveData object is filled in place, so code holding a reference to it sees
        // the new values. The rebuilt values must also have reached Prefs.
        Assert.Same(before, SaveManager.save);
        Assert.Equal((10010, 777, 99), (SaveManager.save.currentLevel, SaveManager.save.coins, SaveManager.save.version));
        Assert.Contains("\"coins\":777", Prefs.GetString(SaveManager.key), StringComparison.Ordinal);
        Assert.Same(rebuilt, Storage.match);
    }

    // The host copy and the cloud versions as an earlier run left them, in place before the game first reads its record.
    private static HostedGame StartedWith(string save, int hostVersion, ulong ack)
    {
        var game = new HostedGame(save: save).Load();
        // InitAccount comes after InitStorage in the start-up, so the StorageMatch is already
        // registered when this runs, and it comes before Login. The hook must be set before Boot
        // or the call is missed. A hostVersion of 0 leaves the host's storage untouched, which
        // stands for having no copy.
        game.Host.OnCall = call =>
        {
            if (call != "InitAccount") return;
            if (hostVersion > 0)
            {
                var m = game.Host.Match!;
                (m.CurrentLevel, m.Coins, m.Version) = (10012, 640, hostVersion);
            }
            (game.Host.LocalVersion, game.Host.RemoteVersionACK, game.Host.RemoteVersionSYN) = (ack, ack, ack);
        };
        game.Boot();
        // Reading the property makes sure the record has been loaded before a test looks at the
        // outcome.
        _ = SaveManager.save;
        return game;
    }

    /// <summary>
    /// Only the first 20 characters of valid JSON are kept, so the text breaks off and cannot be
    /// parsed.
    /// </summary>
    private static readonly string Damaged = new SaveData { currentLevel = 10012, coins = 640 }.ToJson()[..20];

    private static string Readable()
    {
        var s = new SaveData { currentLevel = 10002, coins = 5 };
        s.version = 20;
        return s.ToJson();
    }

    /// <summary>
    /// A host version as low as 2 restores the record just as 30 does, and an acknowledged version
    /// of 0 makes no difference either. For version 2 the restored record may end at 2 or 3.
    /// </summary>
    [Theory]
    [InlineData(30, 11UL)]
    [InlineData(2, 11UL)]
    [InlineData(30, 0UL)]
    public void A_record_that_cannot_be_read_is_restored_from_the_host_copy(int hostVersion, ulong ack)
    {
        using var game = StartedWith(Damaged, hostVersion, ack);

        Assert.False(SaveManager.restarted);
        Assert.Equal((10012, 640), (SaveManager.currentLevel, SaveManager.coins));
        // The start scene's first spawn may change the restored record once more; its version never falls behind the host copy's.
        Assert.InRange(SaveManager.version, hostVersion, hostVersion + 1);
        Assert.Contains("\"currentLevel\":10012", Prefs.GetString(SaveManager.key), StringComparison.Ordinal);
        // The unreadable text is kept under the backup key, since the main key now holds the
        // restored record.
        Assert.Equal(Damaged, Prefs.GetString(SaveManager.backupKey));
        Assert.Equal((10012, hostVersion), (game.Host.Match!.CurrentLevel, game.Host.Match.Version));
        Assert.Equal(ack, game.Host.RemoteVersionACK);
        Assert.DoesNotContain("CheckProfile", game.Host.Calls);
    }

    /// <summary>
    /// With a damaged record and no host copy the game restarts, sets both confirmed versions to 0
    /// and calls CheckProfile. A readable record keeps its 11 and needs no check.
    /// </summary>
    [Theory]
    [InlineData(false, 11UL)]
    [InlineData(false, 0UL)]
    [InlineData(true, 11UL)]
    public void A_record_made_afresh_without_a_host_copy_meets_the_cloud_copy_before_any_upload(bool readable, ulong ack)
    {
        var save = readable ? Readable() : Damaged;
        using var game = StartedWith(save, 0, ack);

        Assert.Equal(!readable, SaveManager.restarted);
        Assert.Equal(!readable, game.Host.Calls.Contains("CheckProfile"));
        // Forgetting the confirmed version makes the next check or upload a conflict instead of an overwrite.
        Assert.Equal(readable ? ack : 0UL, game.Host.RemoteVersionACK);
        Assert.Equal(readable ? ack : 0UL, game.Host.RemoteVersionSYN);
        Assert.DoesNotContain(game.Host.Calls, c => c.StartsWith("UploadProfile", StringComparison.Ordinal));
    }

    /// <summary>
    /// The readable record has version 20 and beats 3 in the usual way. A record made afresh gives
    /// way to 3 although its own version is higher, because its number says nothing about progress.
    /// Server version 0 does not count as a record, so local data stays.
    /// </summary>
    [Theory]
    [InlineData(false, 3, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 0, false)]
    public void A_record_made_afresh_loses_a_conflict_to_any_cloud_record(bool restarted, int serverVersion, bool useServer)
    {
        using var game = StartedWith(restarted ? Damaged : Readable(), 0, 11);
        Assert.Equal(restarted, SaveManager.restarted);
        Assert.True(SaveManager.save.version > 3, "the record made afresh must be past the cloud record's version for the case to show anything");
        var profile = new Profile { Json = "{\"StorageMatch\":{\"version\":" + serverVersion + ",\"currentLevel\":10012}}", Version = 30 };

        EventManager.Instance.Trigger<ProfileConflictEvent>().Data(profile).Trigger();

        Assert.Equal(useServer, Assert.Single(game.Host.Resolved).UseServer);
    }
}
