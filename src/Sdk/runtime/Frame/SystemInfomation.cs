using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK;

/// <summary>Asks for the advertising identifier when the runtime loads and keeps it once it arrives.</summary>
public sealed class SystemInfomation : Manager<SystemInfomation>
{
    private static string? ADID;

    /// <summary>Runs before the first scene: logs and requests the identifier; a failed answer leaves it unset.</summary>
    public static void OnRuntimeLoad()
    {
        DebugUtil.Log("Start Runtimeload SystemInfomation");
        Application.RequestAdvertisingIdentifierAsync(OnAdvertisingIdentifier);
    }

    /// <summary>The advertising identifier, or null until a request succeeded.</summary>
    public static string? GetADID() => ADID;

    /// <summary>Handles the answer of the identifier request: keeps the id on success, does nothing on failure.</summary>
    internal static void OnAdvertisingIdentifier(string advertisingId, bool success, string errorMsg)
    {
        if (!success) return;
        DebugUtil.Log(" SystemInfomation completed , and trigger the event, adid = {0}", advertisingId);
        ADID = advertisingId;
    }

    /// <summary>Forgets the identifier (tests).</summary>
    internal static void Reset() => ADID = null;
}
