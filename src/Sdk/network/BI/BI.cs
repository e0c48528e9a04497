using System.Globalization;
using Google.Protobuf;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using ZorvikU3DSDK.Network.API.Protocol;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace ZorvikU3DSDK.Network;

/// <summary>The game analytics bridge: turns the game's item, advertisement, level and start-up hooks into game analytics records with a small game context block.</summary>
public static class BI
{
    private static bool m_initialized;
    private static readonly Mx.LevelInfo m_levelInfo = new();
    private static readonly List<IMessage> m_messages = new();

    /// <summary>Attaches the handlers to the game's hooks; once only.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        ItemProxy.onItemChange += OnItemChange;
        ADProxy.onADEvent += OnADEvent;
        GameProxy.onSpawnLevel += OnSpawnLevel;
        GameProxy.onSaveResult += OnSaveResult;
        GameProxy.onRootInitialized += OnGameStart;
        if (!StorageManager.Instance.Inited) Root.onUpdate += OnUpdate;
    }

    /// <summary>Wraps one game analytics record with the game context block and queues it.</summary>
    public static void Send(IMessage message)
    {
        var common = new Mx.Common
        {
            CurrentCoin = unchecked((ulong)(long)SaveManager.coins),
            CurrentEnergy = unchecked((ulong)(long)SaveManager.energy),
            MaxLevelId = unchecked((uint)SaveManager.currentLevel),
            Usergroupad = unchecked((uint)(Storage.common?.AdsPredictUserGroup ?? 0)),
        };
        var e = new BiEventMoxaro { Common = common };
        switch (message)
        {
            case Mx.LevelInfo level: e.LevelInfo = level; break;
            case Mx.GameEvent game: e.GameEvent = game; break;
            case Mx.ItemChange item: e.ItemChange = item; break;
            case Mx.MonetizationAdEvent ad: e.MonetizationAdEvent = ad; break;
            case Mx.MonetizationIAPEvent iap: e.MonetizationIAPEvent = iap; break;
            default: throw new ArgumentException("not a game analytics record: " + message.Descriptor.Name, nameof(message));
        }
        BIManager.Instance.SendEvent(e);
    }

    /// <summary>The game has finished starting: the launch event.</summary>
    public static void OnGameStart()
    {
        Send(new Mx.GameEvent { GameEventType = Mx.GameEventType.GameEventFteLaunchApp });
        Log("Send GameStart BI.");
    }

    /// <summary>A scene was spawned: the level start, unless it is the start scene.</summary>
    public static void OnSpawnLevel()
    {
        if (GameManager.isStartScene) return;
        var level = GameManager.cachedLevel.ToString(CultureInfo.InvariantCulture);
        Send(new Mx.GameEvent { GameEventType = Mx.GameEventType.GameEventFteLevelstart, Data1 = level });
        Log("Send SpawnLevel BI, [" + level + "]");
    }

    /// <summary>A level's result was saved: 1 a win, 2 a time-out, anything else a quit.</summary>
    public static void OnSaveResult(int result, int stars, int tryCount)
    {
        var info = m_levelInfo;
        info.LevelId = unchecked((uint)GameManager.cachedLevel);
        info.LevelTime = (uint)Math.Max(0f, GameManager.time);
        info.EnterMode = GameManager.isRetry ? "RETRY" : "ENTRY";
        info.LevelStartTime = GameManager.startTimestamp;
        info.LevelEndTime = info.LevelStartTime + info.LevelTime * 1000UL;
        info.LevelResult = result switch { 1 => "pass", 2 => "fail", _ => "quit" };
        info.LevelGetstar = unchecked((uint)stars);
        info.RespawnCount = tryCount <= 0 ? 0u : (uint)(tryCount - 1);
        info.UseitemMagnifier = unchecked((uint)GameManager.useAutoMatchCount);
        info.UseitemWatch = unchecked((uint)GameManager.useAddTimeCount);
        // The record is refilled for every result; the queue keeps its own copy.
        Send(info);
        Log(string.Format(CultureInfo.InvariantCulture, "Send LevelInfo BI, [{0}|{1}|{2}|{3}]", result, stars, tryCount, GameManager.isRetry ? "True" : "False"));
    }

    /// <summary>An item count changed: one item-change record, unless the reason is unknown.</summary>
    public static void OnItemChange(ItemProxy.ItemChangeReason reason, int item, int current, int changed, string? data2)
    {
        if (reason == ItemProxy.ItemChangeReason.None)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Ignore ItemChange BI event, reason is Unknow. [{0}|{1}|{2}|{3}]", item, current, changed, data2));
            return;
        }
        var type = Items.GetItemConfig(item)?.type ?? 1;
        var itemName = ItemName(type);
        var biReason = (Mx.ItemChangeReason)(int)reason;
        var record = new Mx.ItemChange
        {
            Item = itemName,
            Amount = changed,
            Current = unchecked((ulong)(long)current),
            Reason = biReason,
            Data1 = item.ToString(CultureInfo.InvariantCulture),
        };
        if (!string.IsNullOrEmpty(data2)) record.Data2 = data2;
        Send(record);
        Log(string.Format(CultureInfo.InvariantCulture, "Send ItemChange BI event, [{0}|{1}|{2}|{3}|{4}->{5}|{6}]", reason, item, current, changed, data2, biReason, itemName));
    }

    /// <summary>An advertisement's outcome: one monetization record; positions past 9 move down by two.</summary>
    public static void OnADEvent(ADProxy.ADEventType type, ADProxy.ADPosition position, ADProxy.ADEventParam param, ItemType item, int itemCount)
    {
        var p = (int)position;
        var record = new Mx.MonetizationAdEvent
        {
            MonetizationEventType = (Mx.MonetizationAdEventType)(int)type,
            Reason = (Mx.MonetizationAdEventReason)(int)param,
            Placement = (Mx.MonetizationAdEventPlacement)(p <= 9 ? p : p - 2),
            RewardItemType = (Mx.Item)(int)item,
            RewardAmount = itemCount,
        };
        Send(record);
        Log(string.Format(CultureInfo.InvariantCulture, "Send AD BI event, [{0}|{1}|{2}|{3}|{4}->{5}|{6}|{7}|{8}]",
            type, position, param, item, itemCount, record.MonetizationEventType, record.Placement, record.Reason, record.RewardItemType));
    }

    /// <summary>Writes one line through the host log.</summary>
    public static void Log(string message) => DebugUtil.Log("<color=#F1A66A><b>BI::INF:</b> {0}</color>", message);

    /// <summary>Writes one error line through the host log.</summary>
    public static void LogError(string message) => DebugUtil.LogError("<color=#F1A66A><b>BI::ERR:</b> {0}</color>", message);

    /// <summary>Forgets the initialisation; for tests.</summary>
    internal static void ResetForTests()
    {
        if (m_initialized)
        {
            ItemProxy.onItemChange -= OnItemChange;
            ADProxy.onADEvent -= OnADEvent;
            GameProxy.onSpawnLevel -= OnSpawnLevel;
            GameProxy.onSaveResult -= OnSaveResult;
            GameProxy.onRootInitialized -= OnGameStart;
            Root.onUpdate -= OnUpdate;
        }
        m_initialized = false;
        m_messages.Clear();
    }

    private static void OnUpdate(float dt)
    {
        if (!StorageManager.Instance.Inited) return;
        Root.onUpdate -= OnUpdate;
        foreach (var message in m_messages) Send(message);
        m_messages.Clear();
    }

    private static string ItemName(int type) =>
        Enum.IsDefined(typeof(Mx.Item), type) ? ((Mx.Item)type).ToString() : type.ToString(CultureInfo.InvariantCulture);
}
