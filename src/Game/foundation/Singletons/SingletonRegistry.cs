namespace Moxaro.Game.Foundation;

/// <summary>The duplicate rule shared by every singleton form: the newer instance wins, the older component goes.</summary>
internal static class SingletonRegistry
{
    public static void Replace<T>(ref T? slot, T newer) where T : Component
    {
        if (slot.Exists() && !ReferenceEquals(slot, newer))
        {
            Logger.Error("Type <color#ffff00>[{0}]</color> already have an instance, destroy it...", typeof(T).Name);
            SceneManager.Destroy(slot);
        }
        slot = newer;
    }
}
