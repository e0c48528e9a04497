using Google.Protobuf;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK;

/// <summary>The whole of what the host runtime uses of the server API, account, cloud-save and analytics services: storage manager, account, API client and analytics.</summary>
/// <remarks>Attached through <see cref="HostSeams.ServerApi"/>; a service there that lacks these members leaves the steps that need them skipped.</remarks>
public interface ICloudServices : IServerApiServices
{
    /// <summary>Registers the storages by class name, marks the storage manager initialised and reads the local profile into them; once only.</summary>
    void InitStorage(List<StorageBase> storages);

    /// <summary>The storage registered under T's class name, or null.</summary>
    T? GetStorage<T>() where T : StorageBase;

    /// <summary>Raised each time the storage manager has refilled its storages from profile JSON.</summary>
    event Action? onRebuild;

    /// <summary>A storage member changed: the local profile version advances by one, and the local copy is written at once when asked.</summary>
    void OnStorageChanged(StorageBase storage, bool saveImmediately);

    /// <summary>A tracked collection of a storage changed: the local version advances by one; the flags ask for the local save and an upload on the next frame.</summary>
    void OnStorageCollectionChanged(bool syncForce, bool syncForceRemote) { }

    /// <summary>Resets every registered storage to its defaults, member by member.</summary>
    void ClearStorages();

    /// <summary>Uploads the profile now when logged in and no upload runs, and writes the local copy.</summary>
    void UploadProfile();

    /// <summary>Asks the server now whether its profile is the one last confirmed, settling a conflict if not; nothing without a login.</summary>
    void CheckProfile();

    /// <summary>The local profile version.</summary>
    ulong LocalVersion { get; set; }

    /// <summary>The remote version the server acknowledged; stored enciphered on set.</summary>
    ulong RemoteVersionACK { get; set; }

    /// <summary>The remote version last sent; stored enciphered on set.</summary>
    ulong RemoteVersionSYN { get; set; }

    /// <summary>Ends a profile conflict: the server profile replaces the local one with <paramref name="useServer"/>, else the local data stays ahead of it.</summary>
    void ResolveProfileConfict(Profile serverProfile, bool useServer);

    /// <summary>The account manager's one-time initialisation.</summary>
    void InitAccount();

    /// <summary>Starts the automatic login; the result reaches <paramref name="callback"/> once.</summary>
    void Login(Action<bool> callback, Action? cancelCallback);

    /// <summary>The game analytics bridge's one-time initialisation.</summary>
    void InitBI();

    /// <summary>Queues one common analytics event with its parameters.</summary>
    void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, params string[] args);

    /// <summary>Sends a request on its route; ends in exactly one of the callbacks, on the main thread.</summary>
    void Send<TRequest, TReply>(TRequest request, Action<TReply> onReply, Action<int, string, TReply?> onError)
        where TRequest : IMessage
        where TReply : class, IMessage;
}
