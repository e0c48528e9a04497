namespace Moxaro.Game.Play;

public static partial class GameManager
{
    /// <summary>One spawn request parked while another spawn is loading; a later request replaces it.</summary>
    public struct CachedLoading
    {
        /// <summary>The level record to spawn; none when the slot is empty.</summary>
        public GameLevelConfig? level;

        /// <summary>The request's completion callback.</summary>
        public Action? onComplete;

        /// <summary>True when no request waits.</summary>
        public readonly bool isEmpty => level == null;

        /// <summary>The empty slot.</summary>
        public static CachedLoading empty => default;

        /// <summary>Stores a request, replacing the one that waited.</summary>
        public void Set(GameLevelConfig? level, Action? onComplete)
        {
            this.level = level;
            this.onComplete = onComplete;
        }
    }
}
