using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>The physics play as the level controller drives it: the pieces in the world, the match tray and the tuning of the bodies.</summary>
public interface ILevelPlay
{
    /// <summary>Raised with false when a pair has formed in the tray and with true when that pair has been removed.</summary>
    event Action<bool>? onMatch;

    /// <summary>Loads the physics tuning; called once when the play starts.</summary>
    void InitializePhysicsSettings();

    /// <summary>Applies the current tuning to every live body; called on the first frame of each level.</summary>
    void UpdateCurrentPhysics();

    /// <summary>Turns a scene object into a piece of that object id, with the given start pose; it plays from the next frames on.</summary>
    void AddPiece(Node node, int id, Vector3 position, Quaternion rotation);

    /// <summary>Fills <paramref name="pieces"/> (cleared first) with every piece in the world not yet marked for removal, parked ones included.</summary>
    void GetPieces(List<LevelElement> pieces);

    /// <summary>Takes a piece out of play and keeps it for reuse.</summary>
    void ParkPiece(Entity piece);

    /// <summary>Marks a piece for removal; nothing for a null piece or one already marked.</summary>
    void RemovePiece(Entity piece);

    /// <summary>Empties the tray and puts every piece, parked ones included, back to its start pose.</summary>
    void ResetPieces();

    /// <summary>Starts one automatic pair and returns the pieces sent off; empty when no pair was found.</summary>
    List<Entity> TryAutoMatch();

    /// <summary>The current world position of a piece.</summary>
    Vector3 GetTranslation(Entity piece);
}
