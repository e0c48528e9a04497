/*
 * Holds one profile record whose state lives in private backing fields, reached by two routes that
 * must stay apart. Game code assigns the public properties, which hand the field to the inherited
 * Set; Set drops equal values and reports real changes through StorageChanges.Notify. Loading and
 * saving instead walk the s_members table, whose accessors touch the fields directly, so reading
 * stored JSON reports nothing. The boolean each setter passes says whether the change asks for a
 * local save on the next frame. The nested marketing record and the abtests dictionary have no
 * setter and are changed in place.
 */
namespace ZorvikU3DSDK.Network;

/// <summary>The host's common profile record: identity, device, attribution, revenue and version facts.</summary>
public sealed class StorageCommon : StorageBase, ICommonStorage
{
    /// <summary>
    /// Backing field passed by reference to Set. While the loop runs, an assignment from another
    /// thread is only posted to the main thread, so this field keeps its old value until the posted
    /// setter runs, and a read straight after the assignment can still see 0.
    /// </summary>
    private ulong playerId;
    /// <summary>
    /// The text fields start as "", the same value Clear assigns, so clearing untouched texts
    /// counts no change. Null is a different value to Set: assigning null to a property holding ""
    /// does count as one.
    /// </summary>
    private string? deviceId = string.Empty;
    private string? email = string.Empty;
    private string? facebookId = string.Empty;
    private string? facebookName = string.Empty;
    private string? facebookEmail = string.Empty;
    private string? name = string.Empty;
    /// <summary>
    /// The three revenue fields have independent setters, each asking for the next-frame save.
    /// Recording a purchase that alters count, cents and time therefore reports three changes, not
    /// one.
    /// </summary>
    private uint revenueCount;
    /// <summary>
    /// PlayerPropertiesManager.FetchPlayerPurchaseType tests this before anything else but the
    /// initial segment: a value of 1 is enough to give PAID and return, whatever the override or
    /// the remote configuration says.
    /// </summary>
    private ulong revenueUSDCents;
    private ulong lastRevenueTime;
    private ulong installedAt;
    /// <summary>
    /// Written by two paths: the UpdatedAt setter, which counts as a change, and StampUpdatedAt,
    /// which does not. A save that used the setter would report a new change each time the stamp
    /// moved.
    /// </summary>
    private ulong updatedAt;
    private string? adjustId = string.Empty;
    private string? adid = string.Empty;
    private string? idfa = string.Empty;
    private string? idfv = string.Empty;
    private string? gaid = string.Empty;
    private int platform;
    private string? locale = string.Empty;
    private string? origLocale = string.Empty;
    private string? country = string.Empty;
    private string? region = string.Empty;
    private string? timeZone = string.Empty;
    private string? resVersion = string.Empty;
    /// <summary>
    /// The spelling is repeated in the JSON key of s_members. Changing that key would make ReadJson
    /// miss the value in records already stored, leaving this field at "".
    /// </summary>
    private string? naviveVersion = string.Empty;
    private string? deviceModel = string.Empty;
    private string? deviceType = string.Empty;
    private string? deviceMemory = string.Empty;
    private string? inviteCode = string.Empty;
    /// <summary>
    /// The reference is fixed for the life of the record, so callers may keep it; loading has only
    /// a getter in s_members and must fill this same instance.
    /// </summary>
    private readonly StorageDictionary<string, string> abtests = new(false, false);
    private string? firebaseInstanceId = string.Empty;
    private string? appleAccountId = string.Empty;
    /// <summary>
    /// Read as a PlayerPurchaseType by a plain cast, so a number outside the enum passes through.
    /// With zero revenue and the override flag set, 3 yields LOW_POSSIBILITY_TO_PAY; 0 fails the
    /// &gt;= 1 test and the remote configuration decides instead. Without the flag, the number only
    /// seeds a segment that is still UNKNOWN.
    /// </summary>
    private int adsPredictUserGroup;
    /// <summary>
    /// Its Campaign text is what PlayerPropertiesManager.FetchMarketingOverrides matches against
    /// the server's campaign table; an empty one ends the lookup with UNKNOWN and no request.
    /// </summary>
    private readonly StorageMarketing marketing = new();
    /// <summary>
    /// Set by PlayerPropertiesManager.Update after it has stored the matched group in
    /// adsPredictUserGroup. The flag alone has no effect on the segment, because the group must
    /// also be at least 1.
    /// </summary>
    private bool adsUserGroupMarketingOverride;

