using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network;

/// <summary>The server's persona record of the player and the player's purchase segment, refreshed every 120 seconds.</summary>
public sealed class PlayerPropertiesManager : Manager<PlayerPropertiesManager>
{
    /// <summary>Preference key of the stored persona record.</summary>
    public const string PlayerPropertiesKey = "PlayerPropertiesPb";

    private const float SyncInterval = 120f;

    private float syncTimer;
    private bool syncLock;
    private bool isInitialized;
    private PlayerPurchaseType m_PlayerType = PlayerPurchaseType.UNKNOWN;
    private Personas personas = new();

    /// <summary>The current segment.</summary>
    public PlayerPurchaseType PlayerPurchaseType => m_PlayerType;

    /// <summary>Whether the profile holds a marketing override of the segment.</summary>
    public bool PlayerPurchaseTypeMarketingOverride => Common?.AdsUserGroupMarketingOverride ?? false;

    /// <summary>Whether a persona reply has been received.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>The last persona record.</summary>
    public Personas PlayerProperties => personas;

    private static StorageCommon? Common => StorageManager.Instance.GetStorage<StorageCommon>();

    /// <summary>Loads the stored record, fetches a new one and recomputes the segment.</summary>
    public void Init(Action<bool>? callback)
    {
        Load();
        Sync(callback);
        FetchPlayerPurchaseType();
    }

    /// <summary>Fetches the persona record; false at once while one is in flight.</summary>
    public void Sync(Action<bool>? callback)
    {
        if (syncLock)
        {
            callback?.Invoke(false);
            return;
        }
        syncLock = true;
        _ = ChangeableConfig.Instance.FetchDataAsync(false);
        APIManager.Instance.Send<CGetPersonas, SGetPersonas>(new CGetPersonas(),
            reply =>
            {
                personas = reply.Personas?.Clone() ?? new Personas();
                Save();
                syncLock = false;
                isInitialized = true;
                callback?.Invoke(true);
            },
            (_, text, _) =>
            {
                DebugUtil.LogError(text);
                syncLock = false;
                callback?.Invoke(false);
            });
    }

    /// <summary>Recomputes the segment: revenue first, then a marketing override, then the remote configuration.</summary>
    public void FetchPlayerPurchaseType()
    {
        if (Common is { } common)
        {
            if (m_PlayerType == PlayerPurchaseType.UNKNOWN) m_PlayerType = (PlayerPurchaseType)common.AdsPredictUserGroup;
            if (common.RevenueUSDCents != 0)
            {
                m_PlayerType = PlayerPurchaseType.PAID;
                return;
            }
            if (common.AdsUserGroupMarketingOverride && common.AdsPredictUserGroup >= 1)
            {
                m_PlayerType = (PlayerPurchaseType)common.AdsPredictUserGroup;
                return;
            }
        }
        if (!FirebaseState.Instance.Initialized) return;
        _ = ChangeableConfig.Instance.FetchDataAsync(false);
        if (Flag("purchase_probability_most_likely")) m_PlayerType = PlayerPurchaseType.HIGH_POSSIBILITY_TO_PAY;
        else if (Flag("purchase_probability_middle")) m_PlayerType = PlayerPurchaseType.LOW_POSSIBILITY_TO_PAY;
        else if (Flag("purchase_probability_least_likely")) m_PlayerType = PlayerPurchaseType.NO_POSSIBILITY_TO_PAY;
    }

    private static bool Flag(string key)
    {
        try
        {
            return OutsideServices.RemoteConfig.GetBoolean(key);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The periodic refresh.</summary>
    protected override void Update()
    {
        syncTimer += Time.DeltaTime;
        if (syncTimer < SyncInterval) return;
        syncTimer = 0;
        Sync(null);
        FetchPlayerPurchaseType();
        if (m_PlayerType == PlayerPurchaseType.PAID) return;
        FetchMarketingOverrides(type =>
        {
            if ((int)type < 1) return;
            m_PlayerType = type;
            if (Common is { } common)
            {
                common.AdsPredictUserGroup = (int)type;
                common.AdsUserGroupMarketingOverride = true;
            }
        });
    }

    private void Load()
    {
        if (!Prefs.HasKey(PlayerPropertiesKey)) return;
        try
        {
            personas = Personas.Parser.ParseFrom(Convert.FromBase64String(Prefs.GetString(PlayerPropertiesKey)));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            // A damaged copy is dropped; the next refresh replaces it.
            DebugUtil.LogWarning("PlayerPropertiesPb is damaged and ignored: " + e.Message);
        }
    }

    private void Save() => Prefs.SetString(PlayerPropertiesKey, Convert.ToBase64String(personas.ToByteArray()));

    /// <summary>Looks the profile's campaign up in the server's campaign table; <see cref="PlayerPurchaseType.UNKNOWN"/> when it has none.</summary>
    internal void FetchMarketingOverrides(Action<PlayerPurchaseType> callback)
    {
        var campaign = Common?.Marketing.Campaign;
        if (string.IsNullOrEmpty(campaign))
        {
            callback(PlayerPurchaseType.UNKNOWN);
            return;
        }
        APIManager.Instance.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "campaigns_group" },
            reply => callback(Match(campaign, reply.Config?.Json)),
            (_, text, _) =>
            {
                DebugUtil.LogError(text);
                callback(PlayerPurchaseType.UNKNOWN);
            });
    }

    // The first member whose name the campaign fuzzily contains and whose value is a decimal integer of 1 or more.
    internal static PlayerPurchaseType Match(string campaign, string? json)
    {
        if (string.IsNullOrEmpty(json)) return PlayerPurchaseType.UNKNOWN;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return PlayerPurchaseType.UNKNOWN;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!fuzzyContains(campaign, member.Name)) continue;
                var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : member.Value.GetRawText();
                // A value that is no decimal integer is skipped, and the walk goes on.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type) && type >= 1)
                    return (PlayerPurchaseType)type;
            }
        }
        catch (JsonException e)
        {
            DebugUtil.LogError("campaigns_group is not a JSON object: " + e.Message);
        }
        return PlayerPurchaseType.UNKNOWN;
    }

    internal static bool fuzzyContains(string a, string b) => Squash(a).Contains(Squash(b), StringComparison.Ordinal);

    private static string Squash(string text) => string.Concat(text.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)));
}
