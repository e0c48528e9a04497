/*
 * Stands in for the host's cloud, asset, plug-in and attribution services and keeps what it was
 * asked to do. Most calls pass through Record, which notes a name in Calls, tells OnCall and can
 * throw on request. Others, such as events, downloads and sends, only go into lists of their own.
 * Storages handed over by InitStorage or Register are found again by class name, and the version
 * numbers are plain counters. Nothing completes by itself except a send with a matching Reply, so
 * a test invokes login callbacks and raises rebuilds.
 */
using System.Reflection;
using Google.Protobuf;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Host;

/// <summary>Every later host subsystem as one recording fake: calls in order, storages by class name, versions, downloads, sends and vibrations.</summary>
internal sealed class RecordingHost : ICloudServices, IAssetDownloads, IPluginServices, IAttributionPlugin
{
    /// <summary>
    /// Keyed by the runtime class name, so a second storage of the same class replaces the first.
    /// </summary>
    private readonly Dictionary<string, StorageBase> _storages = new(StringComparer.Ordinal);
    private Action? _rebuild;
    private bool _useSdAtlas;

    /// <summary>The calls so far, by name, in order (shared with what a test adds).</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The call named here throws.</summary>
    public string? ThrowOn { get; set; }

    /// <summary>
    /// Counts only the storage changes that asked to be saved at once.
    /// </summary>
    public int ImmediateWrites { get; set; }

    public List<(Profile Profile, bool UseServer)> Resolved { get; } = new();

    /// <summary>
    /// Logins stay pending here until a test invokes the callback with the result it wants.
    /// </summary>
    public List<Action<bool>> LoginCallbacks { get; } = new();

    public List<(BiEventCommon.Types.CommonGameEventType Type, string[] Args)> Events { get; } = new();

    public List<DownloadInfo> Downloads { get; } = new();

    public List<HapticTypes> Played { get; } = new();

    public List<(string Key, string Value)> PartnerParameters { get; } = new();

    /// <summary>Requests sent, by type name, with the managed thread each was sent on.</summary>
    public List<(string Request, int Thread)> Sent { get; } = new();

    /// <summary>The reply each send gets at once; none leaves the send unanswered.</summary>
    public IMessage? Reply { get; set; }

    /// <summary>When false the hub has no attribution plug-in.</summary>
    public bool HasAttribution { get; set; } = true;

    public bool HapticsActive { get; private set; }

    private ulong _local, _ack, _syn;

    /// <summary>
    /// Assignments are written to Calls directly, so OnCall does not see them and ThrowOn cannot
    /// stop them. Changes counted by OnStorageChanged go to the field and leave no entry.
    /// </summary>
    public ulong LocalVersion { get => _local; set { _local = value; Calls.Add("LocalVersion=" + value); } }

    public ulong RemoteVersionACK { get => _ack; set { _ack = value; Calls.Add("RemoteVersionACK=" + value); } }

    public ulong RemoteVersionSYN { get => _syn; set { _syn = value; Calls.Add("RemoteVersionSYN=" + value); } }

    public StorageMatch? Match => GetStorage<StorageMatch>();

    /// <summary>
    /// Subscribing is recorded so that its place among the start-up calls can be checked;
    /// unsubscribing is not. If ThrowOn names the subscription, the handler is not added.
    /// </summary>
    public event Action? onRebuild
    {
        add
        {
            Record("onRebuild+=");
            _rebuild += value;
        }
        remove => _rebuild -= value;
    }

    public void RaiseRebuild() => _rebuild?.Invoke();

    /// <summary>Registers storages without the start-up (tests of the bridge alone).</summary>
    public void Register(params StorageBase[] storages)
    {
        foreach (var s in storages) _storages[s.GetType().Name] = s;
    }

    /// <summary>Called with each recorded call's name, after it is recorded; a test takes its snapshots here.</summary>
    public Action<string>? OnCall { get; set; }

    /// <summary>
    /// The name is added before the throw, so a failing call still shows in Calls, while what its
    /// caller does after Record is skipped. ThrowOn must equal the full text, arguments included:
    /// "InitializeHub:True", not "InitializeHub".
    /// </summary>
    private void Record(string name)
    {
        Calls.Add(name);
        OnCall?.Invoke(name);
        if (ThrowOn == name) throw new InvalidOperationException(name + " failed on purpose");
    }

