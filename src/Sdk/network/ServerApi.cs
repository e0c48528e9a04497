using Google.Protobuf;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network;

/// <summary>The server API, cloud-save and analytics services as the host runtime reaches them.</summary>
public sealed class ServerApi : ICloudServices, IApiAnalytics, Nubrix.IAdEventSink
{
    /// <summary>Makes these the services the host runtime uses, and the API client's analytics.</summary>
    public static void Attach()
    {
        var services = new ServerApi();
        HostSeams.ServerApi = services;
        APIManager.Analytics = services;
    }

    /// <inheritdoc />
    public ICommonStorage? GetCommonStorage() => StorageManager.Instance.GetStorage<StorageCommon>();

    /// <inheritdoc />
    /// <remarks>Reading it creates the API client, which takes its first sample then.</remarks>
    public int GetNetworkStatus => (int)APIManager.Instance.GetNetworkStatus;

    /// <inheritdoc />
    public void InitStorage(List<StorageBase> storages) => StorageManager.Instance.Init(storages);

    /// <inheritdoc />
    public T? GetStorage<T>() where T : StorageBase => StorageManager.Instance.GetStorage<T>();

    /// <inheritdoc />
    public event Action? onRebuild
    {
        add => StorageManager.onRebuild += value;
        remove => StorageManager.onRebuild -= value;
    }

    /// <inheritdoc />
    public void OnStorageChanged(StorageBase storage, bool saveImmediately) => StorageManager.Instance.OnRecordChanged(saveImmediately, false);

    /// <inheritdoc />
    public void OnStorageCollectionChanged(bool syncForce, bool syncForceRemote) => StorageManager.Instance.OnRecordChanged(syncForce, syncForceRemote);

    /// <inheritdoc />
    public void ClearStorages() => StorageManager.Instance.Clear();

    /// <inheritdoc />
    public void UploadProfile() => StorageManager.Instance.UploadProfile();

    /// <inheritdoc />
    public void CheckProfile() => StorageManager.Instance.GetOrCreateProfile(null);

    /// <inheritdoc />
    public ulong LocalVersion
    {
        get => StorageManager.Instance.LocalVersion;
        set => StorageManager.Instance.LocalVersion = value;
    }

    /// <inheritdoc />
    public ulong RemoteVersionACK
    {
        get => StorageManager.Instance.RemoteVersionACK;
        set => StorageManager.Instance.RemoteVersionACK = value;
    }

    /// <inheritdoc />
    public ulong RemoteVersionSYN
    {
        get => StorageManager.Instance.RemoteVersionSYN;
        set => StorageManager.Instance.RemoteVersionSYN = value;
    }

    /// <inheritdoc />
    public void ResolveProfileConfict(Profile serverProfile, bool useServer) => StorageManager.Instance.ResolveProfileConfict(serverProfile, useServer);

    /// <inheritdoc />
    /// <remarks>Creating the account manager runs its start-up and makes it the API client's account.</remarks>
    public void InitAccount() => Account.AccountManager.Instance.Init();

    /// <inheritdoc />
    public void Login(Action<bool> callback, Action? cancelCallback) => Account.AccountManager.Instance.Login(callback, cancelCallback);

    /// <inheritdoc />
    public void InitBI() => BI.Initialize();

    /// <inheritdoc />
    public void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, params string[] args) => BIManager.Instance.SendCommonGameEvent(type, args);

    /// <inheritdoc />
    public void SendException(Exception exception, int depth) => BIManager.Instance.SendException(exception, depth);

    /// <inheritdoc />
    public void SendCommonEvent(IMessage message) => BIManager.Instance.SendCommonEvent(message);

    /// <inheritdoc />
    public void SendErrorEvent(BiEventCommon.Types.ErrorEvent errorEvent) => BIManager.Instance.SendErrorEvent(errorEvent);

    /// <inheritdoc />
    public void Send<TRequest, TReply>(TRequest request, Action<TReply> onReply, Action<int, string, TReply?> onError)
        where TRequest : IMessage
        where TReply : class, IMessage =>
        APIManager.Instance.Send<TRequest, TReply>(request, onReply, (code, text, reply) => onError((int)code, text, reply));
}
