namespace Moxaro.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    /// <summary>Escape, the phone's back key on a desktop.</summary>
    Escape,
    /// <summary>Space.</summary>
    Space,
    /// <summary>Enter.</summary>
    Enter,
}
