using System.Collections;
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Physics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.App;

/// <summary>Puts something on the table while no screens are attached: the saved level (and the next one after each result), a level, a bare pile or the
/// object sheet, and optionally a scripted finger that drags the pieces into the tray pair by pair.</summary>
internal static class StandInPlay
{
    private static bool s_boundsReady;
    private static bool s_shown;
    private static bool s_playsLevels;

    /// <summary>True once the bare play has its first screen up: the level being played, or the pile or the object sheet on the table.</summary>
    public static bool TakesInput => s_playsLevels ? GameManager.started && !GameManager.isStartScene && !GameManager.loading : s_shown;

    /// <summary>True when the options put the bare play up in place of the screens.</summary>
    public static bool Shows(AppOptions options) => options.Pile > 0 || options.Level > 0 || options.Gallery || options.Demo;

    /// <summary>Keeps the screens away for the options that show the bare play (a pile, a level, the object sheet, the scripted finger); call before the game starts.</summary>
    public static void Prepare(AppOptions options)
    {
        if (Shows(options)) GameManager.shell = new BarePlayShell();
    }

    public static void Attach(AppOptions options)
    {
        var root = Root.instance;
        if (root == null) return;
        SettingsManager.onCollisionBoundsChanged += () => s_boundsReady = true;
        s_playsLevels = !options.Gallery && options.Pile <= 0;
        if (options.Gallery) root.StartRoutine(WhenReady(() => ObjectGallery.Show()));
        else if (options.Pile > 0) root.StartRoutine(WhenReady(() => TestPile.Spawn(options.Pile, seed: Environment.TickCount)));
        else if (options.Level > 0) root.StartRoutine(WhenReady(() => SpawnAsked(options.Level)));
        else if (GameManager.shell is BarePlayShell) DriveLevels(root);
        if (options.Demo) root.StartRoutine(DragPairs());
    }

    /// <summary>The level controller's logged stand-in, under a name of its own so the UI root leaves it in place.</summary>
    private sealed class BarePlayShell : LevelShell
    {
    }

    // The bare play has no home screen to press Play on: the saved level starts, and after a result the next (or the same) one.
    private static void DriveLevels(Root root)
    {
        root.StartRoutine(WhenReady(() =>
        {
            if (GameManager.isStartScene && !GameManager.loading) GameManager.SpawnLevel(SaveManager.currentLevel, null);
        }));
        GameProxy.onMatchResult += _ => root.StartRoutine(After(1.5f, () => GameManager.SpawnLevel(SaveManager.currentLevel, null)));
    }

    // A level past the last one plays the last, and says so.
    private static void SpawnAsked(int level)
    {
        var last = GameManager.maxLevel;
        if (level > last) Console.Error.WriteLine(ClampNotice(level, last));
        GameManager.SpawnLevel(level, null);
    }

    /// <summary>The line that names the level played in place of one past the last.</summary>
    internal static string ClampNotice(int asked, int last) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Moxaro: --level {asked}: the last level is {last}, which is played instead.");

