/*
 * Replaces the physics play with a plain list of pieces whose states change only when a test or
 * the game asks. Pieces rest after AddPiece; Match parks a pair at once, while TryAutoMatch sends
 * one flying until LandAutoPairs parks it. Both routes raise onMatch twice, first with false as
 * the pair forms and then with true as it leaves. RemovePiece is final, whereas ResetPieces brings
 * everything else back to rest at its starting place.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Scene;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

/// <summary>A stand-in for the physics play: pieces kept in a list, pairs matched by id on the test's word, automatic pairs landed on request.</summary>
internal sealed class FakePlay : ILevelPlay
{
    public enum State { Resting, Parked, Flying, Gone }

    public sealed class Piece
    {
        public required Entity Entity;
        public required int Id;
        public required Node Node;
        public required Vector3 StartPosition;
        public required Quaternion StartRotation;
        public State State;
    }

    private int _next = 1;
    /// <summary>
    /// Holds the pairs between TryAutoMatch and LandAutoPairs, in the order they were launched.
    /// </summary>
    private readonly List<(Piece a, Piece b)> _flying = new();

    public event Action<bool>? onMatch;

    public List<Piece> Pieces { get; } = new();

    public List<Entity> Removed { get; } = new();

    public int PhysicsInitialized { get; private set; }

    public int PhysicsApplied { get; private set; }

    public int Resets { get; private set; }

    public int AutoMatchCalls { get; private set; }

    /// <summary>When set, <see cref="TryAutoMatch"/> finds nothing.</summary>
    public bool RefuseAutoMatch { get; set; }

    public int FlyingPairs => _flying.Count;

    public IEnumerable<Piece> InPlay => Pieces.Where(p => p.State == State.Resting);

    public void InitializePhysicsSettings() => PhysicsInitialized++;

    public void UpdateCurrentPhysics() => PhysicsApplied++;

    public void AddPiece(Node node, int id, Vector3 position, Quaternion rotation) =>
        Pieces.Add(new Piece { Entity = new Entity(_next++, 1), Id = id, Node = node, StartPosition = position, StartRotation = rotation });

    /// <summary>
    /// Fills the caller's list after emptying it. Parked and flying pieces are included, so the
    /// count falls only through RemovePiece.
    /// </summary>
    public void GetPieces(List<LevelElement> pieces)
    {
        pieces.Clear();
        foreach (var p in Pieces)
        {
            if (p.State != State.Gone) pieces.Add(new LevelElement(p.Entity, p.Id));
        }
    }

    public void ParkPiece(Entity piece) => Find(piece).State = State.Parked;

    public void RemovePiece(Entity piece)
    {
        var p = Find(piece);
        // A repeated removal is ignored, which keeps Removed free of duplicates and destroys the
        // node once.
        if (p.State == State.Gone) return;
        p.State = State.Gone;
        Removed.Add(piece);
        SceneManager.Destroy(p.Node);
    }

    public void ResetPieces()
    {
        Resets++;
        // Flights must be forgotten along with the states; otherwise a later LandAutoPairs would
        // park pieces that are resting again and raise matches for them.
        _flying.Clear();
        foreach (var p in Pieces)
        {
            if (p.State == State.Gone) continue;
            p.State = State.Resting;
            p.Node.Position = p.StartPosition;
            p.Node.Rotation = p.StartRotation;
        }
    }

    public List<Entity> TryAutoMatch()
    {
        // Counted before the refusal check, so attempts that find nothing are included. Failure
        // gives an empty list, not null.
        AutoMatchCalls++;
        if (RefuseAutoMatch) return new List<Entity>();
        var pair = FindPair(null);
        if (pair == null) return new List<Entity>();
        var (a, b) = pair.Value;
        // Marking both pieces as flying keeps the next call from choosing the same pair before it
        // lands.
        a.State = b.State = State.Flying;
        _flying.Add((a, b));
        return new List<Entity> { a.Entity, b.Entity };
    }

    public Vector3 GetTranslation(Entity piece) => Find(piece).Node.Position;

    /// <summary>The player drags both pieces of a resting pair into the tray: the pair forms, then leaves.</summary>
    public void Match(int? id = null)
    {
        var pair = FindPair(id) ?? throw new InvalidOperationException("No resting pair" + (id == null ? "." : " of id " + id + "."));
        // A removed pair stays in the world, parked out of play, as the tray leaves it.
        pair.a.State = pair.b.State = State.Parked;
        onMatch?.Invoke(false);
        onMatch?.Invoke(true);
    }

    /// <summary>Every automatic pair in flight reaches the tray and leaves it.</summary>
    public void LandAutoPairs()
    {
        // The pairs are copied and the list cleared first, because an onMatch handler may reset
        // the play or launch another pair, and changing a list while it is enumerated throws.
        var landing = _flying.ToArray();
        _flying.Clear();
        foreach (var (a, b) in landing)
        {
            a.State = b.State = State.Parked;
            onMatch?.Invoke(false);
            onMatch?.Invoke(true);
        }
    }

    public bool HasListener => onMatch != null;

    /// <summary>
    /// Returns the first resting piece, in order of adding, that has a resting partner of the same
    /// id. With ids 101, 102, 102, 101, null yields the outer pair and 102 the inner one; a lone
    /// piece is passed over.
    /// </summary>
    private (Piece a, Piece b)? FindPair(int? id)
    {
        foreach (var a in Pieces)
        {
            if (a.State != State.Resting || (id != null && a.Id != id)) continue;
            var b = Pieces.Find(p => p != a && p.State == State.Resting && p.Id == a.Id);
            if (b != null) return (a, b);
        }
        return null;
    }

    /// <summary>
    /// Gone pieces stay in Pieces, so they are still found here; an entity that was not added by
    /// this play throws.
    /// </summary>
    private Piece Find(Entity e) => Pieces.Find(p => p.Entity == e) ?? throw new InvalidOperationException("Unknown piece " + e);
}
