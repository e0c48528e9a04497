using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;
using CommonGameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Network;

/// <summary>The analytics queue: every event stamped with the common block, kept under "local_bi" across restarts and uploaded to "/bi" in batches with retries; play sessions and throttled error events.</summary>
public sealed class BIManager : Manager<BIManager>
{
    /// <summary>The most events one upload carries.</summary>
    public const int BATCH_SIZE = 128;

    /// <summary>The most events the queue keeps.</summary>
    public const int MAX_QUEUE_SIZE = 4096;

    /// <summary>The preference key of the queue's backup.</summary>
    public const string LOCAL_BI_LOG_KEY = "local_bi";

    /// <summary>Seconds between backups of a changed queue.</summary>
    public const float LOCAL_BACKUP_INTERVAL = 2.0f;

    /// <summary>Seconds between uploads.</summary>
    public const float EVENT_SENT_INTERVAL = 8.0f;

    /// <summary>Seconds between session ticks.</summary>
    public const float SESSION_CHECK_INTERVAL = 30f;

    /// <summary>Retries of a failed upload.</summary>
    public const int SEND_MAX_RETRY = 5;

    /// <summary>The error throttle's bucket width in ms.</summary>
    public const ulong ERROR_EVENT_SLIDE_WINDOW_SIZE = 10_000;

    /// <summary>The error throttle's count, tested before the count is raised.</summary>
    public const ulong ERROR_EVENT_MAX_COUNT_IN_WINDOW = 10;

    private readonly Queue<BiEvent> eventQueue = new();
    private bool queueFullWarned;
    private readonly object queueLock = new();
    private bool eventQueueDirty;
    private float sessionTimer;
    private float localBackupTimer;
    private float eventSendTimer;
    private readonly SessionState sessionState = new();
    private readonly Dictionary<string, ThirdPartyTrackingConfig> thirdPartyTrackingConfigs = new(StringComparer.Ordinal);
    private ulong errorEventSlidingWindow;
    private ulong errorEventCountInWindow;
    private bool _started;
    // Backups are numbered as their copies are taken (under queueLock); one taken earlier never replaces one stored after it.
    private readonly object backupLock = new();
    private long backupTaken;
    private long backupStored;
    private Task backupTask = Task.CompletedTask;

    /// <summary>Events waiting for upload.</summary>
    public int QueueCount
    {
        get
        {
            lock (queueLock) return eventQueue.Count;
        }
    }

    /// <summary>A copy of the queued events, oldest first.</summary>
    internal BiEvent[] QueuedEvents()
    {
        lock (queueLock) return eventQueue.ToArray();
    }

    /// <summary>Empties the queue without a backup; for the benchmark.</summary>
    internal void DropQueuedForBench()
    {
        lock (queueLock) eventQueue.Clear();
    }

    /// <summary>The session state as it now stands.</summary>
    public SessionState Session => sessionState;

    /// <summary>Queues one analytics payload record with the common block of this moment (none while the profile store is not ready).</summary>
    public void SendEvent(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var e = new BiEvent { PayloadType = message.Descriptor.Name, Payload = message.ToByteString() };
        var common = getCommon();
        if (common != null) e.Common = common;
        lock (queueLock)
        {
            var dropped = false;
            while (eventQueue.Count > MAX_QUEUE_SIZE - 1)
            {
                // One warning each time the queue fills, not one per event it pushes out.
                if (!queueFullWarned) DebugUtil.LogWarning("local bi queue full, removing old events");
                queueFullWarned = dropped = true;
                eventQueue.Dequeue();
            }
            if (!dropped) queueFullWarned = false;
            eventQueue.Enqueue(e);
            eventQueueDirty = true;
        }
        Track(message);
    }

    /// <summary>Wraps one SDK-level record into a <see cref="BiEventCommon"/> and queues it.</summary>
    public void SendCommonEvent(IMessage message)
    {
        var wrapper = new BiEventCommon();
        switch (message)
        {
            case BiEventCommon.Types.SessionEvent session: wrapper.SessionEvent = session; break;
            case BiEventCommon.Types.IapDetail iap: wrapper.IapDetail = iap; break;
            case BiEventCommon.Types.AdEvent ad: wrapper.AdEvent = ad; break;
            case BiEventCommon.Types.ErrorEvent error: wrapper.ErrorEvent = error; break;
            case BiEventCommon.Types.DebugEvent debug: wrapper.DebugEvent = debug; break;
            case BiEventCommon.Types.CommonGameEvent game: wrapper.CommonGameEvent = game; break;
            default: throw new ArgumentException("not a record of BiEventCommon: " + message.Descriptor.Name, nameof(message));
        }
        SendEvent(wrapper);
    }

