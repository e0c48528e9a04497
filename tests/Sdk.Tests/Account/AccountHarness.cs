using Google.Protobuf;
using Moxaro.Engine.Storage;
using Moxaro.Sdk.Tests.CloudSave;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using GameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>The cloud harness with a registered profile whose device id is fixed, the plug-in hub fresh and the account manager not yet created.</summary>
internal sealed class AccountHarness : IAsyncDisposable
{
    public const string DeviceId = "device-1";

    private AccountHarness(CloudHarness cloud, StorageCommon common)
    {
        Cloud = cloud;
        Common = common;
    }

    public CloudHarness Cloud { get; }

    public StorageCommon Common { get; }

    public GameServer Server => Cloud.Server;

    public AccountManager Account => AccountManager.Instance;

    /// <summary>Starts the server and the cloud services; <paramref name="seed"/> fills the preference store and profile before the account starts.</summary>
    public static async Task<AccountHarness> StartAsync(Action<AccountHarness>? seed = null, bool start = true, Action<ConfigurationController>? configure = null)
    {
        var cloud = await CloudHarness.StartAsync(configure: configure);
        SDK.ResetForTests();
        FacebookManager.Graph = null;
        var (common, _) = cloud.Init();
        common.DeviceId = DeviceId;
        var h = new AccountHarness(cloud, common);
        seed?.Invoke(h);
        if (start) h.Account.Init();
        return h;
    }

    /// <summary>Device UTC milliseconds now.</summary>
    public ulong Now => Cloud.Api.DeviceMillis;

    public List<CLogin> Logins => Messages<CLogin>("/api/account/login");

    public List<T> Messages<T>(string path) where T : class, IMessage =>
        Server.Requests.Where(r => r.Path == path).Select(r => r.Message).OfType<T>().ToList();

    /// <summary>The common game events so far, uploaded ones first, then those still queued.</summary>
    public List<GameEventType> Events(params GameEventType[] only)
    {
        var events = Server.Batches.SelectMany(b => b.BiEvents).Concat(Cloud.Bi.QueuedEvents())
            .Select(e => BiEventCommon.Parser.ParseFrom(e.Payload))
            .Where(p => p.PayloadCase == BiEventCommon.PayloadOneofCase.CommonGameEvent)
            .Select(p => p.CommonGameEvent.CommonGameEventType);
        return only.Length == 0 ? events.ToList() : events.Where(only.Contains).ToList();
    }

    /// <summary>The parameters of the last common game event of a type.</summary>
    public IReadOnlyList<string> LastParams(GameEventType type) =>
        Server.Batches.SelectMany(b => b.BiEvents).Concat(Cloud.Bi.QueuedEvents())
            .Select(e => BiEventCommon.Parser.ParseFrom(e.Payload))
            .Last(p => p.PayloadCase == BiEventCommon.PayloadOneofCase.CommonGameEvent && p.CommonGameEvent.CommonGameEventType == type)
            .CommonGameEvent.Params;

    /// <summary>Logs in through the account manager and waits for the whole login with its profile step.</summary>
    public bool LoginNow()
    {
        bool? result = null;
        Account.Login(r => result = r, null);
        Cloud.Until(() => result != null, 30);
        return result!.Value;
    }

    public ValueTask DisposeAsync()
    {
        FacebookManager.Graph = null;
        SDK.ResetForTests();
        Prefs.UseMemory();
        return Cloud.DisposeAsync();
    }
}
