namespace Moxaro.Game.Play;

/// <summary>The contact material of one kind of collider.</summary>
public struct PhysicsSetting
{
    /// <summary>Friction 0.5, no bounce.</summary>
    public static PhysicsSetting defaultSettings => new() { friction = 0.5f, restitution = 0f };

    /// <summary>Coefficient of friction.</summary>
    public float friction;

    /// <summary>Bounciness from 0 to 1.</summary>
    public float restitution;
}
