namespace Moxaro.Engine.Backend;

/// <summary>No window can open: there is no display, or the window library cannot start on it. The message says which, for the player.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    /// <summary>Carries the player-facing message.</summary>
    public NoDisplayException(string message) : base(message)
    {
    }
}
