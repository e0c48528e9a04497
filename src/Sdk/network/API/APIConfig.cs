using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

/// <summary>The process-wide route table and the base of the API configuration modules that add to it.</summary>
/// <remarks>
/// The table is built once, on first read: the base rows, then the schema files' own routes (the route table
/// attaches itself to the schema hand-off here, so a route contributed earlier arrives now and one contributed
/// by a configuration module's <c>Load</c> lands in the table under construction), then the configured modules.
/// </remarks>
public class APIConfig
{
    private const string ModuleNamespace = "ZorvikU3DSDK.Network.API.";

    // The configuration modules in the order they are registered; an empty class name loads all of them.
    private static readonly (Type Type, Action Load)[] s_modules =
    [
        (typeof(MoxaroAPIConfig), MoxaroAPIConfig.Load),
        (typeof(PersonasAPIConfig), PersonasAPIConfig.Load),
    ];

    private static readonly Lazy<Dictionary<string, APIEntry>> s_entries = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    // The table under construction, seen only by the building thread (its Load and the schema hand-off).
    [ThreadStatic]
    private static Dictionary<string, APIEntry>? s_building;

    /// <summary>No instance is used; the modules exist for their <c>Load</c> operations.</summary>
    protected APIConfig() { }

    /// <summary>The route table: request class name (exact case, no namespace) to its row.</summary>
    public static Dictionary<string, APIEntry> APIEntries => s_building ?? s_entries.Value;

    /// <summary>Reads the configured module name when the table is built; null or empty loads every module.</summary>
    internal static Func<string?> ClassNameSource { get; set; } = static () => ConfigurationController.Instance?.APIConfigClassName;

    /// <summary>Adds the base rows, in table order.</summary>
    public static void Load()
    {
        Add("CHeartBeat", "/api/heart_beat", "GET", "https", 10, false, false);
        Add("CGetConfig", "/client_config", "GET", "http", 10, false, true);
        Add("CSendEvents", "/bi", "POST", "https", 10, true, true);
        Add("CLogin", "/api/account/login", "POST", "https", 20, false, true);
        Add("CBindFacebook", "/api/account/facebook", "POST", "https", 20, false, false);
        Add("CUnbindFacebook", "/api/account/facebook/logout", "POST", "https", 10, false, false);
        Add("CBindEmail", "/api/account/email", "POST", "https", 10, false, false);
        Add("CUnbindEmail", "/api/account/email/logout", "POST", "https", 10, false, false);
        Add("CBindApple", "/api/account/apple", "POST", "https", 10, false, false);
        Add("CUnbindApple", "/api/account/apple/logout", "POST", "https", 10, false, false);
        Add("CInviteFinished", "/api/account/invite_finished", "POST", "https", 10, false, false);
        Add("CListInvited", "/api/account/list_invited", "GET", "https", 10, false, false);
        Add("CBindFirebase", "/api/account/bind_firebase", "POST", "https", 10, false, false);
        Add("CGetPlayerProperties", "/api/account/player_properties", "GET", "https", 10, false, false);
        Add("CGetProfile", "/api/profile", "GET", "https", 10, false, false);
        Add("CCreateProfile", "/api/profile", "POST", "https", 20, true, false);
        Add("CUpdateProfile", "/api/profile", "PUT", "https", 10, true, false);
        Add("CSendUserComplainMessage", "/api/user_complain", "POST", "https", 10, false, false);
        Add("CListUserComplainMessage", "/api/user_complain", "GET", "https", 10, false, false);
        Add("CCheckUserComplainMessage", "/api/user_complain/check", "GET", "https", 10, false, false);
        Add("CListMail", "/api/mail", "GET", "https", 10, false, false);
        Add("CClaimMail", "/api/mail/claim", "POST", "https", 10, false, false);
        Add("CListGifts", "/api/gift", "GET", "https", 10, false, false);
        Add("CSendGifts", "/api/gift/send", "POST", "https", 10, false, false);
        Add("CClaimGifts", "/api/gift/claim", "POST", "https", 10, false, false);
        Add("CAskGifts", "/api/gift/ask", "POST", "https", 10, false, false);
        Add("CReplyGifts", "/api/gift/reply", "POST", "https", 10, false, false);
        Add("CClaimCoupon", "/api/coupon/claim", "POST", "https", 10, false, false);
        Add("CGetAdMediationConfigs", "/api/ad_mediation", "GET", "https", 10, false, false);
        Add("CGetActivities", "/api/activity", "GET", "https", 10, false, false);
        Add("CGetResActivities", "/api/activity/res_activity", "GET", "https", 10, false, false);
        Add("CListAnnouncements", "/announcement", "GET", "https", 10, false, true);
        Add("CListLeaderboard", "/api/leaderboard", "GET", "https", 10, false, false);
        Add("CGetLeaderboardMeInfo", "/api/leaderboard/me", "GET", "https", 10, false, false);
        Add("CListLeaderboardFriends", "/api/leaderboard/friends", "GET", "https", 10, false, false);
        Add("CUpdateLeaderboard", "/api/leaderboard", "POST", "https", 10, false, false);
        Add("CUploadFile", "/api/helpers/upload_file", "POST", "https", 30, true, false);
        Add("CGetBundles", "/api/bundle_activity", "GET", "https", 10, false, false);
        Add("CGetResBundles", "/api/bundle_activity/res_bundles", "GET", "https", 10, false, false);
        Add("CGetNewResBundles", "/api/bundle_activity/new_res_bundles", "GET", "https", 10, false, false);
        Add("CGetShopConfig", "/api/shop", "GET", "https", 10, false, false);
        Add("CGetTestGroups", "/api/account/test_groups", "GET", "https", 60, false, false);
    }

    private static void Add(string name, string uri, string method, string scheme, int timeout, bool gzip, bool ignoreAuth)
    {
        var entry = new APIEntry { uri = uri, method = method, scheme = scheme, timeout = timeout, gzip = gzip };
        entry.ignoreAuth = ignoreAuth;
        APIEntries.Add(name, entry);
    }

    private static Dictionary<string, APIEntry> Build()
    {
        var entries = new Dictionary<string, APIEntry>(StringComparer.Ordinal);
        s_building = entries;
        try
        {
            Load();
            SchemaRoutes.Attach(new Registry(entries));
            LoadModules(ClassNameSource());
        }
        finally
        {
            s_building = null;
        }
        return entries;
    }

    private static void LoadModules(string? className)
    {
        if (string.IsNullOrEmpty(className))
        {
            foreach (var (_, load) in s_modules) load();
            return;
        }
        var fullName = ModuleNamespace + className;
        foreach (var (type, load) in s_modules)
        {
            if (type.FullName == fullName)
            {
                load();
                return;
            }
        }
    }

    /// <summary>The table as the schema layer adds to it.</summary>
    private sealed class Registry(Dictionary<string, APIEntry> entries) : IRouteRegistry
    {
        public bool ContainsRoute(string requestName) => entries.ContainsKey(requestName);

        public void AddRoute(string requestName, SchemaRoute route) =>
            entries.Add(requestName, new APIEntry
            {
                uri = route.Uri,
                method = route.Method,
                scheme = route.Scheme,
                timeout = route.Timeout,
                gzip = route.Gzip,
                ignoreAuth = route.IgnoreAuth,
            });
    }
}
