/*
 * Covers a start in which the cipher has no key, with and without a stored profile. The first test
 * stores an enciphered profile, empties the keys, lets the records start afresh and shows that
 * neither the server's copy nor the stored text is touched. The second has nothing stored, so the
 * same missing key must not stop the profile request. In both, the keys are emptied before Init,
 * because that is when the stored profile is read.
 */
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.CloudSave;

/// <summary>A stored profile whose key is out of reach this run: the records start afresh, and nothing of them reaches the cloud copy.</summary>
public sealed class UnreadProfileTests
{
    [Fact]
    public async Task A_profile_that_could_not_be_read_is_neither_uploaded_nor_created_and_the_cloud_copy_stays()
    {
        await using var h = await CloudHarness.StartAsync();
        ProfileScope.Write(StorageManager.storageKey, """{"StorageCommon":{"playerId":77},"StorageMatch":{"currentLevel":10040,"version":30}}""");
        ProfileScope.Write(StorageManager.localVersionKey, "66");
        // The enciphered text is kept as it stands, so the final comparison needs no key and would
        // notice a rewrite.
        var stored = Prefs.GetString(StorageManager.storageKey);
        // The run whose key file is out of reach: the cipher has no key.
        HostKeys.Set([], [], "");
        // The cipher holds a key and IV of its own, so these are emptied together with the host
        // keys.
        RijndaelManager.Instance.RijndaelKey = [];
        RijndaelManager.Instance.RijndaelIV = [];
        var (common, match) = h.Init();
        var login = h.Api.Login("device-1");
        var cloud = new Profile { Json = """{"StorageMatch":{"currentLevel":10040,"version":30}}""", Version = 66 };
        // The server knows the player only after the login above, so the cloud profile is planted
        // here.
        h.Server.PlayerOf("device-1")!.Profile = cloud;
        // Both setters change a value and raise SyncForce, which gives the manager a reason to
        // upload if nothing held it back.
        common.PlayerId = login.PlayerId;
        match.Coins = 5;

        bool? checkedOk = null;
        h.Manager.GetOrCreateProfile(ok => checkedOk = ok);
        h.Manager.UploadProfile();
        h.Run(40);

        Assert.True(h.Manager.IsProfileUnread);
        // A null would fail here too, so this also proves that the callback ran.
        Assert.False(checkedOk);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path == "/api/profile");
        Assert.Same(cloud, h.Server.PlayerOf("device-1")!.Profile);
        Assert.Equal(stored, Prefs.GetString(StorageManager.storageKey));
        Assert.False(h.Manager.IsSyncing);
        Assert.Single(h.Lines, l => l.Contains("nothing is uploaded over the cloud copy", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_stored_profile_a_missing_key_holds_no_upload_back()
    {
        await using var h = await CloudHarness.StartAsync();
        HostKeys.Set([], [], "");
        RijndaelManager.Instance.RijndaelKey = [];
        RijndaelManager.Instance.RijndaelIV = [];
        h.Init();
        h.Api.Login("device-1");

        bool? checkedOk = null;
        h.Manager.GetOrCreateProfile(ok => checkedOk = ok);
        // Waits for the callback, whatever its answer; the assertions below then require true.
        h.Until(() => checkedOk != null, 30);

        Assert.False(h.Manager.IsProfileUnread);
        Assert.True(checkedOk);
        Assert.Contains(h.Server.Requests, r => r.Path == "/api/profile");
    }
}
