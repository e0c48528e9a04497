namespace Moxaro.Game.Play;

/// <summary>Where an element is in its life: resting in the pile, held, in the tray, removed, or in an automatic match.</summary>
public enum ElementState
{
    /// <summary>In play and not handled since spawn or reset.</summary>
    Resting = 0,

    /// <summary>Picked up, or left the tray.</summary>
    Handled = 1,

    /// <summary>Flying into a tray slot while the other slot is empty.</summary>
    Seating = 2,

    /// <summary>Flying into a slot with its partner in the other slot.</summary>
    Paired = 3,

    /// <summary>Flying with its partner to the tray's centre.</summary>
    Merging = 4,

    /// <summary>Out of play: parked at (0, 100, 0) with zero velocity.</summary>
    Removed = 5,

    /// <summary>Automatic match: lifted off the ground.</summary>
    AutoLift = 6,

    /// <summary>Automatic match: flying to its slot.</summary>
    AutoSeat = 7,

    /// <summary>Automatic match: flying to the centre.</summary>
    AutoMerge = 8,
}