    /// <summary>The player's id from the login reply; 0 until the account knows the player.</summary>
    public ulong PlayerId { get => playerId; set => Set(ref playerId, value, true, v => PlayerId = v); }

    /// <summary>The device id, stored the first time it is asked for.</summary>
    public string? DeviceId { get => deviceId; set => Set(ref deviceId, value, true, v => DeviceId = v); }

    /// <summary>The bound e-mail address.</summary>
    public string? Email { get => email; set => Set(ref email, value, true, v => Email = v); }

    /// <summary>The bound Facebook id.</summary>
    public string? FacebookId { get => facebookId; set => Set(ref facebookId, value, true, v => FacebookId = v); }

    /// <summary>The bound Facebook name.</summary>
    public string? FacebookName { get => facebookName; set => Set(ref facebookName, value, false, v => FacebookName = v); }

    /// <summary>The bound Facebook e-mail address.</summary>
    public string? FacebookEmail { get => facebookEmail; set => Set(ref facebookEmail, value, false, v => FacebookEmail = v); }

    /// <summary>The player's name.</summary>
    public string? Name { get => name; set => Set(ref name, value, false, v => Name = v); }

    /// <summary>The number of purchases.</summary>
    public uint RevenueCount { get => revenueCount; set => Set(ref revenueCount, value, true, v => RevenueCount = v); }

    /// <summary>The revenue in US cents; non-zero marks a paying player.</summary>
    public ulong RevenueUSDCents { get => revenueUSDCents; set => Set(ref revenueUSDCents, value, true, v => RevenueUSDCents = v); }

    /// <summary>The time of the last purchase.</summary>
    public ulong LastRevenueTime { get => lastRevenueTime; set => Set(ref lastRevenueTime, value, true, v => LastRevenueTime = v); }

    /// <summary>The installation time the login reply gave.</summary>
    public ulong InstalledAt { get => installedAt; set => Set(ref installedAt, value, false, v => InstalledAt = v); }

    /// <summary>The device UTC milliseconds of the last local save.</summary>
    public ulong UpdatedAt { get => updatedAt; set => Set(ref updatedAt, value, false, v => UpdatedAt = v); }

    /// <summary>The attribution id.</summary>
    public string? AdjustId { get => adjustId; set => Set(ref adjustId, value, true, v => AdjustId = v); }

    /// <summary>The advertising id.</summary>
    public string? Adid { get => adid; set => Set(ref adid, value, false, v => Adid = v); }

    /// <summary>The advertising identifier of the attribution plug-in.</summary>
    public string? Idfa { get => idfa; set => Set(ref idfa, value, false, v => Idfa = v); }

    /// <summary>The vendor identifier.</summary>
    public string? Idfv { get => idfv; set => Set(ref idfv, value, false, v => Idfv = v); }

    /// <summary>The store advertising id.</summary>
    public string? Gaid { get => gaid; set => Set(ref gaid, value, false, v => Gaid = v); }

    /// <summary>The device's platform value.</summary>
    public int Platform { get => platform; set => Set(ref platform, value, false, v => Platform = v); }

    /// <summary>The locale.</summary>
    public string? Locale { get => locale; set => Set(ref locale, value, false, v => Locale = v); }

    /// <summary>The original locale.</summary>
    public string? OrigLocale { get => origLocale; set => Set(ref origLocale, value, false, v => OrigLocale = v); }

    /// <summary>The country code of the login reply.</summary>
    public string? Country { get => country; set => Set(ref country, value, false, v => Country = v); }

    /// <summary>The region code of the login reply.</summary>
    public string? Region { get => region; set => Set(ref region, value, false, v => Region = v); }

    /// <summary>The time zone of the login reply.</summary>
    public string? TimeZone { get => timeZone; set => Set(ref timeZone, value, false, v => TimeZone = v); }

