using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using ZorvikU3DSDK.Util;

namespace ZorvikU3DSDK.Network;

/// <summary>Owns the profile records: registers them, hands them out, counts the profile's versions and keeps the profile enciphered in the preference store and in the cloud.</summary>
public sealed partial class StorageManager : Manager<StorageManager>
{
    /// <summary>The preference key of the enciphered profile document.</summary>
    public const string storageKey = "StorageData";

    /// <summary>The preference key of the enciphered local version.</summary>
    public const string localVersionKey = "StorageVersion";

    /// <summary>The preference key of the enciphered confirmed remote version.</summary>
    public const string remoteVersionAckKey = "RemoteStorageVersion";

    /// <summary>The preference key of the enciphered oldest unconfirmed remote version.</summary>
    public const string remoteVersionLocalKey = "RemoteVersionLocal";

    /// <summary>The preference key that marks <see cref="RunOnce"/> as done.</summary>
    public const string runOnceKey = "RunOnce";

    /// <summary>The suffix of the key under which a stored value that cannot be read is kept aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>Raised after every load of the records from JSON.</summary>
    public static Action? onRebuild;

    private static readonly Dictionary<Type, string> gType2Name = new();

    private Dictionary<string, StorageBase> storageMap = new(StringComparer.Ordinal);
    private float LocalTickTime;
    private float RemoteTickTime;
    private bool InConflict;
    private Action<bool>? conflictResolvedCallback;
    private ulong lastSavedLocalVersion;
    private float localInterval = 1f;
    private float remoteInterval = 30f;
    private ulong _remoteVersionACK;
    private ulong _remoteVersionSYN;
    private ulong _localVersion;
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _writer;
    private bool _cipherRefused;
    private bool _profileUnread;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool Inited { get; private set; }

    /// <summary>Save the profile locally on the next frame.</summary>
    public bool SyncForce { get; set; }

    /// <summary>Try an upload on the next frame.</summary>
    public bool SyncForceRemote { get; set; }

    /// <summary>Whether the stored profile is there but could not be read this run (its key is out of reach): the records then hold start values, so nothing is uploaded over the cloud copy.</summary>
    public bool IsProfileUnread => _profileUnread;

    /// <summary>Whether a cloud conflict awaits its resolution.</summary>
    public bool IsInConflict => InConflict;

    /// <summary>The version of the profile as it now is in memory.</summary>
    public ulong LocalVersion
    {
        get => _localVersion;
        set => _localVersion = value;
    }

