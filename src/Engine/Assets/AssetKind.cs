namespace Moxaro.Engine.Assets;

/// <summary>What an object inside a bundle is, which decides how it is decoded when taken.</summary>
public enum AssetKind
{
    /// <summary>A node tree with components, stored as template JSON.</summary>
    Template,
    /// <summary>A text, handed out as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A settings object, stored as JSON with a type name and member values.</summary>
    Settings,
    /// <summary>A PNG image, handed out as an <see cref="ImageAsset"/>.</summary>
    Image,
    /// <summary>A WAV sound, handed out as an audio clip.</summary>
    Sound,
    /// <summary>The dependency manifest of the platform's bundles.</summary>
    Manifest,
}
