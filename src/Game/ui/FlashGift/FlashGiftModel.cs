using System.Globalization;

namespace Moxaro.Game.UI;

/// <summary>The flash gift of the day: one flash-gift candidate per day of play, in rotation, kept in the save's "count,dayStartMs,bought" field.</summary>
public sealed class FlashGiftModel : ManagerGame<FlashGiftModel>
{
    private static readonly List<int> s_candidates = new();
    private static int s_lastSeconds = -1;
    private static string s_lastTime = "00:00";

    private static string? s_parsedField;
    private static DayState? s_parsedState;

    private int m_curID;
    private bool m_isOpen;

    /// <summary>Goods id of today's gift as last computed: -1 when bought today, 0 before the first computation or with no candidate.</summary>
    public static int CurID => Instance.m_curID;

    /// <summary>The pop-up check of this run has been made.</summary>
    public static bool IsOpen => Instance.m_isOpen;

    /// <summary>The state of one day: the play-day count, the first use's timestamp and whether the gift was bought.</summary>
    public readonly record struct DayState(long count, long dayStartMs, long bought);

    /// <summary>Reads the stored field; an empty field, or one with fewer than three numbers, is no state.</summary>
    public static DayState? Read(string? field)
    {
        if (string.IsNullOrEmpty(field)) return null;
        var items = Util.ParseList<long>(field);
        if (items.Count < 3) return null;
        return new DayState(items[0], items[1], items[2]);
    }

    /// <summary>The state at <paramref name="now"/>: a first use starts at count 0, a use on a later calendar day counts one more day and is not bought.</summary>
    public static DayState Roll(DayState? stored, long now)
    {
        if (stored is not { } s) return new DayState(0, now, 0);
        if (Util.GetDate(s.dayStartMs).Date == Util.GetDate(now).Date) return s;
        return new DayState(s.count + 1, now, 0);
    }

    /// <summary>The stored form of a state.</summary>
    public static string Write(DayState s) => string.Create(CultureInfo.InvariantCulture, $"{s.count},{s.dayStartMs},{s.bought}");

    /// <summary>Today's gift among the candidates: -1 when bought, 0 with no candidate.</summary>
    public static int Pick(DayState s, IReadOnlyList<int> candidates)
    {
        if ((int)s.bought == 1) return -1;
        if (candidates.Count == 0) return 0;
        // Only the low 32 bits of the count take part, as stored by older builds.
        var index = (int)((uint)(int)s.count % (uint)candidates.Count);
        return candidates[index];
    }

    /// <summary>Rolls the day over when needed and returns today's gift.</summary>
    public static int GetCurID()
    {
        var stored = Read(SaveManager.limitShop);
        var now = Util.GetTimeStamp();
        var state = Roll(stored, now);
        if (stored != state) SaveManager.limitShop = Write(state);
        s_candidates.Clear();
        foreach (var goods in GameManager.goodsConfig.Values)
        {
            if (goods.uiType == 0) s_candidates.Add(goods.id);
        }
        var id = Pick(state, s_candidates);
        Instance.m_curID = id;
        return id;
    }

    /// <summary>Marks today's gift bought.</summary>
    public static void BuySuccess()
    {
        var state = Current();
        if (state.bought == 1) EngineLog.Error("已经购买了");
        SaveManager.limitShop = Write(state with { bought = 1 });
    }

    /// <summary>Seconds from now to the midnight that ends the gift's day; 0 when past.</summary>
    public static int SecondsLeft()
    {
        var state = Current();
        var end = Util.GetDate(state.dayStartMs).Date.AddSeconds(86400);
        var seconds = (end - Clock.LocalNow.DateTime).TotalSeconds;
        return seconds <= 0 ? 0 : (int)Math.Min(seconds, int.MaxValue);
    }

    /// <summary>Time left of the gift's day as "mm:ss" below an hour and "hh:mm" from an hour up; the text is reused while the second stays.</summary>
    public static string GetTime()
    {
        var seconds = SecondsLeft();
        if (seconds == s_lastSeconds) return s_lastTime;
        s_lastSeconds = seconds;
        s_lastTime = Util.ConvertMinuDuration(seconds);
        return s_lastTime;
    }

    // The stored state, parsed again only when the field changed: the countdown reads it every frame.
    private static DayState Current()
    {
        var field = SaveManager.limitShop;
        if (!ReferenceEquals(field, s_parsedField) || s_parsedState == null)
        {
            s_parsedField = field;
            s_parsedState = Read(field);
        }
        return s_parsedState ?? Roll(null, Util.GetTimeStamp());
    }

    /// <summary>Opens the gift's pop-up once per run, when a gift is on offer.</summary>
    public static void TryOpenUI()
    {
        var self = Instance;
        if (self.m_isOpen) return;
        var id = GetCurID();
        self.m_isOpen = true;
        if (id != -1 && id != 0) Window.Open<FlashGiftWindow>();
    }
}