    private static IEnumerator WhenReady(Action action)
    {
        yield return Wait.Until(() => s_boundsReady && GameManager.started);
        yield return null;
        action();
        s_shown = true;
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private static IEnumerator DragPairs()
    {
        yield return Wait.Until(() => s_boundsReady);
        yield return Wait.Seconds(1.5f);
        const int finger = 1;
        while (true)
        {
            var (piece, lift) = NextPiece();
            if (piece.IsNull)
            {
                yield return Wait.Seconds(0.5f);
                continue;
            }
            var camera = Root.worldCamera!;
            var manager = PlayWorld.entityManager;
            var from = camera.WorldToScreenPoint(manager.GetComponent<Position>(piece).Value);
            var tray = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
            var to = lift is { } aside ? new Vector3(aside, 0f) : camera.WorldToScreenPoint(tray.leftEntity.IsNull ? tray.leftPoint : tray.rightPoint);
            Input.Queue(new PointerEvent(finger, PointerPhase.Down, new Vector2(from.X, from.Y)));
            const int frames = 40;
            for (var i = 1; i <= frames; i++)
            {
                yield return null;
                var t = i / (float)frames;
                t = t * t * (3f - 2f * t);
                var p = Vector2.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), t);
                Input.Queue(new PointerEvent(finger, PointerPhase.Drag, p));
            }
            yield return Wait.Seconds(0.15f);
            Input.Queue(new PointerEvent(finger, PointerPhase.Up, new Vector2(to.X, to.Y)));
            yield return Wait.Seconds(0.6f);
        }
    }

    // The next piece to drag and, for a piece that covers the partner of the seated one, the screen point to put it down at instead of the tray.
    // With nothing seated a piece whose partner is in reach too comes first, so the seated one never waits on a buried partner.
    private static (Entity Piece, Vector2? Lift) NextPiece()
    {
        if (!PlayWorld.exists) return (Entity.Null, null);
        var manager = PlayWorld.entityManager;
        var tray = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
        var seated = tray.leftEntity.IsNull ? tray.rightEntity : tray.leftEntity;
        var camera = Root.worldCamera;
        if (camera == null) return (Entity.Null, null);
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        if (!seated.IsNull)
        {
            var want = manager.GetComponent<ElementComponent>(seated).id;
            foreach (var piece in pieces)
            {
                if (piece.id != want || piece.entity == seated || !Resting(manager, piece.entity)) continue;
                var top = TopAt(manager, camera, piece.entity);
                if (top == piece.entity) return (piece.entity, null);
                if (!top.IsNull && top != seated && Resting(manager, top)) return (top, AsideFrom(camera, manager.GetComponent<Position>(piece.entity).Value));
            }
            return (Entity.Null, null);
        }
        var reachable = new List<LevelElement>();
        foreach (var piece in pieces)
        {
            if (Resting(manager, piece.entity) && TopAt(manager, camera, piece.entity) == piece.entity) reachable.Add(piece);
        }
        foreach (var piece in reachable)
        {
            foreach (var other in reachable)
            {
                if (other.entity != piece.entity && other.id == piece.id) return (piece.entity, null);
            }
        }
        return (reachable.Count > 0 ? reachable[0].entity : Entity.Null, null);
    }

    private static bool Resting(EntityManager manager, Entity e)
    {
        // In the tray, parked out of play, or still falling or rolling.
        if (manager.HasComponent<MatchElementComponent>(e) || manager.GetComponent<Position>(e).Value.Y > EntityNodes.parkedHeight) return false;
        return !manager.HasComponent<PhysicsVelocity>(e) || manager.GetComponent<PhysicsVelocity>(e).Linear.Length() < 0.5f;
    }

    // The piece that the pick ray through this piece's centre meets first.
    private static Entity TopAt(EntityManager manager, Moxaro.Engine.Rendering.Camera camera, Entity e)
    {
        var p = manager.GetComponent<Position>(e).Value;
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(p));
        var input = new RaycastInput(ray.Origin, ray.Origin + ray.Direction * PickSystem.m_maxDistance, PickSystem.m_filter);
        return PlayWorld.physics.RayCast(input, out var hit) ? hit.Entity : Entity.Null;
    }

    // Of a few points over the table, the one farthest on screen from the buried piece.
    private static Vector2 AsideFrom(Moxaro.Engine.Rendering.Camera camera, Vector3 buried)
    {
        var at = camera.WorldToScreenPoint(buried);
        var (w, h) = (Moxaro.Engine.Loop.Screen.Width, Moxaro.Engine.Loop.Screen.Height);
        Vector2[] spots = [new(w * 0.25f, h * 0.45f), new(w * 0.75f, h * 0.45f), new(w * 0.25f, h * 0.65f), new(w * 0.75f, h * 0.65f)];
        var best = spots[0];
        foreach (var s in spots)
        {
            if (Vector2.Distance(s, new Vector2(at.X, at.Y)) > Vector2.Distance(best, new Vector2(at.X, at.Y))) best = s;
        }
        return best;
    }
}
