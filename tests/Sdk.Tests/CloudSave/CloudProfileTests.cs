/*
 * Runs the real storage manager against a loopback game server and checks what an upload or a
 * profile check does to the records, the three version counters and the profile events.
 * InitializeAsync gives each test a new harness, subscribes the event recorder, starts the storage
 * services, logs in and lets the start-up changes settle. A test then sets the server's side,
 * through the player's profile or a scripted reply, and fixes the counters with Arrange. Record
 * edits made before Arrange leave no trace in the counters, while a later edit raises the local
 * version by one. Uploads, Check or plain frames then drive the traffic, and the test compares
 * Versions, _events and the records.
 */
using Google.Protobuf;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Tests.Shared.Net;
using SDKEvents;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.CloudSave;

/// <summary>The cloud side against the loopback game server, logged in through the account seam with a token the server issued.</summary>
public sealed class CloudProfileTests : IAsyncLifetime
{
    private CloudHarness _h = null!;
    private StorageCommon _common = null!;
    private StorageMatch _match = null!;
    /// <summary>
    /// Profile events in order of arrival, as short texts. The part after the colon is the event's
    /// flag in .NET's spelling, so a server win reads "resolved:True".
    /// </summary>
    private readonly List<string> _events = [];
    private GameServer.Player _player = null!;

    /// <summary>
    /// The order matters: the records must exist before the storage services start, and the login
    /// must come before the frames that let the first refresh run.
    /// </summary>
    public async Task InitializeAsync()
    {
        _h = await CloudHarness.StartAsync();
        GameStatics.ResetAll();
        (_common, _match) = _h.Init();
        // Ahead of the save bridge, which resolves inside the conflict event.
        EventManager.Instance.Subscribe<ProfileConflictEvent>(_ => _events.Add("conflict"));
        EventManager.Instance.Subscribe<ProfileReplacedEvent>(e => _events.Add("replaced:" + e.clear));
        EventManager.Instance.Subscribe<ProfileResolvedEvent>(e => _events.Add("resolved:" + e.server));
        EventManager.Instance.Subscribe<ProfileFetchedEvent>(_ => _events.Add("fetched"));
        EventManager.Instance.Subscribe<ProfileCreatedEvent>(_ => _events.Add("created"));
        Storage.Initialize();
        var login = _h.Api.Login("device-1");
        _common.PlayerId = login.PlayerId;
        _player = _h.Server.PlayerOf("device-1")!;
        // The first refresh of the common record fills the device facts and the first analytics block stores the device id;
        // later ones change nothing.
        _ = DeviceHelper.GetDeviceId();
        // 1.5 seconds are 90 frames. Without them the start-up changes could land inside a test
        // and raise a local version that it has just arranged.
        _h.Run(1.5);
    }

    public async Task DisposeAsync()
    {
        GameStatics.ResetAll();
        await _h.DisposeAsync();
    }

    /// <summary>
    /// The counters as (local, ACK, SYN), the order that Arrange takes and the expected tuples use.
    /// ACK is the last version the server confirmed, SYN the one recorded as sent.
    /// </summary>
    private (ulong, ulong, ulong) Versions => (_h.Manager.LocalVersion, _h.Manager.RemoteVersionACK, _h.Manager.RemoteVersionSYN);

    /// <summary>
    /// Overwrites the counters directly, without touching a record. A local version above ACK
    /// leaves an upload pending, which the manager sends by itself once enough frames have run.
    /// </summary>
    private void Arrange(ulong local, ulong ack, ulong syn)
    {
        _h.Manager.LocalVersion = local;
        _h.Manager.RemoteVersionACK = ack;
        _h.Manager.RemoteVersionSYN = syn;
    }

