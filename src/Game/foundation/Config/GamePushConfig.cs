namespace Moxaro.Game.Foundation;

/// <summary>One row of the "push" table: a local notification text and when it is sent.</summary>
public sealed class GamePushConfig
{
    /// <summary>Row id, also the notification id.</summary>
    public int id;

    /// <summary>1 interval reminder, 2 energy-full reminder.</summary>
    public int type;

    /// <summary>Notification body.</summary>
    public string? text;

    /// <summary>Delay in seconds of an interval reminder.</summary>
    public int interval;

    /// <summary>Group within the type; one row is sent per group.</summary>
    public int groupNum;

    /// <summary>Weight of the row within its group.</summary>
    public int pushGroupWeight;
}
