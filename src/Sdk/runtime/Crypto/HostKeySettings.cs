namespace ZorvikU3DSDK.Util;

/// <summary>The settings of the host's own cipher keys; all empty in the shipped asset.</summary>
public sealed class HostKeySettings
{
    /// <summary>The resource path of the asset.</summary>
    public const string AssetPath = "Settings/HostKeySettings";

    /// <summary>The 16-letter key of the plug-in configuration cipher.</summary>
    [Secret(SecretForm.Letters16, "the plug-in configuration cipher")]
    public string EncryptDecrypt_Key = string.Empty;

    /// <summary>The preference cipher's AES-256 key as 64 hexadecimal digits; empty: a key made at first start and kept in the data folder.</summary>
    [Secret(SecretForm.Hex32, "the preference cipher", reportUnset: false)]
    public string Rijndael_Key = string.Empty;

    /// <summary>The preference cipher's IV as 32 hexadecimal digits; set together with <see cref="Rijndael_Key"/>.</summary>
    [Secret(SecretForm.Hex16, "the preference cipher", reportUnset: false)]
    public string Rijndael_IV = string.Empty;
}