    // The local document as it stands with the game record's level, coins and version replaced: a whole server copy.
    private string Document(int version, int level, string coins = "300")
    {
        // Goes through JSON text, so the edits below change a separate tree and leave the live
        // records alone.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(_h.Manager.ToJson())!;
        var match = doc["StorageMatch"]!;
        match["currentLevel"] = level;
        // The coins are parsed as JSON rather than set as a number, so a caller can pass a quoted
        // text such as "many" and get a document whose coins have the wrong type.
        match["coins"] = System.Text.Json.Nodes.JsonNode.Parse(coins);
        match["version"] = version;
        return doc.ToJsonString();
    }

    /// <summary>
    /// Evaluated anew on each use, so a later count includes requests that arrived in the meantime.
    /// </summary>
    private IEnumerable<GameRequest> Puts => _h.Server.Requests.Where(r => r.Path == "/api/profile" && r.Method == "PUT");

    /// <summary>
    /// Starts a profile check and runs frames until its callback has answered. Null means no answer
    /// yet; with none after 30 seconds of frame time, Until throws instead of returning null.
    /// </summary>
    private bool? Check()
    {
        bool? result = null;
        _h.Manager.GetOrCreateProfile(ok => result = ok);
        _h.Until(() => result != null, 30);
        return result;
    }

    /// <summary>
    /// Waits for the first upload of the test. It returns at once if one has already been received,
    /// so it cannot be used to wait for a second.
    /// </summary>
    private void UploadWithin(double seconds) => _h.Until(() => Puts.Any(), seconds);

    /// <summary>
    /// No upload is requested here: local 7 over ACK 5 is enough for the manager to send one as the
    /// frames run.
    /// </summary>
    [Fact]
    public void An_upload_sends_the_local_version_over_the_confirmed_one_and_writes_locally_in_the_same_frame()
    {
        _player.Profile = new Profile { Json = "{}", Version = 5 };
        Arrange(7, 5, 5);

        // The store is emptied before every frame: what the upload's frame writes is still there after it.
        _h.Until(() =>
        {
            // SYN turns 7 in the frame that sends. Returning before the delete keeps whatever that
            // frame stored.
            if (_h.Manager.RemoteVersionSYN == 7) return true;
            Prefs.DeleteKey(StorageManager.storageKey);
            return false;
        }, 40);
        // Must be read before the next frames run, as those could write the store for another
        // reason and hide a missing write.
        var writtenWithIt = Prefs.HasKey(StorageManager.storageKey);
        _h.Until(() => _h.Manager.RemoteVersionACK == 7, 10);

        var sent = (CUpdateProfile)Puts.Single().Message!;
        Assert.True(writtenWithIt);
        // The old version in the request is ACK, 5, which names the server copy that this upload
        // is built on.
        Assert.Equal((7UL, 5UL), (sent.Profile.Version, sent.OldVersion));
        Assert.Contains("\"comboSkills\":null", sent.Profile.Json);
        Assert.Equal((7UL, 7UL, 7UL), Versions);
        // Logged in with the seam's token, no profile check ran, and uploads still did.
        Assert.DoesNotContain(_h.Server.Requests, r => r.Path == "/api/profile" && r.Method == "GET");
    }

    /// <summary>
    /// After the failure, local 7 and SYN 7 stand over ACK 5. The later coin change makes local 8,
    /// and the retry must again name 5 as its old version, because nothing has been confirmed
    /// since.
    /// </summary>
    [Fact]
    public void A_failed_upload_keeps_its_sent_version_and_the_next_one_comes_30_seconds_later()
    {
        _player.Profile = new Profile { Json = "{}", Version = 5 };
        _h.Server.Fail("PUT", "/api/profile", new Fault(FaultKind.Status, 500));
        Arrange(7, 5, 5);
        UploadWithin(40);
        _h.Run(1);
        var afterFailure = Versions;
        _match.Coins = 11;

        // With the second already run, this reaches about 26 seconds after the first upload, when
        // there must still be one request. The wait below ends near 36 seconds, so the two steps
        // bracket the 30-second delay.
        _h.Run(25);
        var early = Puts.Count();
        _h.Until(() => Puts.Count() == 2, 10);
        _h.Run(1);

        var second = (CUpdateProfile)Puts.Last().Message!;
        Assert.Equal((7UL, 5UL, 7UL), afterFailure);
        Assert.Equal(1, early);
        Assert.Equal((8UL, 5UL), (second.Profile.Version, second.OldVersion));
        // SYN stays 7 although version 8 was sent, as in the reply rows below that start with SYN
        // ahead of ACK: there too an upload leaves SYN where it was.
        Assert.Equal(7UL, _h.Manager.RemoteVersionSYN);
        Assert.False(_h.Manager.IsSyncing);
    }

