namespace Moxaro.Engine.Assets;

/// <summary>The layout shared by the bundle writer and reader: a zip whose header entry lists the objects stored beside it.</summary>
internal static class BundleFormat
{
    public const string HeaderEntry = "bundle.json";
    public const string ObjectPrefix = "objects/";
    public const string Magic = "moxaro-bundle";
    public const int Version = 1;

    /// <summary>A fixed time stamp on every entry, so the same content always packs to the same bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Text => "text",
        AssetKind.Settings => "settings",
        AssetKind.Image => "image",
        AssetKind.Sound => "sound",
        AssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static AssetKind? ParseKind(string? name) => name switch
    {
        "template" => AssetKind.Template,
        "text" => AssetKind.Text,
        "settings" => AssetKind.Settings,
        "image" => AssetKind.Image,
        "sound" => AssetKind.Sound,
        "manifest" => AssetKind.Manifest,
        _ => null,
    };
}
