namespace Nubrix;

/// <summary>A player's complaint and its reply.</summary>
public sealed class ComplainMsg
{
    /// <summary>The record's id.</summary>
    public string _id = string.Empty;

    /// <summary>When it was updated.</summary>
    public string updateAt = string.Empty;

    /// <summary>When it was created.</summary>
    public string createdAt = string.Empty;

    /// <summary>The player's message.</summary>
    public string user_message = string.Empty;

    /// <summary>The reply.</summary>
    public string reply_message = string.Empty;

    /// <summary>The platform.</summary>
    public string PT = string.Empty;

    /// <summary>The player's mail address.</summary>
    public string email = string.Empty;

    /// <summary>Purchases so far.</summary>
    public float IAP;

    /// <summary>The level.</summary>
    public string LevelId = string.Empty;

    /// <summary>The social id.</summary>
    public string FBID = string.Empty;

    /// <summary>The social name.</summary>
    public string FBName = string.Empty;

    /// <summary>The device model.</summary>
    public string DeviceModule = string.Empty;

    /// <summary>The system version.</summary>
    public string OSVersion = string.Empty;

    /// <summary>The processor.</summary>
    public string CPU = string.Empty;

    /// <summary>The memory size.</summary>
    public string MemorySize = string.Empty;

    /// <summary>Where it came from.</summary>
    public int sourceType;

    /// <summary>The server's date.</summary>
    public string _serverDate = string.Empty;

    /// <summary>The server's timestamp.</summary>
    public long _svrTs;

    /// <summary>The player id.</summary>
    public int PID;

    /// <summary>The record's version.</summary>
    public int __v;
}