    /// <summary>The last profile version the server confirmed; stored enciphered at once.</summary>
    public ulong RemoteVersionACK
    {
        get => _remoteVersionACK;
        set
        {
            _remoteVersionACK = value;
            DebugUtil.Log("[storage] changed remote_verion_ack to {0}", value);
            StoreText(remoteVersionAckKey, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The version of the oldest upload not yet confirmed, or of the last one sent; stored enciphered at once.</summary>
    public ulong RemoteVersionSYN
    {
        get => _remoteVersionSYN;
        set
        {
            _remoteVersionSYN = value;
            DebugUtil.Log("[storage] changed remote_verion_syn to {0}", value);
            StoreText(remoteVersionLocalKey, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Spacing of timed local saves in seconds; values of 0 or less are ignored.</summary>
    public float LocalInterval
    {
        get => localInterval;
        set
        {
            if (value > 0) localInterval = value;
        }
    }

    /// <summary>Spacing of uploads in seconds; values of 0 or less are ignored.</summary>
    public float RemoteInterval
    {
        get => remoteInterval;
        set
        {
            if (value > 0) remoteInterval = value;
        }
    }

    /// <summary>Registers the records under their class names and reads the stored profile into them; once only.</summary>
    public void Init(List<StorageBase> storages)
    {
        if (Inited) return;
        storageMap = new Dictionary<string, StorageBase>(StringComparer.Ordinal);
        foreach (var storage in storages) storageMap[NameOf(storage.GetType())] = storage;
        Inited = true;
        ReadFromLocal();
        // What is pending goes into the store before the engine flushes it at pause and quit.
        Root.onPause -= OnPause;
        Root.onPause += OnPause;
        Root.onQuit -= OnQuit;
        Root.onQuit += OnQuit;
    }

    /// <summary>The record registered under T's class name, or null.</summary>
    public T? GetStorage<T>() where T : StorageBase =>
        storageMap.TryGetValue(NameOf(typeof(T)), out var storage) ? storage as T : null;

    /// <summary>One effective record change: the local version advances (wrapping) and the flags ask for the next frame's save or upload.</summary>
    internal void OnRecordChanged(bool syncForce, bool syncForceRemote)
    {
        _localVersion = unchecked(_localVersion + 1);
        if (syncForce) SyncForce = true;
        if (syncForceRemote) SyncForceRemote = true;
    }

    /// <summary>Writes the profile and the three versions now, then flushes the store to disk.</summary>
    public void SaveToLocal()
    {
        WriteLocal();
        Prefs.Save();
    }

    /// <summary>Writes the profile and the three versions into the store, without the disk flush.</summary>
    internal void WriteLocal()
    {
        // The stamp is written straight to the field: a save is no change of the profile.
        GetStorage<StorageCommon>()?.StampUpdatedAt(DeviceHelper.CurrentTimeMillis());
        StoreText(storageKey, Document(nulls: false));
        StoreText(localVersionKey, _localVersion.ToString(CultureInfo.InvariantCulture));
        StoreText(remoteVersionAckKey, _remoteVersionACK.ToString(CultureInfo.InvariantCulture));
        StoreText(remoteVersionLocalKey, _remoteVersionSYN.ToString(CultureInfo.InvariantCulture));
        lastSavedLocalVersion = _localVersion;
    }

    /// <summary>The profile document with null members written as null.</summary>
    public string ToJson() => Document(nulls: true);

    /// <summary>Loads the records from a profile document, then raises <see cref="onRebuild"/>; a document that cannot be read changes nothing.</summary>
    public void FromJson(string json)
    {
        if (!TryFill(json, out var error))
        {
            DebugUtil.LogError("[storage] profile document not loaded: {0}", error);
            return;
        }
        onRebuild?.Invoke();
    }

    /// <summary>Runs the action once per installation; false when it has run before.</summary>
    public bool RunOnce(Action action)
    {
        if (Prefs.HasKey(runOnceKey)) return false;
        action();
        Prefs.SetString(runOnceKey, "True");
        return true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Inited) return;
        var dt = Time.DeltaTime;
        LocalTickTime += dt;
        if (SyncForce || (LocalTickTime > localInterval && _localVersion > lastSavedLocalVersion))
        {
            LocalTickTime = 0;
            SyncForce = false;
            SaveToLocal();
        }
        UploadCheck(dt);
        RefreshCommon(dt);
    }

    private void OnPause(bool pause)
    {
        if (pause) WritePending();
    }

    private void OnQuit()
    {
        WritePending();
        // The game writes its own record at quit as well, and its bridge copy may land after this handler: write again once every quit notice has run, before the engine's flush.
        Application.Quitting -= WritePending;
        Application.Quitting += WritePending;
    }

    private void WritePending()
    {
        if (!Inited || (!SyncForce && _localVersion <= lastSavedLocalVersion)) return;
        SyncForce = false;
        LocalTickTime = 0;
        WriteLocal();
    }

    private void ReadFromLocal()
    {
        var documentDamaged = false;
        if (Prefs.HasKey(storageKey))
        {
            var json = ReadText(storageKey);
            if (json == null)
            {
                documentDamaged = true;
            }
            else
            {
                // The document holds the device id and tokens: its size is logged, never its text.
                DebugUtil.Log(" read storage json from local : {0} characters", json.Length);
                if (!TryFill(json, out var error))
                {
                    KeepAside(storageKey, error);
                    documentDamaged = true;
                }
                else
                {
                    onRebuild?.Invoke();
                }
            }
        }
        else
        {
            DebugUtil.Log("No local storage data can read! ");
        }

        _localVersion = ReadVersion(localVersionKey, " read local version : ", "No local storage version can read! ");
        lastSavedLocalVersion = _localVersion;
        var ack = ReadVersion(remoteVersionAckKey, " read remote version : ", "No remote storage version can read! ");
        var syn = ReadVersion(remoteVersionLocalKey, " read last upload version : ", "No remote storage version can read! ");
        if (documentDamaged)
        {
            // Records at their start values claim no version: the cloud copy then meets the next check as a conflict instead of being overwritten.
            DebugUtil.LogWarning("[storage] the stored profile could not be read; the records start afresh with all versions 0.");
            _localVersion = lastSavedLocalVersion = ack = syn = 0;
        }
        RemoteVersionACK = ack;
        RemoteVersionSYN = syn;
    }

    private ulong ReadVersion(string key, string found, string missing)
    {
        if (!Prefs.HasKey(key))
        {
            DebugUtil.Log(missing);
            return 0;
        }
        var text = ReadText(key);
        if (text == null) return 0;
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            KeepAside(key, "not a decimal version");
            return 0;
        }
        DebugUtil.Log(found + "{0}", value);
        return value;
    }

    // The deciphered text under a key; null (and the value kept aside) when it is no Base64 or does not decipher.
    private string? ReadText(string key)
    {
        if (RijndaelManager.Instance.RijndaelKey is not { Length: > 0 } || RijndaelManager.Instance.RijndaelIV is not { Length: > 0 })
        {
            // Without its key the value cannot be judged: it is left where it is, never kept aside as damaged, and the start values that stand in for it never reach the cloud.
            if (!_profileUnread) DebugUtil.LogFailure("[storage] the stored profile could not be read without its key; it is left as it is, this run plays from start values and nothing is uploaded over the cloud copy.");
            _cipherRefused = true;
            _profileUnread = true;
            return null;
        }
        try
        {
            if (!Prefs.TryGetString(key, out var stored))
            {
                KeepAside(key, "it is not a text");
                return null;
            }
            return RijndaelManager.Instance.DecryptStringFromBytes(Convert.FromBase64String(stored));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            KeepAside(key, e.GetType().Name);
            return null;
        }
    }

    private static void KeepAside(string key, string why)
    {
        DebugUtil.LogFailure("[storage] the stored value of \"{0}\" cannot be read ({1}); it is kept under \"{0}{2}\".", key, why, DamagedSuffix);
        Prefs.MoveKey(key, key + DamagedSuffix);
    }

    private void StoreText(string key, string text)
    {
        byte[] cipher;
        try
        {
            cipher = RijndaelManager.Instance.EncryptStringToBytes(text);
        }
        catch (ArgumentNullException)
        {
            // No key could be had: nothing is stored in clear or under an empty key.
            if (!_cipherRefused) DebugUtil.LogError("[storage] the preference cipher has no key; the profile is not stored.");
            _cipherRefused = true;
            return;
        }
        Prefs.SetString(key, Convert.ToBase64String(cipher));
    }

    private string Document(bool nulls)
    {
        _json.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(_json);
        writer.Reset(_json);
        writer.WriteStartObject();
        foreach (var (name, storage) in storageMap)
        {
            writer.WritePropertyName(name);
            storage.WriteJson(writer, nulls);
        }
        writer.WriteEndObject();
        writer.Flush();
        return Encoding.UTF8.GetString(_json.WrittenSpan);
    }

    // Every registered member is read into a scratch record first, so a document that fails part-way changes nothing.
    private bool TryFill(string json, out string error)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the document is not a JSON object";
                return false;
            }
            foreach (var (name, storage) in storageMap)
            {
                if (root.TryGetProperty(name, out var member) && member.ValueKind != JsonValueKind.Null)
                    ((StorageBase)Activator.CreateInstance(storage.GetType())!).ReadJson(member);
            }
            foreach (var (name, storage) in storageMap)
            {
                if (root.TryGetProperty(name, out var member) && member.ValueKind != JsonValueKind.Null) storage.ReadJson(member);
            }
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether a text is a profile document every registered record can be read from.</summary>
    private bool IsReadable(string? json)
    {
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var (name, storage) in storageMap)
            {
                if (root.TryGetProperty(name, out var member) && member.ValueKind != JsonValueKind.Null)
                    ((StorageBase)Activator.CreateInstance(storage.GetType())!).ReadJson(member);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string NameOf(Type type)
    {
        lock (gType2Name)
        {
            if (!gType2Name.TryGetValue(type, out var name)) gType2Name[type] = name = type.Name;
            return name;
        }
    }
}