    /// <summary>Queues a milestone with its text parameters in order (empty when none).</summary>
    public void SendCommonGameEvent(CommonGameEventType commonGameEventType, params string[] args)
    {
        var e = new BiEventCommon.Types.CommonGameEvent { CommonGameEventType = commonGameEventType };
        e.Params.AddRange(args ?? []);
        SendCommonEvent(e);
    }

    /// <summary>Queues an error record unless 11 have passed in the current 10-second bucket of the device clock.</summary>
    public void SendErrorEvent(BiEventCommon.Types.ErrorEvent errorEvent)
    {
        var bucket = DeviceHelper.CurrentTimeMillis() / ERROR_EVENT_SLIDE_WINDOW_SIZE;
        if (bucket != errorEventSlidingWindow)
        {
            errorEventSlidingWindow = bucket;
            errorEventCountInWindow = 0;
        }
        else if (errorEventCountInWindow > ERROR_EVENT_MAX_COUNT_IN_WINDOW)
        {
            return;
        }
        errorEventCountInWindow++;
        SendCommonEvent(errorEvent);
    }

    /// <summary>Reports an exception and its inner exceptions (at most 17 reports a chain); callers pass depth 0.</summary>
    public void SendException(Exception exception, int depth)
    {
        for (var e = exception; e != null; e = e.InnerException, depth++)
        {
            var record = new BiEventCommon.Types.ErrorEvent { Errno = e.GetType().FullName ?? e.GetType().Name, LogType = "Exception" };
            if (!string.IsNullOrEmpty(e.Message)) record.Errmsg = e.Message;
            if (!string.IsNullOrEmpty(e.StackTrace)) record.Stack = e.StackTrace;
            DebugUtil.LogError("Error Type: {0} , Msg : {1}\n Stack : {2}", e.GetType().FullName, e.Message, e.StackTrace);
            SendErrorEvent(record);
            // Crash reports go to the analytics plug-in only once it is ready; it is not part of this build.
            if (depth > 15) break;
        }
    }

    /// <summary>Adds a tracking rule; the key is the event name without "_", in lower case.</summary>
    public void AddThirdPartyTrackingConfig(string gameEvent, ThirdPartyTrackingConfig config) =>
        thirdPartyTrackingConfigs[TrackingKey(gameEvent)] = config;

    /// <summary>The tracking rule of an event, or null.</summary>
    public ThirdPartyTrackingConfig? GetThirdPartyTrackingConfig(string gameEvent) =>
        thirdPartyTrackingConfigs.TryGetValue(TrackingKey(gameEvent), out var config) ? config : null;

