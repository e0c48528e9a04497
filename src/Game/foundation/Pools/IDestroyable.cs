namespace Moxaro.Game.Foundation;

/// <summary>An object that can be destroyed once and tells whether it is.</summary>
public interface IDestroyable
{
    /// <summary>True once destroyed.</summary>
    bool destroyed { get; }

    /// <summary>Destroys the object.</summary>
    void Destroy();
}