    /// <summary>
    /// Code 0 accepts the upload; code 50 brings the server's own copy. From (10, 8, 9), a server
    /// at 9 shows that an earlier upload did arrive, so ACK rises to 9. A server at 8 shows that it
    /// did not, so SYN falls back to 8. Neither case is a conflict.
    /// </summary>
    public static TheoryData<string, (ulong, ulong, ulong), int, IMessage?, (ulong, ulong, ulong)> Replies => new()
    {
        // what, versions before (local, ack, syn), code, reply, versions after
        { "a success naming an older version keeps ACK 9", (10, 9, 9), 0, new SUpdateProfile { Profile = new Profile { Version = 7 } }, (10, 9, 10) },
        { "a success without a profile confirms nothing", (10, 9, 9), 0, new SUpdateProfile(), (10, 9, 10) },
        { "50 at SYN confirms SYN", (10, 8, 9), 50, new SUpdateProfile { Profile = new Profile { Version = 9, Json = "{}" } }, (10, 9, 9) },
        { "50 at ACK sets SYN", (10, 8, 9), 50, new SUpdateProfile { Profile = new Profile { Version = 8, Json = "{}" } }, (10, 8, 8) },
        { "50 without a profile is a plain failure", (10, 8, 9), 50, new SUpdateProfile(), (10, 8, 9) },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void An_upload_reply_moves_the_versions_as_it_should(string what, (ulong, ulong, ulong) before, int code, IMessage? reply, (ulong, ulong, ulong) after)
    {
        // The handler replaces the server's own profile logic, so the row alone decides the reply
        // whatever version is sent.
        _h.Server.On("PUT", "/api/profile", _ => (code, reply));
        Arrange(before.Item1, before.Item2, before.Item3);
        _h.Manager.UploadProfile();
        _h.UntilRequests("/api/profile", 1);

        // Compared inside Assert.True so that a failure names the row and shows the actual
        // counters.
        Assert.True(after == Versions, what + ": " + Versions);
        Assert.False(_h.Manager.IsSyncing, what);
        Assert.Empty(_events);
    }

    /// <summary>
    /// The server's document has save version 12. A local save at 12 ties and stays, while one at
    /// 11 is older and gives way.
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(11, true)]
    public void A_real_conflict_goes_to_the_save_bridge_which_compares_the_save_versions(int saveVersion, bool serverWins)
    {
        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10003, version = saveVersion });
        // Server version 20 matches neither ACK nor SYN, both 5, which is what makes this a
        // conflict instead of a late confirmation.
        _player.Profile = new Profile { Json = Document(12, 10009), Version = 20 };
        _match.CurrentLevel = 10003;
        Arrange(7, 5, 5);
        _h.Manager.UploadProfile();
        _h.UntilRequests("/api/profile", 1);

        Assert.Equal(serverWins ? ["conflict", "replaced:False", "resolved:True"] : ["conflict", "resolved:False"], _events.Where(e => e != "created"));
        Assert.False(_h.Manager.IsInConflict);
        if (serverWins)
        {
            Assert.Equal((20UL, 20UL, 20UL), Versions);
            Assert.Equal((10009, 12), (_match.CurrentLevel, _match.Version));
            Assert.Equal(10009, SaveManager.save.currentLevel);
        }
        else
        {
            // A local win takes the server's version as ACK and SYN and counts one past it: 20 + 1
            // = 21. The data is then newer than the server's copy and is accepted as an upload
            // over 20.
            Assert.Equal((21UL, 20UL, 20UL), Versions);
            Assert.Equal(10003, _match.CurrentLevel);
            // The next upload carries the local data over the server's version.
            _h.Manager.UploadProfile();
            _h.UntilRequests("/api/profile", 2);
            Assert.Equal((21UL, 20UL), (((CUpdateProfile)Puts.Last().Message!).Profile.Version, ((CUpdateProfile)Puts.Last().Message!).OldVersion));
            Assert.Contains("\"currentLevel\":10003", _player.Profile!.Json);
        }
    }

    /// <summary>
    /// Version 5 equals ACK, where an unforced copy would only settle the counters. The force flag
    /// replaces the record anyway, and without comparing save versions no conflict event is raised.
    /// </summary>
    [Fact]
    public void A_forced_server_profile_wins_without_the_conflict_event_even_at_ACK()
    {
        _h.Server.On("GET", "/api/profile", _ => (50, new SGetProfile { Profile = new Profile { Json = Document(3, 10020), Version = 5, Force = true } }));
        Arrange(8, 5, 5);

        Assert.True(Check());

        Assert.Equal(["replaced:False", "resolved:True"], _events);
        Assert.Equal((5UL, 5UL, 5UL), Versions);
        Assert.Equal(10020, _match.CurrentLevel);
    }

    /// <summary>
    /// An array cannot fill the records, so even a forced copy loses. The counters still move past
    /// it, to 30 + 1 = 31, so that the local data can be uploaded over it.
    /// </summary>
    [Fact]
    public void A_forced_document_that_is_no_object_keeps_the_local_data()
    {
        _h.Server.On("GET", "/api/profile", _ => (50, new SGetProfile { Profile = new Profile { Json = "[1,2]", Version = 30, Force = true } }));
        _match.CurrentLevel = 10004;
        Arrange(8, 5, 5);

        Assert.True(Check());

        Assert.Equal(["resolved:False"], _events);
        Assert.Equal((31UL, 30UL, 30UL), Versions);
        Assert.Equal(10004, _match.CurrentLevel);
        Assert.Contains(_h.Lines, l => l.Contains("not a JSON object", StringComparison.Ordinal));
    }

    /// <summary>
    /// Save version 12 beats the local 1, so the bridge would take the server copy, but its coins
    /// are text. The level is readable and must still not be applied: a copy is taken whole or not
    /// at all.
    /// </summary>
    [Fact]
    public void A_server_copy_that_wins_but_cannot_be_read_wipes_nothing()
    {
        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10003, version = 1 });
        _player.Profile = new Profile { Json = Document(12, 10009, coins: "\"many\""), Version = 20 };
        _match.CurrentLevel = 10003;
        _match.Coins = 300;
        Arrange(7, 5, 5);

        Assert.True(Check());

        Assert.Equal(["conflict", "resolved:False"], _events);
        Assert.Equal((10003, 300), (_match.CurrentLevel, _match.Coins));
        Assert.Contains(_h.Lines, l => l.Contains("the server profile cannot be read; the local data is kept", StringComparison.Ordinal));
        Assert.Equal((21UL, 20UL, 20UL), Versions);
    }

    /// <summary>
    /// The three counters differ from one another, so copying one onto another would show.
    /// </summary>
    [Fact]
    public void A_check_answered_50_without_a_profile_fails_and_changes_nothing()
    {
        _h.Server.On("GET", "/api/profile", _ => (50, new SGetProfile()));
        Arrange(8, 5, 6);

        Assert.False(Check());

        Assert.Equal((8UL, 5UL, 6UL), Versions);
        Assert.False(_h.Manager.IsSyncing);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_successful_check_changes_no_record_and_no_version()
    {
        // The server's copy has another level but the version of ACK. A successful check compares
        // versions only, so 10050 must not reach the record.
        _player.Profile = new Profile { Json = Document(40, 10050), Version = 5 };
        _match.CurrentLevel = 10003;
        Arrange(7, 5, 5);

        Assert.True(Check());

        Assert.Equal(["fetched"], _events);
        Assert.Equal((7UL, 5UL, 5UL), Versions);
        var milestones = _h.Bi.QueuedEvents().Select(e => BiEventCommon.Parser.ParseFrom(e.Payload))
            .Where(p => p.PayloadCase == BiEventCommon.PayloadOneofCase.CommonGameEvent).Select(p => p.CommonGameEvent.CommonGameEventType);
        // Only the last two milestones are compared, since start-up may have queued others before
        // the check.
        Assert.Equal([BiEventCommon.Types.CommonGameEventType.ProfileGetStart, BiEventCommon.Types.CommonGameEventType.ProfileGetSucess], milestones.TakeLast(2));
        Assert.Equal(10003, _match.CurrentLevel);
    }

    /// <summary>
    /// The player has no profile on the server, so the check goes on to create one from the local
    /// records.
    /// </summary>
    [Fact]
    public void A_missing_profile_is_created_and_ACK_is_the_version_that_was_sent()
    {
        Arrange(6, 0, 0);
        bool? result = null;
        _h.Manager.GetOrCreateProfile(ok => result = ok);
        _h.Until(() => _h.Server.Requests.Any(r => r.Path == "/api/profile" && r.Method == "POST"), 10);
        // Changed after the request was received and before its reply is handled, so local becomes
        // 7 while 6 is what the server stores. If ACK were taken from the local version at reply
        // time, this change would count as confirmed and never be uploaded.
        _match.Coins = 999;

        _h.Until(() => result != null, 10);

        var sent = (CCreateProfile)_h.Server.Requests.Single(r => r.Method == "POST" && r.Path == "/api/profile").Message!;
        Assert.True(result);
        Assert.Equal(6UL, sent.Profile.Version);
        Assert.Equal(6UL, _h.Manager.RemoteVersionACK);
        Assert.Equal(7UL, _h.Manager.LocalVersion);
        Assert.Equal(["created"], _events);
        Assert.Equal(6UL, _player.Profile!.Version);
    }

    [Fact]
    public void A_check_while_logged_out_answers_false_at_once()
    {
        _h.Api.Account.loginStatus = ZorvikU3DSDK.Account.LoginStatus.LOGOUT;
        bool? result = null;

        _h.Manager.GetOrCreateProfile(ok => result = ok);

        // No frame has run since the call, so the callback must have been invoked inside it.
        Assert.False(result);
        Assert.False(_h.Manager.IsSyncing);
    }

    [Fact]
    public void An_emptied_local_copy_meets_the_cloud_copy_as_a_conflict_and_never_overwrites_it()
    {
        var cloud = Document(12, 10009);
        _player.Profile = new Profile { Json = cloud, Version = 20 };
        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10001, version = 0 });
        // The state after a damaged document: start values, all versions 0; one change since.
        Arrange(0, 0, 0);
        // This change makes local 1 over ACK 0, so the upload claims to replace version 0 while
        // the server holds 20. The server answers with its copy, and save version 12 then beats
        // the local 0.
        _match.Coins = 5;
        _h.Manager.UploadProfile();
        _h.UntilRequests("/api/profile", 1);

        Assert.Equal(20UL, _player.Profile!.Version);
        Assert.Equal(cloud, _player.Profile.Json);
        Assert.Equal(["conflict", "replaced:False", "resolved:True"], _events);
        Assert.Equal(10009, _match.CurrentLevel);
    }
    public static TheoryData<string, bool, string> UnsoundCopies => new()
    {
        // what, whether the server forces its copy, the server's document ("{}" as it is; else the local one with a level and coins)
        { "a level no play reaches", false, "-7|300" },
        { "coins below zero", false, "10009|-500" },
        { "a forced empty document that zeroes the record", true, "{}" },
    };

    [Theory]
    [MemberData(nameof(UnsoundCopies))]
    public void A_newer_cloud_copy_that_no_play_could_make_is_refused_and_the_local_record_kept(string what, bool force, string copy)
    {
        // Level 10009 is in this table, so the row with negative coins is refused for its coins
        // and not for its level.
        Assert.True(GameConfigManager.Initialize("""{"level":[{"id":10001,"count":1},{"id":10003,"count":1},{"id":10009,"count":1}]}"""));
        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10003, coins = 40, version = 1 });
        // A text such as "-7|300" splits into level -7 and coins 300, always at save version 12.
        // That beats the local 1, so only the refusal keeps the local record.
        var json = copy == "{}" ? copy : Document(12, int.Parse(copy.Split('|')[0], System.Globalization.CultureInfo.InvariantCulture), copy.Split('|')[1]);
        _h.Server.On("GET", "/api/profile", _ => (50, new SGetProfile { Profile = new Profile { Json = json, Version = 20, Force = force } }));
        _match.CurrentLevel = 10003;
        _match.Coins = 40;
        Arrange(7, 5, 5);

        Assert.True(Check(), what);

        Assert.Equal(force ? ["resolved:False"] : ["conflict", "resolved:False"], _events);
        Assert.Equal((10003, 40), (_match.CurrentLevel, _match.Coins));
        Assert.Equal((10003, 40), (SaveManager.save.currentLevel, SaveManager.save.coins));
        Assert.Single(_h.Lines, l => l.Contains("it is refused and the local record kept", StringComparison.Ordinal));
        // The local record goes up over the refused copy.
        Assert.Equal((21UL, 20UL, 20UL), Versions);
    }

    /// <summary>
    /// A local win needs the server's version plus one, and ulong.MaxValue + 1 would wrap to 0. The
    /// last row is the smallest version past the allowed bound.
    /// </summary>
    public static TheoryData<string, int, IMessage> UnpassableVersions => new()
    {
        { "a conflict at the top version", 50, new SUpdateProfile { Profile = new Profile { Json = "{}", Version = ulong.MaxValue } } },
        { "a forced copy at the top version", 50, new SUpdateProfile { Profile = new Profile { Json = "{}", Version = ulong.MaxValue, Force = true } } },
        { "a success naming the top version", 0, new SUpdateProfile { Profile = new Profile { Version = ulong.MaxValue } } },
        { "a success naming a version past the bound", 0, new SUpdateProfile { Profile = new Profile { Version = StorageManager.MaxSoundVersion + 1 } } },
    };

    [Theory]
    [MemberData(nameof(UnpassableVersions))]
    public void A_version_the_counter_cannot_pass_is_refused_and_uploads_go_on(string what, int code, IMessage reply)
    {
        var answered = 0;
        // The first upload gets the row's reply and later ones a success at version 11, which
        // shows that the refused reply does not block the next upload.
        _h.Server.On("PUT", "/api/profile", _ => answered++ == 0 ? (code, reply) : (0, new SUpdateProfile { Profile = new Profile { Version = 11 } }));
        Arrange(10, 9, 9);
        _h.Manager.UploadProfile();
        _h.UntilRequests("/api/profile", 1);

        // SYN is 10 from the sending itself; the refused reply moves neither ACK nor the local
        // version.
        Assert.True((10UL, 9UL, 10UL) == Versions, what + ": " + Versions);
        Assert.False(_h.Manager.IsInConflict, what);
        Assert.False(_h.Manager.IsSyncing, what);
        Assert.Empty(_events);
        Assert.Single(_h.Lines, l => l.Contains("is past any the profile can count beyond", StringComparison.Ordinal));

        _match.Coins = 77;
        _h.Manager.UploadProfile();
        _h.UntilRequests("/api/profile", 2);
        Assert.Equal((11UL, 11UL), (_h.Manager.LocalVersion, _h.Manager.RemoteVersionACK));
    }
}
