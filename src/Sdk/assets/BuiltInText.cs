using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>Reads text and bytes the application registers as built-in resources.</summary>
public static class BuiltInText
{
    /// <summary>The text of the resource, or null when none is registered.</summary>
    public static string? Read(string path) => Resources.LoadAsset<object>(path) switch
    {
        string text => text,
        TextAsset asset => asset.Text,
        byte[] bytes => System.Text.Encoding.UTF8.GetString(bytes),
        _ => null,
    };

    /// <summary>The bytes of the resource, or null when none is registered.</summary>
    public static byte[]? ReadBytes(string path) => Resources.LoadAsset<object>(path) switch
    {
        byte[] bytes => bytes,
        TextAsset asset => asset.Bytes,
        string text => System.Text.Encoding.UTF8.GetBytes(text),
        _ => null,
    };
}
