using System.Numerics;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Input;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.PhysicsPlay;

/// <summary>The booted game with its real play scene (camera, walls, tray, touch pad), an empty play area and no level controller listening.</summary>
internal sealed class PlayScope : IDisposable
{
    private readonly GameTestScope _game;

    public PlayScope(int width = 540, int height = 960)
    {
        ResetStatics();
        _game = new GameTestScope();
        AudioSystem.UseBackend(Sound);
        _game.Backend.Width = width;
        _game.Backend.Height = height;
        GameProxy.onRequestHaptics = _ => Haptics++;
        // No screens: nothing but the touch pad takes the fingers.
        GameManager.shell = new BareShell();
        _game.Boot();
        for (var i = 0; i < 10 && !GameManager.initialized; i++) _game.Step();
        // The pairs are the test's own: the controller lets go of the play and the tutorial's pieces leave.
        GameManager.play = null;
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        foreach (var p in pieces) LevelPlay.instance.RemovePiece(p.entity);
        PairMatchSystem.onMatch += complete => Events.Add(complete);
        // A test that edits the tuning edits its own copy, not the loaded asset other tests read.
        SettingsManager.SetSettingsForTests(new PhysicsSettings());
        Step(3);
        Haptics = 0;
        Assert.True(SettingsManager.collisionBounds.size.X > 5f, "the play area was not measured");
    }

    public int Haptics { get; private set; }

    /// <summary>What the game played, on a backend that only records.</summary>
    public RecordingAudioBackend Sound { get; } = new();

    /// <summary>How often the clip of a sound id started.</summary>
    public int Plays(int soundId)
    {
        var clip = Audios.GetAudio(soundId);
        return Sound.Plays.Count(c => c == clip);
    }

    public List<bool> Events { get; } = new();

    public EntityManager Entities => PlayWorld.entityManager;

    public PhysicsSystem Physics => PlayWorld.physics;

    public PickSystem Pick => PlayWorld.world.GetOrCreateSystem<PickSystem>();

    public PairMatchSystem Tray => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();

    public ElementSystem Elements => PlayWorld.world.GetOrCreateSystem<ElementSystem>();

    public Camera Camera => Root.worldCamera!;

    public IEnumerable<string> Errors => _game.Log.Lines.Where(l => l.Level == Engine.Diagnostics.LogLevel.Error).Select(l => l.Text);

    /// <summary>Resizes the headless window and runs the frames that follow, so the camera fit and the ground measure run as in the game.</summary>
    public void Resize(int width, int height, int frames = 3)
    {
        _game.Backend.Width = width;
        _game.Backend.Height = height;
        Step(frames);
    }

    /// <summary>Runs frames; each frame of the headless loop runs one simulation step.</summary>
    public void Step(int frames = 1) => _game.Step(frames);

    /// <summary>A piece of the named kind at a pose, converted at once.</summary>
    public Entity Piece(int id, Vector3 position, string kind = "dice", Quaternion? rotation = null)
    {
        var node = SceneManager.Instantiate(Resources.Load(kind)!, Root.objectNode);
        return LevelPlay.ConvertPiece(node, id, position, rotation ?? Quaternion.Identity);
    }

    /// <summary>A piece resting on the floor at (x, z).</summary>
    public Entity Resting(int id, float x, float z, string kind = "dice") => Piece(id, new Vector3(x, 0.41f, z), kind);

    public Vector3 PositionOf(Entity e) => Entities.GetComponent<Position>(e).Value;

    public PhysicsVelocity VelocityOf(Entity e) => Entities.GetComponent<PhysicsVelocity>(e);

    public int StateOf(Entity e) => Entities.TryGetComponent<MatchElementComponent>(e, out var m) ? m.state : -1;

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Down(int finger, Vector2 at) => Input.Queue(new PointerEvent(finger, PointerPhase.Down, at));

    public void Drag(int finger, Vector2 to) => Input.Queue(new PointerEvent(finger, PointerPhase.Drag, to));

    public void Up(int finger, Vector2 at) => Input.Queue(new PointerEvent(finger, PointerPhase.Up, at));

    /// <summary>Presses a finger on a piece and holds it there for the frames given.</summary>
    public void Grab(int finger, Entity piece, int frames = 1)
    {
        Down(finger, ScreenOf(PositionOf(piece)));
        Step(frames);
    }

    /// <summary>Drags a held finger to a screen point over some frames, holds a moment and lets go.</summary>
    public void DragTo(int finger, Vector2 from, Vector2 to, int frames = 30)
    {
        for (var i = 1; i <= frames; i++)
        {
            Drag(finger, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Step(10);
        Up(finger, to);
        Step();
    }

    /// <summary>Puts a piece into the tray as if let go there: handled, weightless, inside the trigger volume at a slot's ground point.</summary>
    public void LetGoInTray(Entity piece, bool right = false)
    {
        var slot = right ? Tray.rightPoint : Tray.leftPoint;
        Tray.ResetEntityState(piece, (int)ElementState.Handled, Entity.Null, true);
        Entities.SetComponent(piece, new PhysicsGravityFactor(0f));
        Entities.SetComponent(piece, new Position(new Vector3(slot.X, 0.5f, slot.Z)));
        Entities.SetComponent(piece, default(PhysicsVelocity));
    }

    public void Dispose()
    {
        _game.Dispose();
        PlayWorld.Shutdown();
        ResetStatics();
    }

    private sealed class BareShell : LevelShell
    {
    }

    private static void ResetStatics()
    {
        GameManager.ResetForTests();
        SaveManager.ResetForTests();
        GameConfigManager.ResetForTests();
        SettingsManager.ResetForTests();
        InputManager.ResetForTests();
        PairMatchSystem.ResetForTests();
        GameProxy.onRequestHaptics = null;
        GameProxy.onMatch = null;
        GameProxy.onMatchResult = null;
        GameProxy.onSpawnLevel = null;
        GameProxy.onRootInitialize = null;
        GameProxy.onRootInitialized = null;
        Util.onRequestPlayAreaBounds = null;
    }
}
