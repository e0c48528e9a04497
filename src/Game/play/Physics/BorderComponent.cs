namespace Moxaro.Game.Play;

/// <summary>One per wall: which wall it is and its authored local x, so the walls can follow the visible ground.</summary>
public struct BorderComponent
{
    /// <summary>Index of the wall's name in <see cref="BorderEntity.m_borderNames"/>; -1 for any other name.</summary>
    public int type;

    /// <summary>The wall's authored local x position.</summary>
    public float x;
}
