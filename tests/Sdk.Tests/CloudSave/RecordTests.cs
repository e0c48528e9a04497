/*
 * Checks how the cloud-save records report changes to the storage manager: how far a change moves
 * LocalVersion, when it raises SyncForce or SyncForceRemote, and how ToJson and FromJson treat the
 * fields. Each test opens a ProfileScope and calls its Init before touching a record or list.
 * Tests that count take LocalVersion as a baseline, act, and compare the difference. The scope
 * resets the shared engine and SDK statics on dispose.
 */
using System.Text.Json;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK.Network;

namespace Moxaro.Sdk.Tests.CloudSave;

public sealed class RecordTests
{
    /// <summary>
    /// Each row gives a label, the change, the expected growth of LocalVersion and whether
    /// SyncForce must end up true. Setting a value equal to the current one costs nothing, so
    /// Energy set to 5 twice counts 1, while null and "" are different values and count. A fresh
    /// common record still costs 1 to clear because clearing the A/B map counts even when it is
    /// empty; a fresh game record costs 2 for its two null texts.
    /// </summary>
    public static TheoryData<string, Action<StorageCommon, StorageMatch>, ulong, bool> Setters => new()
    {
        { "PlayerId to the same value", (c, _) => c.PlayerId = 0, 0, false },
        { "PlayerId to a new value", (c, _) => c.PlayerId = 42, 1, true },
        { "FacebookName from \"\"", (c, _) => c.FacebookName = "Ann", 1, false },
        { "a text from null to \"\"", (_, m) => m.ComboSkills = "", 1, false },
        { "a text from \"\" to null", (_, m) => m.Items = null, 1, false },
        { "Energy twice to the same value", (_, m) => { m.Energy = 5; m.Energy = 5; }, 1, false },
        { "Coins", (_, m) => m.Coins = 7, 1, true },
        { "Clear of a fresh common record", (c, _) => c.Clear(), 1, false },
        { "Clear of a fresh game record", (_, m) => m.Clear(), 2, false },
        { "Remove of a key the A/B map does not hold", (c, _) => Assert.False(c.Abtests.Remove("missing")), 1, false },
        { "an A/B entry set to its own value", (c, _) => { c.Abtests["g"] = "a"; c.Abtests["g"] = "a"; }, 1, false },
        { "the nested marketing record", (c, _) => c.Marketing.Campaign = "spring", 1, false },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_effective_change_counts_once(string what, Action<StorageCommon, StorageMatch> act, ulong versions, bool syncForce)
    {
        using var scope = new ProfileScope();
        var (common, match) = scope.Init();
        // SyncForce is lowered after Init, so a true value below can only come from the change
        // under test.
        scope.Manager.SyncForce = false;
        var before = scope.Manager.LocalVersion;

        act(common, match);

        // The label is the assertion message, so a failing row names itself.
        Assert.True(versions == scope.Manager.LocalVersion - before, what);
        Assert.True(syncForce == scope.Manager.SyncForce, what);
    }

    [Fact]
    public void Clear_resets_through_the_setters_and_warns_for_the_collections()
    {
        using var scope = new ProfileScope();
        var (common, match) = scope.Init();
        match.Diamond = 5;
        match.Version = 3;
        common.Marketing.Tracker = "t";
        var before = scope.Manager.LocalVersion;

        match.Clear();
        common.Clear();

        // Clear leaves ComboSkills as "" although a fresh record holds null there, which is why
        // clearing counts a change for that text.
        Assert.Equal((0, 0, "", ""), (match.Diamond, match.Version, match.ComboSkills, common.Marketing.Tracker));
        // Diamond, version, the two null texts, the tracker, and the A/B map's clear.
        Assert.Equal(6UL, scope.Manager.LocalVersion - before);
        Assert.Single(scope.Lines, l => l.Contains("You are deleting some of the contents of the storage", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_counts_removals_even_of_nothing_and_nothing_for_a_failed_insert()
    {
        using var scope = new ProfileScope();
        scope.Init();
        // The list belongs to no record, yet its changes reach the manager that Init set up. Its
        // second flag makes a change raise SyncForceRemote, which the last assertion checks.
        var list = new StorageList<int>(syncForce: false, syncForceRemote: true);
        var before = scope.Manager.LocalVersion;

        // Add counts 1 and the Remove that finds nothing counts 1. Writing the value already at
        // index 0 counts 0, and the insert at 5 into a one-item list throws before it counts, so
        // the total is 2.
        list.Add(1);
        Assert.False(list.Remove(9));
        list[0] = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(5, 2));

        Assert.Equal(2UL, scope.Manager.LocalVersion - before);
        Assert.True(scope.Manager.SyncForceRemote);
    }

    [Fact]
    public void Loading_json_counts_nothing()
    {
        using var scope = new ProfileScope();
        var (common, match) = scope.Init();
        var before = scope.Manager.LocalVersion;

        // The same values set through the properties would count, and playerId and coins would
        // raise SyncForce. Loading must do neither, or a profile just read would look like a local
        // change.
        scope.Manager.FromJson("""{"StorageCommon":{"playerId":18446744073709551615,"abtests":{"g":"b"},"marketing":{"network":"n"}},"StorageMatch":{"coins":9,"comboSkills":"1,2"}}""");

        Assert.Equal(before, scope.Manager.LocalVersion);
        Assert.False(scope.Manager.SyncForce);
        Assert.Equal((ulong.MaxValue, "b", "n", 9, "1,2"), (common.PlayerId, common.Abtests["g"], common.Marketing.Network, match.Coins, match.ComboSkills));
    }

    [Fact]
    public void The_document_names_the_fields_in_declaration_order_and_no_property()
    {
        using var scope = new ProfileScope();
        var (common, _) = scope.Init();
        common.PlayerId = ulong.MaxValue;
        common.NaviveVersion = "12";

        using var doc = JsonDocument.Parse(scope.Manager.ToJson());
        var c = doc.RootElement.GetProperty("StorageCommon");
        var names = c.EnumerateObject().Select(p => p.Name).ToList();
        var m = doc.RootElement.GetProperty("StorageMatch");

        Assert.Equal(["StorageCommon", "StorageMatch"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The count and the first and last names pin the layout of the document, so adding,
        // removing or moving a field in StorageCommon has to be matched here.
        Assert.Equal(35, names.Count);
        Assert.Equal(["playerId", "deviceId", "email"], names.Take(3));
        Assert.Equal("adsUserGroupMarketingOverride", names[^1]);
        Assert.Contains("naviveVersion", names);
        var properties = typeof(StorageCommon).GetProperties().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        // The comparison is case-sensitive: "playerId" passes beside the property PlayerId, but a
        // property serialised under its own name would fail.
        Assert.DoesNotContain(names, properties.Contains);
        Assert.Equal(ulong.MaxValue, c.GetProperty("playerId").GetUInt64());
        Assert.Equal(6, c.GetProperty("marketing").EnumerateObject().Count());
        Assert.Equal(25, m.EnumerateObject().Count());
        // A null text is written as an explicit null and is not left out, so it stays distinct
        // from "".
        Assert.Equal(JsonValueKind.Null, m.GetProperty("comboSkills").ValueKind);
    }

    [Fact]
    public void A_setter_off_the_main_thread_lands_on_it_next_frame()
    {
        using var scope = new ProfileScope();
        var (common, _) = scope.Init();
        var before = scope.Manager.LocalVersion;

        var worker = new Thread(() => common.FirebaseInstanceId = "token-1");
        worker.Start();
        // Join guarantees that the setter has returned on the worker, so the old value read next
        // shows that the write was deferred and not merely slow. Step then runs the frame that
        // applies it, and only that counts the one version.
        worker.Join();
        var meanwhile = common.FirebaseInstanceId;
        Application.Step();

        Assert.Equal("", meanwhile);
        Assert.Equal("token-1", common.FirebaseInstanceId);
        Assert.Equal(before + 1, scope.Manager.LocalVersion);
    }
}