    /// <summary>The resource version.</summary>
    public string? ResVersion { get => resVersion; set => Set(ref resVersion, value, false, v => ResVersion = v); }

    /// <summary>The native version code as decimal text.</summary>
    public string? NaviveVersion { get => naviveVersion; set => Set(ref naviveVersion, value, false, v => NaviveVersion = v); }

    /// <summary>The device model.</summary>
    public string? DeviceModel { get => deviceModel; set => Set(ref deviceModel, value, false, v => DeviceModel = v); }

    /// <summary>The device type.</summary>
    public string? DeviceType { get => deviceType; set => Set(ref deviceType, value, false, v => DeviceType = v); }

    /// <summary>The total memory as decimal text.</summary>
    public string? DeviceMemory { get => deviceMemory; set => Set(ref deviceMemory, value, false, v => DeviceMemory = v); }

    /// <summary>The invite code of the attribution plug-in.</summary>
    public string? InviteCode { get => inviteCode; set => Set(ref inviteCode, value, false, v => InviteCode = v); }

    /// <summary>The A/B test entries; never filled here.</summary>
    public StorageDictionary<string, string> Abtests => abtests;

    /// <summary>The messaging token.</summary>
    public string? FirebaseInstanceId { get => firebaseInstanceId; set => Set(ref firebaseInstanceId, value, false, v => FirebaseInstanceId = v); }

    /// <summary>The bound Apple account.</summary>
    public string? AppleAccountId { get => appleAccountId; set => Set(ref appleAccountId, value, false, v => AppleAccountId = v); }

    /// <summary>The predicted ad user group.</summary>
    public int AdsPredictUserGroup { get => adsPredictUserGroup; set => Set(ref adsPredictUserGroup, value, false, v => AdsPredictUserGroup = v); }

    /// <summary>The last attribution facts.</summary>
    public StorageMarketing Marketing => marketing;

    /// <summary>Whether the marketing facts override the ad user group.</summary>
    public bool AdsUserGroupMarketingOverride { get => adsUserGroupMarketingOverride; set => Set(ref adsUserGroupMarketingOverride, value, false, v => AdsUserGroupMarketingOverride = v); }

    /// <summary>Sets the save stamp straight to its field: a save is no change of the profile.</summary>
    internal void StampUpdatedAt(ulong millis) => updatedAt = millis;

    /// <summary>
    /// Reads the backing field directly, so null comes back as null if the public setter stored
    /// one. Having no setter, this property is passed over by StorageBase.Clear.
    /// </summary>
    string? ICommonStorage.deviceId => deviceId;

    /// <summary>
    /// Write-only counterpart of the lower-case deviceId; the two interface names differ only in
    /// case. Clear's reflection also finds this non-public property and assigns "" through it after
    /// the public DeviceId, which then compares equal and adds no second change.
    /// </summary>
    string? ICommonStorage.DeviceId
    {
        // Goes through the public property, so the change is counted and asks for the next-frame
        // save. Null becomes "" first: assigning null while the id is already "" compares equal
        // and does nothing, whereas null given to the public property would be stored and
        // reported.
        set => DeviceId = value ?? string.Empty;
    }


