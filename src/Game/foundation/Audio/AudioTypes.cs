namespace Moxaro.Game.Foundation;

/// <summary>The channel of a sound.</summary>
public enum AudioTypes
{
    /// <summary>Every channel.</summary>
    All = -1,
    /// <summary>Sound effects.</summary>
    Sound = 0,
    /// <summary>Background music.</summary>
    Music = 1,
}