    /// <summary>The common block of this moment, or null while the profile store holds no common record.</summary>
    public BiEvent.Types.Common? getCommon()
    {
        var manager = StorageManager.Instance;
        if (!manager.Inited || manager.GetStorage<StorageCommon>() is not { } s) return null;
        var api = APIManager.Instance;
        var c = new BiEvent.Types.Common
        {
            PlayerId = s.PlayerId,
            PlayerType = AccountManager.HasFacebookBinding(s) ? PlayerType.Facebook : AccountManager.HasEmailBinding(s) ? PlayerType.Email : PlayerType.Guest,
            Platform = DeviceHelper.GetPlatform(),
            RevenueUsdCents = s.RevenueUSDCents,
            Member = false,
            MemberAge = 0,
            MemberTime = 0,
            Environment = "prod",
            ClientVersion = ZorvikNativeBridge.AndroidVersionCode.ToString(CultureInfo.InvariantCulture),
            InstalledAt = s.InstalledAt,
            CreatedAt = api.GetServerTime(),
            DeviceId = DeviceHelper.GetDeviceId(),
            DeviceOsName = DeviceHelper.GetOSName() ?? string.Empty,
            DeviceOsVersion = DeviceHelper.GetOSVersion() ?? string.Empty,
            DeviceScreenResolution = DeviceHelper.GetResolution() ?? string.Empty,
            DeviceLanguage = DeviceHelper.GetLanguage() ?? string.Empty,
            DeviceMemory = DeviceHelper.GetTotalMemory().ToString(CultureInfo.InvariantCulture),
            DeviceModel = DeviceHelper.GetDeviceModel() ?? string.Empty,
            DeviceTimezone = !string.IsNullOrEmpty(s.TimeZone) ? s.TimeZone : DeviceHelper.GetTimezone(),
            DeviceType = DeviceHelper.GetDeviceType() ?? string.Empty,
            NetworkType = DeviceHelper.GetNetworkStatus().ToString(),
            Ip = DeviceHelper.GetLocalIp(),
            LocalVersion = manager.LocalVersion,
            RemoteVersionAck = manager.RemoteVersionACK,
            RemoteVersionLocal = manager.RemoteVersionSYN,
            HasLogin = APIManager.Account.HasLogin,
            HasNetwork = api.HasNetwork,
            Abtests = ChangeableConfig.Instance.GetGroups() ?? string.Empty,
            ClientVersionName = ZorvikNativeBridge.AndroidVersionName ?? string.Empty,
        };
        if (!string.IsNullOrEmpty(s.Name)) c.PlayerName = s.Name;
        if (!string.IsNullOrEmpty(s.Email)) c.PlayerEmail = s.Email;
        if (!string.IsNullOrEmpty(s.FacebookId)) c.FacebookId = s.FacebookId;
        if (!string.IsNullOrEmpty(s.FacebookEmail)) c.FacebookEmail = s.FacebookEmail;
        if (!string.IsNullOrEmpty(s.FacebookName)) c.FacebookName = s.FacebookName;
        if (!string.IsNullOrEmpty(s.ResVersion)) c.ResourceVersion = s.ResVersion;
        if (!string.IsNullOrEmpty(s.AdjustId)) c.AdjustId = s.AdjustId;
        if (!string.IsNullOrEmpty(s.Adid)) c.Adid = s.Adid;
        if (!string.IsNullOrEmpty(s.Idfa)) c.Idfa = s.Idfa;
        if (!string.IsNullOrEmpty(s.Country)) c.DeviceCountry = s.Country;
        return c;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _started = true;
        LoadFromLocal();
        sessionState.Load();
        TickSession();
        // A dirty queue is written into the store before the engine flushes it at pause and quit.
        Root.onPause -= OnPause;
        Root.onPause += OnPause;
        Root.onQuit -= OnQuit;
        Root.onQuit += OnQuit;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Root.onPause -= OnPause;
        Root.onQuit -= OnQuit;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_started) return;
        var dt = Time.DeltaTime;
        sessionTimer += dt;
        if (sessionTimer >= SESSION_CHECK_INTERVAL)
        {
            sessionTimer = 0;
            TickSession();
        }
        localBackupTimer += dt;
        if (localBackupTimer > LOCAL_BACKUP_INTERVAL && eventQueueDirty)
        {
            eventQueueDirty = false;
            localBackupTimer = 0;
            BackUpInBackground();
        }
        eventSendTimer += dt;
        if (eventSendTimer > EVENT_SENT_INTERVAL && eventQueue.Count > 0)
        {
            var api = APIManager.Instance;
            if (api.HasNetwork && api.Inited && StorageManager.Instance.Inited)
            {
                eventSendTimer = 0;
                var batch = new CSendEvents();
                while (batch.BiEvents.Count < BATCH_SIZE)
                {
                    BiEvent? e;
                    lock (queueLock)
                    {
                        if (!eventQueue.TryDequeue(out e)) break;
                    }
                    // The queued event stays as it is: a backup on a worker may be encoding it.
                    if (e.Common == null && getCommon() is { } common) e = new BiEvent(e) { Common = common };
                    batch.BiEvents.Add(e);
                }
                eventQueueDirty = true;
                StartRoutine(sendEventsWithRetry(batch, 0));
            }
        }
    }

    /// <summary>Writes the queue under "local_bi", or removes the key when the queue is empty.</summary>
    public void SaveToLocal()
    {
        var copy = Snapshot(out var number, out var store);
        StoreBackup(store, number, copy.Length == 0 ? null : Encode(copy));
    }

    /// <summary>Where the timer's backups are encoded and stored; tests hold them.</summary>
    internal TaskScheduler BackupScheduler { get; set; } = TaskScheduler.Default;

    /// <summary>Waits for the timer's last backup to reach the store.</summary>
    internal void WaitForBackup() => backupTask.GetAwaiter().GetResult();

    // The timer's backup: the queue is copied in this frame, and encoded and stored on a worker. The copied events are never changed (an event
    // taken for upload gets its common block on a copy), so the worker reads them while the main thread goes on.
    private void BackUpInBackground()
    {
        var copy = Snapshot(out var number, out var store);
        if (copy.Length == 0)
        {
            StoreBackup(store, number, null);
            return;
        }
        backupTask = Task.Factory.StartNew(() => StoreBackup(store, number, Encode(copy)), CancellationToken.None, TaskCreationOptions.DenyChildAttach, BackupScheduler);
    }

    // The queue's events in order, numbered in the order the copies are taken.
    private BiEvent[] Snapshot(out long number, out PreferenceStore store)
    {
        store = Prefs.Store;
        lock (queueLock)
        {
            number = ++backupTaken;
            return eventQueue.ToArray();
        }
    }

    private static string Encode(BiEvent[] events)
    {
        var all = new CSendEvents();
        all.BiEvents.AddRange(events);
        return Convert.ToBase64String(all.ToByteArray());
    }

    // Stores one backup (null: the key goes) unless a copy taken later is already stored.
    private void StoreBackup(PreferenceStore store, long number, string? text)
    {
        lock (backupLock)
        {
            if (number <= backupStored) return;
            backupStored = number;
            if (text != null) store.SetString(LOCAL_BI_LOG_KEY, text);
            else if (store.HasKey(LOCAL_BI_LOG_KEY)) store.DeleteKey(LOCAL_BI_LOG_KEY);
        }
    }

    private void OnPause(bool pause)
    {
        if (pause) WritePending();
    }

    private void OnQuit() => WritePending();

    private void WritePending()
    {
        if (!eventQueueDirty) return;
        eventQueueDirty = false;
        localBackupTimer = 0;
        SaveToLocal();
    }

    private void LoadFromLocal()
    {
        if (!Prefs.HasKey(LOCAL_BI_LOG_KEY)) return;
        if (!Prefs.TryGetString(LOCAL_BI_LOG_KEY, out var raw))
        {
            KeepAside("it is not a text");
            return;
        }
        CSendEvents stored;
        try
        {
            stored = CSendEvents.Parser.ParseFrom(Convert.FromBase64String(raw));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            KeepAside(e.GetType().Name);
            return;
        }
        foreach (var e in stored.BiEvents)
        {
            if (e == null) continue;
            lock (queueLock) eventQueue.Enqueue(e);
        }
    }

    // Kept aside as it is stored rather than lost; the session still loads and ticks.
    private static void KeepAside(string why)
    {
        DebugUtil.LogFailure("local bi backup cannot be read ({0}); it is kept under \"{1}{2}\".", why, LOCAL_BI_LOG_KEY, StorageManager.DamagedSuffix);
        Prefs.MoveKey(LOCAL_BI_LOG_KEY, LOCAL_BI_LOG_KEY + StorageManager.DamagedSuffix);
    }

    private void TickSession() => sessionState.Tick(session => SendCommonEvent(session));

    // One routine carries a batch through its attempts: waits of 2^n seconds, offline checks that use no attempt, at most six sends.
    private IEnumerator sendEventsWithRetry(CSendEvents batch, int n)
    {
        while (true)
        {
            if (n > 0) yield return Wait.Seconds(1 << n);
            if (!APIManager.Instance.HasNetwork)
            {
                n = Math.Max(n, 1);
                continue;
            }
            batch.SentAt = DeviceHelper.CurrentTimeMillis();
            bool? ok = null;
            APIManager.Instance.Send<CSendEvents, SSendEvents>(batch, _ => ok = true, (code, text, _) =>
            {
                DebugUtil.LogWarning("bi upload attempt {0} failed: {1} {2}", n + 1, code, text);
                ok = false;
            });
            yield return Wait.Until(() => ok != null);
            if (ok == true) yield break;
            if (n > SEND_MAX_RETRY - 1)
            {
                DebugUtil.LogWarning("bi batch of {0} events dropped after {1} attempts", batch.BiEvents.Count, n + 1);
                yield break;
            }
            n++;
        }
    }

    private void Track(IMessage message)
    {
        if (message is not BiEventMoxaro { PayloadCase: BiEventMoxaro.PayloadOneofCase.GameEvent } moxaro) return;
        if (moxaro.GameEvent.GameEventType == BiEventMoxaro.Types.GameEventType.GameEventNone) return;
        var name = moxaro.GameEvent.GameEventType.ToString();
        if (GetThirdPartyTrackingConfig(name) is not { } rule) return;
        var hub = Nubrix.SDK.GetInstance();
        if (rule.enableFirebase && hub.firebase is { } analytics) analytics.TrackEvent(name, 0, "{}");
        if (rule.enableAdjust && !string.IsNullOrEmpty(rule.adjustEventToken) && hub.adjustPlugin is { } attribution) attribution.TrackEventWithToken(rule.adjustEventToken);
    }

    private static string TrackingKey(string gameEvent) => gameEvent.Replace("_", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
}