    /// <summary>
    /// Maps JSON keys to fields for both WriteJson and ReadJson. Writing follows this order, while
    /// reading looks each key up by name, so order does not matter there: {"revenueCount":2} sets
    /// that field and leaves the others alone. A field without an entry here would be neither saved
    /// nor loaded, though Clear would still reset its property. The setters must assign fields, not
    /// properties, or loading would count as changes. The lambdas capture nothing and take the
    /// record as an argument, so one static table serves all instances.
    /// </summary>
    private static readonly StorageMember[] s_members =
    [
        StorageMember.ULong<StorageCommon>("playerId", static s => s.playerId, static (s, v) => s.playerId = v),
        StorageMember.Text<StorageCommon>("deviceId", static s => s.deviceId, static (s, v) => s.deviceId = v),
        StorageMember.Text<StorageCommon>("email", static s => s.email, static (s, v) => s.email = v),
        StorageMember.Text<StorageCommon>("facebookId", static s => s.facebookId, static (s, v) => s.facebookId = v),
        StorageMember.Text<StorageCommon>("facebookName", static s => s.facebookName, static (s, v) => s.facebookName = v),
        StorageMember.Text<StorageCommon>("facebookEmail", static s => s.facebookEmail, static (s, v) => s.facebookEmail = v),
        StorageMember.Text<StorageCommon>("name", static s => s.name, static (s, v) => s.name = v),
        StorageMember.UInt<StorageCommon>("revenueCount", static s => s.revenueCount, static (s, v) => s.revenueCount = v),
        StorageMember.ULong<StorageCommon>("revenueUSDCents", static s => s.revenueUSDCents, static (s, v) => s.revenueUSDCents = v),
        StorageMember.ULong<StorageCommon>("lastRevenueTime", static s => s.lastRevenueTime, static (s, v) => s.lastRevenueTime = v),
        StorageMember.ULong<StorageCommon>("installedAt", static s => s.installedAt, static (s, v) => s.installedAt = v),
        StorageMember.ULong<StorageCommon>("updatedAt", static s => s.updatedAt, static (s, v) => s.updatedAt = v),
        StorageMember.Text<StorageCommon>("adjustId", static s => s.adjustId, static (s, v) => s.adjustId = v),
        StorageMember.Text<StorageCommon>("adid", static s => s.adid, static (s, v) => s.adid = v),
        StorageMember.Text<StorageCommon>("idfa", static s => s.idfa, static (s, v) => s.idfa = v),
        StorageMember.Text<StorageCommon>("idfv", static s => s.idfv, static (s, v) => s.idfv = v),
        StorageMember.Text<StorageCommon>("gaid", static s => s.gaid, static (s, v) => s.gaid = v),
        StorageMember.Int<StorageCommon>("platform", static s => s.platform, static (s, v) => s.platform = v),
        StorageMember.Text<StorageCommon>("locale", static s => s.locale, static (s, v) => s.locale = v),
        StorageMember.Text<StorageCommon>("origLocale", static s => s.origLocale, static (s, v) => s.origLocale = v),
        StorageMember.Text<StorageCommon>("country", static s => s.country, static (s, v) => s.country = v),
        StorageMember.Text<StorageCommon>("region", static s => s.region, static (s, v) => s.region = v),
        StorageMember.Text<StorageCommon>("timeZone", static s => s.timeZone, static (s, v) => s.timeZone = v),
        StorageMember.Text<StorageCommon>("resVersion", static s => s.resVersion, static (s, v) => s.resVersion = v),
        StorageMember.Text<StorageCommon>("naviveVersion", static s => s.naviveVersion, static (s, v) => s.naviveVersion = v),
        StorageMember.Text<StorageCommon>("deviceModel", static s => s.deviceModel, static (s, v) => s.deviceModel = v),
        StorageMember.Text<StorageCommon>("deviceType", static s => s.deviceType, static (s, v) => s.deviceType = v),
        StorageMember.Text<StorageCommon>("deviceMemory", static s => s.deviceMemory, static (s, v) => s.deviceMemory = v),
        StorageMember.Text<StorageCommon>("inviteCode", static s => s.inviteCode, static (s, v) => s.inviteCode = v),
        StorageMember.Map<StorageCommon>("abtests", static s => s.abtests),
        StorageMember.Text<StorageCommon>("firebaseInstanceId", static s => s.firebaseInstanceId, static (s, v) => s.firebaseInstanceId = v),
        StorageMember.Text<StorageCommon>("appleAccountId", static s => s.appleAccountId, static (s, v) => s.appleAccountId = v),
        StorageMember.Int<StorageCommon>("adsPredictUserGroup", static s => s.adsPredictUserGroup, static (s, v) => s.adsPredictUserGroup = v),
        StorageMember.Record<StorageCommon>("marketing", static s => s.marketing),
        StorageMember.Flag<StorageCommon>("adsUserGroupMarketingOverride", static s => s.adsUserGroupMarketingOverride, static (s, v) => s.adsUserGroupMarketingOverride = v),
    ];

    /// <summary>
    /// Hands the shared table to the base class, which passes this record to each entry's Read or
    /// Write. No list is built per call.
    /// </summary>
    internal override IReadOnlyList<StorageMember> Members => s_members;
}
