namespace ZorvikU3DSDK;

/// <summary>The host configuration asset: game-server and resource-server settings for a release and a debug setup, and a few switches.</summary>
/// <remarks>Every address and secret is a deployment setting; the shipped asset leaves them empty.</remarks>
public sealed class ConfigurationController
{
    /// <summary>The resource path of the asset.</summary>
    public const string AssetPath = "Settings/ConfigurationController";

    private static ConfigurationController? s_instance;

    /// <summary>Which setting applies; <see cref="VersionStatus.LOCAL"/> reads the debug one.</summary>
    public VersionStatus version = VersionStatus.DEBUG;
    /// <summary>Name of this product's route-table class relative to the API namespace; empty means every one.</summary>
    public string API_Config_Class_Name = string.Empty;
    /// <summary>Game-server base address of the release setting.</summary>
    public string API_Server_URL_Release = string.Empty;
    /// <summary>Game-server secret of the release setting: any text the server expects (RC4 key of the bodies, salt of the login checksum).</summary>
    [Secret(SecretForm.Opaque, "game-server calls of the release setting")]
    public string API_Server_Secret_Release = string.Empty;
    /// <summary>Request time-out in seconds of the release setting.</summary>
    public int API_Server_Timeout_Release = 15;
    /// <summary>Game-server base address of the debug setting.</summary>
    public string API_Server_URL_Beta = string.Empty;
    /// <summary>Game-server secret of the debug setting, of the same form as the release one.</summary>
    [Secret(SecretForm.Opaque, "game-server calls of the debug setting")]
    public string API_Server_Secret_Beta = string.Empty;
    /// <summary>Request time-out in seconds of the debug setting.</summary>
    public int API_Server_Timeout_Beta = 15;
    /// <summary>Allows the API client's socket channel.</summary>
    public bool Socket_IO_Enabled;
    /// <summary>Resource-server base address of the release setting.</summary>
    public string Res_Server_URL_Release = string.Empty;
    /// <summary>Resource-server base address of the debug setting.</summary>
    [EnvironmentAlias("MOXARO_RES_SERVER_URL_DEBUG")]
    public string Res_Server_URL_Beta = string.Empty;
    /// <summary>Build-time setting; not read here.</summary>
    public bool AndroidKeyStoreUseConfiguration;
    /// <summary>Build-time key-store path; not read here.</summary>
    [Secret(SecretForm.Opaque, "Android package signing")]
    public string AndroidKeyStorePath = string.Empty;
    /// <summary>Build-time key-store password; not read here.</summary>
    [Secret(SecretForm.Opaque, "Android package signing")]
    public string AndroidKeyStorePass = string.Empty;
    /// <summary>Build-time key alias; not read here.</summary>
    [Secret(SecretForm.Opaque, "Android package signing")]
    public string AndroidKeyStoreAlias = string.Empty;
    /// <summary>Build-time key alias password; not read here.</summary>
    [Secret(SecretForm.Opaque, "Android package signing")]
    public string AndroidKeyStoreAliasPass = string.Empty;
    /// <summary>Key text of the AES utility: 16, 24 or 32 UTF-8 bytes.</summary>
    [Secret(SecretForm.AesKeyText, "the AES utility")]
    public string _AesKey = string.Empty;
    /// <summary>Not read here.</summary>
    [Secret(SecretForm.Letters16, "nothing, no part reads it")]
    public string _RC4Key = string.Empty;
    /// <summary>Facebook login asks for permission code 1.</summary>
    public bool kUserPermissionLoginToken = true;
    /// <summary>Facebook login asks for permission code 2.</summary>
    public bool kUserPermissionBasicInfo = true;
    /// <summary>Facebook login asks for permission code 3.</summary>
    public bool kUserPermissionPublish;
    /// <summary>Facebook login asks for permission code 4.</summary>
    public bool kUserPermissionFriendList = true;
    /// <summary>Build-time switch of the other platform; not read here.</summary>
    public bool iOSAddPushNotification;
    /// <summary>Build-time switch of the other platform; not read here.</summary>
    public bool iOSAddSignInWithApple;
    /// <summary>Not read here.</summary>
    public string AESToolPath = string.Empty;
    /// <summary>Not read here.</summary>
    public string UPDATE_URL = string.Empty;
    /// <summary>Not read here.</summary>
    public string PrivacyPolicyURL = string.Empty;
    /// <summary>Build-time switch behind <see cref="BuildAppBundle"/> in the debug setting.</summary>
    public bool DebugBuildAppBundle;
    /// <summary>Build-time switch behind <see cref="BuildAppBundle"/> in the release setting.</summary>
    public bool ReleaseBuildAppBundle;

    /// <summary>The asset, loaded on first use and cached; null while it is missing or unreadable, and the next read tries again.</summary>
    public static ConfigurationController? Instance => s_instance ??= HostSettings.Load<ConfigurationController>(AssetPath);

    private bool IsRelease => version == VersionStatus.RELEASE;

    /// <summary>The game-server base address of the setting in force.</summary>
    public string APIServerURL => IsRelease ? API_Server_URL_Release : API_Server_URL_Beta;

    /// <summary>The game-server secret of the setting in force.</summary>
    public string APIServerSecret => IsRelease ? API_Server_Secret_Release : API_Server_Secret_Beta;

    /// <summary>The request time-out in seconds of the setting in force.</summary>
    public int APIServerTimeout => IsRelease ? API_Server_Timeout_Release : API_Server_Timeout_Beta;

    /// <summary>The resource-server base address of the setting in force.</summary>
    public string ResServerURL => IsRelease ? Res_Server_URL_Release : Res_Server_URL_Beta;

    /// <summary>The app-bundle build switch of the setting in force.</summary>
    public bool BuildAppBundle => IsRelease ? ReleaseBuildAppBundle : DebugBuildAppBundle;

    /// <summary>The route-table class name, whatever the setting.</summary>
    public string APIConfigClassName => API_Config_Class_Name;

    /// <summary>The socket-channel switch, whatever the setting.</summary>
    public bool SocketIOEnabled => Socket_IO_Enabled;

    /// <summary>Forgets the cached asset so the next read loads it again; for tests.</summary>
    internal static void Reset() => s_instance = null;
}