    public void InitStorage(List<StorageBase> storages)
    {
        Record("InitStorage:" + string.Join(",", storages.Select(s => s.GetType().Name)));
        foreach (var s in storages) _storages[s.GetType().Name] = s;
    }

    public ICommonStorage? GetCommonStorage() => GetStorage<StorageCommon>();

    public int GetNetworkStatus { get; set; } = 2;

    /// <summary>
    /// The lookup uses the exact class name, so a storage registered as a subclass is not found
    /// under its base type. An unregistered type gives null.
    /// </summary>
    public T? GetStorage<T>() where T : StorageBase => _storages.TryGetValue(typeof(T).Name, out var s) ? (T)s : null;

    public void OnStorageChanged(StorageBase storage, bool saveImmediately)
    {
        _local++;
        if (saveImmediately) ImmediateWrites++;
    }

    public void ClearStorages()
    {
        Record("ClearStorages");
        // Member by member to the defaults, each reset counted as the real manager counts it.
        foreach (var s in _storages.Values)
        {
            // A new instance supplies the defaults, so the storage class needs a parameterless
            // constructor. Values go through the property setters, which is what lets them be
            // counted. Properties without a setter are skipped, and what they hold stays.
            var fresh = Activator.CreateInstance(s.GetType())!;
            foreach (var p in s.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
                p.SetValue(s, p.GetValue(fresh));
        }
    }

    /// <summary>
    /// The level at the moment of the call is part of the name, for example "UploadProfile:10003";
    /// without a game record nothing follows the colon.
    /// </summary>
    public void UploadProfile() => Record("UploadProfile:" + Match?.CurrentLevel);

    public void CheckProfile() => Record("CheckProfile");

    public void ResolveProfileConfict(Profile serverProfile, bool useServer) => Resolved.Add((serverProfile, useServer));

    public void InitAccount() => Record("InitAccount");

    public void Login(Action<bool> callback, Action? cancelCallback)
    {
        // The entry also tells whether the game's version request was attached by then, as in
        // "Login:cancel:version attached", which makes the start-up order testable.
        Record("Login:" + (cancelCallback == null ? "no cancel" : "cancel") + ":version " + (Moxaro.Game.Foundation.GameProxy.onRequestVersion == null ? "unattached" : "attached"));
        LoginCallbacks.Add(callback);
    }

    public void InitBI() => Record("InitBI");

    public void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, params string[] args) => Events.Add((type, args));

    /// <summary>
    /// The reply, if its type fits TReply, is delivered before Send returns and on the caller's
    /// thread. A Reply of another type leaves the send unanswered, and onError is never called.
    /// </summary>
    public void Send<TRequest, TReply>(TRequest request, Action<TReply> onReply, Action<int, string, TReply?> onError)
        where TRequest : IMessage
        where TReply : class, IMessage
    {
        Sent.Add((typeof(TRequest).Name, Environment.CurrentManagedThreadId));
        if (Reply is TReply reply) onReply(reply);
    }

    public bool useSdAtlas
    {
        get => _useSdAtlas;
        set
        {
            // Recorded before the value is stored, so an OnCall handler still reads the old one.
            Record("useSdAtlas=" + value);
            _useSdAtlas = value;
        }
    }

    public T? LoadResource<T>(string path, bool forceBundle, bool addToCache) where T : class => null;

    public DownloadInfo Download(DownloadInfo info)
    {
        // Nothing is fetched: the caller gets its own object back, and a test can act on it
        // through Downloads.
        Downloads.Add(info);
        return info;
    }

    public void InitializeHub(bool isLowPowerDevice) => Record("InitializeHub:" + isLowPowerDevice);

    /// <summary>
    /// The fake is its own attribution plug-in, so parameters set through the hub land in
    /// PartnerParameters.
    /// </summary>
    public IAttributionPlugin? adjustPlugin => HasAttribution ? this : null;

    public void SetPartnerParameter(string key, string value) => PartnerParameters.Add((key, value));

    public void InitNotifications() => Record("InitNotifications");

    public void InitAdRules() => Record("InitAdRules");

    public void InitStore() => Record("InitStore");

    public void HapticsInit()
    {
        Record("HapticsInit");
        // Set only after Record, so it stays false when the call is made to throw.
        HapticsActive = true;
    }

    /// <summary>
    /// Kept whether or not HapticsInit has run, so a test that cares must check HapticsActive as
    /// well.
    /// </summary>
    public void Haptics(HapticTypes type) => Played.Add(type);
}
