/*
 * Pins the names that enum values give through ToString, which would change if a value were
 * renamed or its prefix handled differently. Fixed rows hold chosen names as literals. A sweep
 * then compares every value listed by ProtocolFiles with TextForm, which derives the name from the
 * schema's own spelling.
 */
using System.Text;
using ZorvikU3DSDK.Network.API.Protocol;
using Bi = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>The text form of enum values, which is what the generated enums' ToString gives.</summary>
public sealed class EnumTextTests
{
    /// <summary>
    /// A number without a declared value prints as its digits, such as 37 or 300, so an unknown
    /// code from the wire still gives usable text.
    /// </summary>
    [Theory]
    [InlineData(typeof(Platform), 3, "Google")]
    [InlineData(typeof(Platform), 4, "Wp8")]
    [InlineData(typeof(Platform), 5, "EngineEditor")]
    [InlineData(typeof(PlayerType), 0, "Guest")]
    [InlineData(typeof(ErrorCode), 16, "TokenExpireError")]
    [InlineData(typeof(ErrorCode), 49, "ProfileNotExistsError")]
    [InlineData(typeof(ErrorCode), 50, "ProfileVersionConflictionError")]
    [InlineData(typeof(ErrorCode), 300, "300")]
    [InlineData(typeof(Bi.AdEventType), 3, "PlayStart")]
    [InlineData(typeof(Bi.CommonGameEventType), 29, "ProfileGetSucess")]
    [InlineData(typeof(Bi.CommonGameEventType), 42, "42")]
    [InlineData(typeof(ErrorCode), 37, "37")]
    [InlineData(typeof(Mx.GameEventType), 1, "GameEventFteLaunchApp")]
    [InlineData(typeof(Mx.Item), 3, "Coin")]
    [InlineData(typeof(Mx.Item), 6, "Unlimitedlives")]
    [InlineData(typeof(Mx.Item), 7, "7")]
    [InlineData(typeof(Mx.ItemChangeReason), 6, "BuyitemInLevel")]
    [InlineData(typeof(Mx.MonetizationAdEventReason), 6, "MonetizationEventReasonAdSeperateCooldown")]
    [InlineData(typeof(Mx.MonetizationAdEventPlacement), 0, "PlacementRv01")]
    [InlineData(typeof(Mx.MonetizationAdEventPlacement), 5, "PlacementIntAd1")]
    [InlineData(typeof(Mx.MonetizationIAPEventPlacement), 2, "PlacementLobbyRemoveads")]
    [InlineData(typeof(Mail.Types.MailStatus), 0, "Sent")]
    [InlineData(typeof(GiftStatus), 0, "Sent")]
    [InlineData(typeof(Announcement.Types.MsgType), 1, "NewRestaurant")]
    public void ValueHasItsTextForm(Type type, int number, string text) =>
        Assert.Equal(text, Enum.ToObject(type, number).ToString());

    [Fact]
    public void EveryDeclaredValueFollowsTheRule()
    {
        // The values come from the schema, so a newly added one is checked without a new row here.
        foreach (var e in ProtocolFiles.Enums())
            foreach (var value in e.Values)
                Assert.Equal(TextForm(e.Name, value.Name), Enum.ToObject(e.ClrType, value.Number).ToString());
    }

    /// <summary>The text form written out from its definition, independent of the code generator.</summary>
    private static string TextForm(string enumName, string valueName)
    {
        // The prefix is compared without underscores or case: for an enum MailStatus it is
        // "mailstatus", which matches MAIL_STATUS_SENT.
        var prefix = enumName.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        var rest = valueName;
        var matched = 0;
        var i = 0;
        for (; i < valueName.Length && matched < prefix.Length; i++)
        {
            // An underscore in the value name is passed over without using up a prefix letter.
            if (valueName[i] == '_')
                continue;
            if (char.ToLowerInvariant(valueName[i]) != prefix[matched])
                break;
            matched++;
        }
        // Only a complete match removes the prefix. GAME_EVENT_FTE_LAUNCH_APP in GameEventType
        // agrees up to "gameevent", then F meets t, so the whole name stays and gives
        // GameEventFteLaunchApp.
        if (matched == prefix.Length)
        {
            while (i < valueName.Length && valueName[i] == '_')
                i++;
            // A value named exactly like its enum would have nothing left, so it keeps its full
            // name.
            if (i < valueName.Length)
                rest = valueName[i..];
        }

        var text = new StringBuilder();
        // A letter is upper case at the start of a word or straight after a digit, and lower case
        // otherwise: INT_AD1 gives IntAd1, and 3D stays 3D.
        foreach (var word in rest.Split('_', StringSplitOptions.RemoveEmptyEntries))
            for (var k = 0; k < word.Length; k++)
                text.Append(k == 0 || char.IsDigit(word[k - 1]) ? char.ToUpperInvariant(word[k]) : char.ToLowerInvariant(word[k]));
        // A C# identifier cannot begin with a digit, so 3D becomes _3D.
        return text.Length > 0 && char.IsDigit(text[0]) ? "_" + text : text.ToString();
    }
}
