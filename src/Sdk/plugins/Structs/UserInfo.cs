using System.Globalization;

namespace Nubrix.PluginStructs;

/// <summary>The result of a social login: the player's identity, token, status and permissions.</summary>
public sealed class UserInfo
{
    /// <summary>The player's id at the provider.</summary>
    public string? userId;

    /// <summary>The player's name.</summary>
    public string? userName;

    /// <summary>The access token; never logged.</summary>
    public string? userToken;

    /// <summary>The player's mail address.</summary>
    public string? email;

    /// <summary>The login status of <see cref="Constants"/>.</summary>
    public int status;

    /// <summary>The granted permission codes.</summary>
    public List<int> userPermissions = new();

    /// <summary>The Apple identity token; never logged.</summary>
    public string? appleIdentityToken;

    /// <summary>The Apple authorisation code; never logged.</summary>
    public string? appleAuthorizationCode;

    /// <summary>Reads id, name, token, mail, status and the comma-separated permissions from <paramref name="startIndex"/> on; null for an empty list.</summary>
    public static UserInfo? Decode(List<string>? str, int startIndex)
    {
        if (str == null || str.Count == 0) return null;
        var info = new UserInfo();
        var i = startIndex;
        bool Has(int index) => index >= 0 && index < str.Count;
        if (Has(i)) info.userId = str[i];
        if (Has(i + 1)) info.userName = str[i + 1];
        if (Has(i + 2)) info.userToken = str[i + 2];
        if (Has(i + 3)) info.email = str[i + 3];
        if (Has(i + 4) && int.TryParse(str[i + 4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var status)) info.status = status;
        if (Has(i + 5))
        {
            foreach (var piece in str[i + 5].Split(','))
            {
                try
                {
                    info.userPermissions.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    SDK.FormatError("UserInfo.Create ----> {0} is not a valid permission number:{1}", piece, e.Message);
                }
            }
        }
        return info;
    }
}
