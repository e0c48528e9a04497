/*
 * Boots the whole game without a display and checks what it passes to the cloud services:
 * analytics events and the stored profile. The constructor installs the key and the server API
 * before the boot, then waits for the start scene. Most tests invoke a static game callback inside
 * After, which returns only the analytics events queued by that call, decoded from BIManager's
 * queue. The last two read the enciphered store instead, after a pause and after a save. Dispose
 * resets the static hooks, which would otherwise carry over into later tests.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Sdk.Tests.Host;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using ZorvikU3DSDK.Util;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.CloudSave;

/// <summary>The game booted headless on the shipped content with the real cloud services behind the host's start-up.</summary>
public sealed class GameBridgeTests : IDisposable
{
    private readonly HostedGame _game;

    /// <summary>
    /// The key, the analytics reset and the server API must be in place before Load and Boot,
    /// because the start-up itself uses them and queues the launch event that a test looks for.
    /// </summary>
    public GameBridgeTests()
    {
        _game = new HostedGame(seams: false);
        HostKeys.Set(ProfileScope.Key, ProfileScope.IV, "");
        StorageManager.onRebuild = null;
        BI.ResetForTests();
        HostSeams.ServerApi = new ServerApi();
        _game.Load().Boot();
        _game.Until(() => !GameManager.loading && GameManager.isStartScene, 10f, "the start scene did not open");
    }

    public void Dispose()
    {
        HostSeams.ServerApi = null;
        BI.ResetForTests();
        StorageManager.onRebuild = null;
        _game.Dispose();
        HostKeys.Set([], [], "");
    }

    /// <summary>
    /// Decodes the whole queue on each call, leaving out payloads of other types such as the common
    /// events.
    /// </summary>
    private static List<BiEventMoxaro> Game() =>
        BIManager.Instance.QueuedEvents().Where(e => e.PayloadType == "BiEventMoxaro").Select(e => BiEventMoxaro.Parser.ParseFrom(e.Payload)).ToList();

    /// <summary>
    /// Skips as many events as were queued before the action. This relies on the queue keeping its
    /// order and not being emptied while the action runs.
    /// </summary>
    private List<BiEventMoxaro> After(Action act)
    {
        var before = Game().Count;
        act();
        return Game().Skip(before).ToList();
    }

    [Fact]
    public void The_start_up_sends_the_launch_event_with_its_context_and_no_level_start_for_the_start_scene()
    {
        var game = Game();
        // The start scene is showing, so this spawn must queue nothing.
        var spawned = After(() => GameProxy.onSpawnLevel?.Invoke());

        var launch = Assert.Single(game, e => e.PayloadCase == BiEventMoxaro.PayloadOneofCase.GameEvent);
        Assert.Equal(Mx.GameEventType.GameEventFteLaunchApp, launch.GameEvent.GameEventType);
        Assert.Equal((300UL, 10003U), (launch.Common.CurrentCoin, launch.Common.MaxLevelId));
        Assert.Empty(spawned);
        Assert.True(StorageManager.Instance.Inited);
    }

    /// <summary>
    /// Respawns are the tries after the first: 3 tries give 2 and 1 gives 0. Zero tries also give
    /// 0, where a plain unsigned subtraction would wrap round to a huge count.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1, "pass", 3U, 0U)]
    [InlineData(2, 0, 3, "fail", 0U, 2U)]
    [InlineData(0, 0, 0, "quit", 0U, 0U)]
    public void A_level_result_becomes_one_level_record(int result, int stars, int tryCount, string text, uint getStar, uint respawns)
    {
        var sent = After(() => GameProxy.onSaveResult?.Invoke(result, stars, tryCount));

        var info = Assert.Single(sent).LevelInfo;
        Assert.Equal((text, getStar, respawns), (info.LevelResult, info.LevelGetstar, info.RespawnCount));
        Assert.Equal((uint)GameManager.cachedLevel, info.LevelId);
        // The level time is in seconds and the two stamps in milliseconds, so a level of 5 seconds
        // ends 5000 after its start.
        Assert.Equal(info.LevelStartTime + info.LevelTime * 1000UL, info.LevelEndTime);
        Assert.Equal(GameManager.isRetry ? "RETRY" : "ENTRY", info.EnterMode);
    }

    [Fact]
    public void An_item_change_names_the_item_by_its_row_and_a_change_without_a_reason_is_ignored()
    {
        // The third argument is the amount held after the change and the fourth the change itself,
        // so the log line shows 5 and then 1, with nothing for the null text.
        var ignored = After(() => ItemProxy.onItemChange?.Invoke(ItemProxy.ItemChangeReason.None, 30002, 5, 1, null));
        var coins = After(() => ItemProxy.onItemChange?.Invoke(ItemProxy.ItemChangeReason.LevelBox, 30002, 305, 5, "10003"));
        var unknown = After(() => ItemProxy.onItemChange?.Invoke(ItemProxy.ItemChangeReason.AD, 99999, 1, 1, ""));

        Assert.Empty(ignored);
        Assert.Contains(_game.Log(), l => l.Contains("Ignore ItemChange BI event, reason is Unknow. [30002|5|1|]", StringComparison.Ordinal));
        var c = Assert.Single(coins).ItemChange;
        Assert.Equal(("Coin", 5L, 305UL, Mx.ItemChangeReason.Levelbox, "30002", "10003"), (c.Item, c.Amount, c.Current, c.Reason, c.Data1, c.Data2));
        var u = Assert.Single(unknown).ItemChange;
        // Id 99999 names no known item; the event is still sent, with Diamond as the item.
        Assert.Equal(("Diamond", ""), (u.Item, u.Data2));
    }

    /// <summary>
    /// Several positions may share a placement: StartBanner and NoAds both give 9.
    /// </summary>
    [Theory]
    [InlineData(ADProxy.ADPosition.GetEnergy, 0)]
    [InlineData(ADProxy.ADPosition.StartBanner, 9)]
    [InlineData(ADProxy.ADPosition.LevelBanner, 8)]
    [InlineData(ADProxy.ADPosition.NoAds, 9)]
    [InlineData(ADProxy.ADPosition.Unknow, 10)]
    public void An_advertisement_outcome_maps_its_position_onto_a_placement(ADProxy.ADPosition position, int placement)
    {
        var sent = After(() => ADProxy.onADEvent?.Invoke(ADProxy.ADEventType.PlayRewardComplete, position, ADProxy.ADEventParam.NotFill, ItemType.Coin, 50));

        var ad = Assert.Single(sent).MonetizationAdEvent;
        Assert.Equal(placement, (int)ad.Placement);
        Assert.Equal((Mx.MonetizationAdEventType)2, ad.MonetizationEventType);
        Assert.Equal((Mx.MonetizationAdEventReason)7, ad.Reason);
        Assert.Equal((Mx.Item.Coin, 50L), (ad.RewardItemType, ad.RewardAmount));
    }

    [Fact]
    public void A_pause_writes_the_pending_profile_and_analytics_before_the_store_is_flushed()
    {
        // Lets the writes left over from start-up finish. No frame runs between the changes below
        // and the pause, so only the pause can store them.
        _game.Step(200);
        var match = StorageManager.Instance.GetStorage<StorageMatch>()!;
        match.Energy = 2;
        BIManager.Instance.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.DeepLink, "paused");
        // Removed so that its presence after the pause proves a new write.
        Prefs.DeleteKey(BIManager.LOCAL_BI_LOG_KEY);

        Application.SetPause(true);

        Assert.Contains("\"energy\":2", ProfileScope.Read(StorageManager.storageKey));
        Assert.True(Prefs.HasKey(BIManager.LOCAL_BI_LOG_KEY));
        Application.SetPause(false);
    }

    [Fact]
    public void The_game_s_save_reaches_the_stored_profile_on_the_next_frame()
    {
        SaveManager.currentLevel = 10004;
        SaveManager.SaveImmediate();
        // A single frame has to be enough, unlike the delayed write of an ordinary change.
        _game.Step();

        Assert.Contains("\"currentLevel\":10004", ProfileScope.Read(StorageManager.storageKey));
    }
}
