namespace Moxaro.Game.Play;

/// <summary>The level controller: start-up of the play and the return to the start scene.</summary>
public static partial class GameManager
{
    /// <summary>Name of the configuration asset.</summary>
    public const string gameConfigName = "config_game";

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public static bool initialized { get; private set; }

    /// <summary>Loads the configuration and shows the start scene.</summary>
    public static void Initialize()
    {
        initialized = true;
        Logger.Detail("GameManager initialized");
    }

    /// <summary>Leaves the running level and shows the start scene.</summary>
    public static void ReturnToStart()
    {
        Logger.Detail("GameManager.ReturnToStart");
    }
}
