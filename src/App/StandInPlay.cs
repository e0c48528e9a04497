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

    /// <summary>Keeps the screens away for the options that show the bare play (a pile, a level, the object sheet, the scripted finger); call before the game starts.</summary>
    public static void Prepare(AppOptions options)
    {
        if (options.Pile > 0 || options.Level > 0 || options.Gallery || options.Demo) GameManager.shell = new BarePlayShell();
    }

    public static void Attach(AppOptions options)
    {
        var root = Root.instance;
        if (root == null) return;
        SettingsManager.onCollisionBoundsChanged += () => s_boundsReady = true;
        if (options.Gallery) root.StartRoutine(WhenReady(() => ObjectGallery.Show()));
        else if (options.Pile > 0) root.StartRoutine(WhenReady(() => TestPile.Spawn(options.Pile, seed: Environment.TickCount)));
        else if (options.Level > 0) root.StartRoutine(WhenReady(() => GameManager.SpawnLevel(options.Level, null)));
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

    private static IEnumerator WhenReady(Action action)
    {
        yield return Wait.Until(() => s_boundsReady && GameManager.started);
        yield return null;
        action();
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
            var piece = NextPiece();
            if (piece.IsNull)
            {
                yield return Wait.Seconds(0.5f);
                continue;
            }
            var camera = Root.worldCamera!;
            var manager = PlayWorld.entityManager;
            var from = camera.WorldToScreenPoint(manager.GetComponent<Position>(piece).Value);
            var tray = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
            var to = camera.WorldToScreenPoint(tray.leftEntity.IsNull ? tray.leftPoint : tray.rightPoint);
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

    // The partner of the seated piece when one is seated, else any resting piece whose top the pick ray reaches.
    private static Entity NextPiece()
    {
        if (!PlayWorld.exists) return Entity.Null;
        var manager = PlayWorld.entityManager;
        var tray = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
        var seated = tray.leftEntity.IsNull ? tray.rightEntity : tray.leftEntity;
        var want = seated.IsNull ? (int?)null : manager.GetComponent<ElementComponent>(seated).id;
        var camera = Root.worldCamera;
        if (camera == null) return Entity.Null;
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        foreach (var piece in pieces)
        {
            if (want != null && piece.id != want) continue;
            if (piece.entity == seated || !Reachable(manager, camera, piece.entity)) continue;
            return piece.entity;
        }
        return Entity.Null;
    }

    private static bool Reachable(EntityManager manager, Moxaro.Engine.Rendering.Camera camera, Entity e)
    {
        if (manager.HasComponent<MatchElementComponent>(e)) return false;
        var p = manager.GetComponent<Position>(e).Value;
        if (p.Y > 99f || p.Y > 1.5f) return false;
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(p));
        var input = new RaycastInput(ray.Origin, ray.Origin + ray.Direction * PickSystem.m_maxDistance, PickSystem.m_filter);
        return PlayWorld.physics.RayCast(input, out var hit) && hit.Entity == e;
    }
}
