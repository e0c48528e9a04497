/*
 * Turns a request for a level, the start scene or the tutorial into pieces standing in the world.
 * The entry points mask the screen and hand a record to SpawnLevelRecord, which lets one spawn run
 * at a time and picks the tutorial or the ordinary path. On the ordinary path SpawnObjects keeps
 * the pieces that fit the new selection, drops the others and loads what is missing, then
 * SpawnPairs instantiates it. Both paths end in OnSpawnLevel, which clears m_loading, resets the
 * level state and starts a waiting request. A level id that is already cached goes through
 * RestartLevel instead.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

public static partial class GameManager
{
    private static bool m_loading;
    /// <summary>
    /// The request that came in during a spawn; OnSpawnLevel empties it and starts it once
    /// m_loading is cleared.
    /// </summary>
    private static CachedLoading m_cachedLoading;
    /// <summary>
    /// Below 0 means not computed yet. The getter scans the table once and then answers from here,
    /// so a changed table shows only after this is set back to -1.
    /// </summary>
    private static int m_maxLevel = -1;
    /// <summary>
    /// Scratch list for walking the play's pieces while they are parked or removed; filled and
    /// cleared within one method, so it carries nothing over.
    /// </summary>
    private static readonly List<LevelElement> m_pieces = new();

    /// <summary>The largest id of the level table, at least 0.</summary>
    public static int maxLevel
    {
        get
        {
            if (m_maxLevel >= 0) return m_maxLevel;
            var max = 0;
            var rows = GameConfigManager.tablesOrNull?.level;
            if (rows != null)
            {
                foreach (var row in rows) max = Math.Max(max, row.id);
            }
            return m_maxLevel = max;
        }
    }

    /// <summary>A spawn is between its start and its completion.</summary>
    public static bool loading => m_loading;

    /// <summary>Plays a level by id, clamped to <see cref="maxLevel"/>; the level already in the world is replayed from its pieces.</summary>
    public static void SpawnLevel(int id, Action? onComplete)
    {
        id = Math.Min(id, maxLevel);
        if (id == m_cachedLevel)
        {
            Logger.Info("Spawn level [<color=#00ff00>{0}</color>] from cache.", id);
            // The -1 leaves the clock at zero and the 0 tries become 1 in OnSpawnLevel, so a
            // replay counts as a first attempt. Coming from the start scene this enters the parked
            // level again; only with cached level 0 is the start scene kept.
            RestartLevel(onComplete, m_cachedLevel == 0 && m_startScene, false, -1, 0);
            return;
        }
        var level = GameConfigManager.Find<GameLevelConfig>(l => l.id == id);
        if (level == null)
        {
            Logger.Error("Failed to load level {0} config.", id);
            onComplete?.Invoke();
            return;
        }
        SpawnLevel(level, onComplete);
    }

    /// <summary>Masks the screen in, then spawns a level record; a request during a spawn waits for it.</summary>
    public static void SpawnLevel(GameLevelConfig? level, Action? onComplete)
    {
        // The loading check runs inside the callback, so it sees the state once the mask is in,
        // not the state at the call.
        m_shell.FadeIn(0.25f, () => SpawnLevelRecord(level, onComplete));
    }

    /// <summary>Masks the screen in (0.2 s with <paramref name="fadeAnimation"/>, else at once) and spawns the tutorial level.</summary>
    public static void SpawnTutorialLevel(Action? onComplete, bool fadeAnimation)
    {
        var tutorial = SaveManager.tutorialLevel;
        var level = GameConfigManager.Find<GameLevelConfig>(l => l.id == tutorial)
            ?? new GameLevelConfig { count = 4, id = m_cachedLevel, name = "Tutorial Level" };
        m_shell.FadeIn(fadeAnimation ? 0.2f : 0f, () => SpawnLevelRecord(level, onComplete));
    }

    /// <summary>Marks a piece for removal; nothing for the null entity.</summary>
    public static void MarkDestroy(Entity entity)
    {
        if (entity.IsNull) return;
        m_play?.RemovePiece(entity);
    }

    /// <summary>Places a new piece at a random position of the spawn box with a uniformly random rotation and hands it to the play.</summary>
    public static void SetRandomPositionAndRotation(Node node, int id, float dotSqr, Vector3 min, Vector3 max)
    {
        var position = Util.RandomPositionInBounds(dotSqr, min, max);
        // Drawn from a copy, so the rotation does not move the shared generator on.
        var rotation = Util.random.NextQuaternionRotation();
        node.Position = position;
        node.Rotation = rotation;
        m_play?.AddPiece(node, id, position, rotation);
    }

    private static void SpawnLevelRecord(GameLevelConfig? level, Action? onComplete)
    {
        if (level == null)
        {
            Logger.Error("Spawn level failed, level is null.");
            onComplete?.Invoke();
            return;
        }
        if (m_loading)
        {
            Logger.Warning("Try to spawn level <color=#00ff00>[{0}:{1}]</color> while level <color=#00ff00>[{2}]</color> is loading, cached.", level.id, level.name, m_cachedLevel);
            m_cachedLoading.Set(level, onComplete);
            return;
        }
        // Only OnSpawnLevel clears this flag, so each path from here has to reach it; otherwise
        // later requests would just be queued.
        m_loading = true;
        if (level.id == SaveManager.tutorialLevel)
        {
            SpawnTutorial(level, onComplete);
            return;
        }
        SpawnObjects(level, onComplete);
    }

    // A level left unbooked for another one is booked before its level, config and tries are replaced.
    private static void BookLeftLevel()
    {
        // SaveResult sets m_saved, so the same check in OnSpawnLevel does not book the level a
        // second time.
        if (!m_saved) SaveResult(0);
    }

    private static void SpawnObjects(GameLevelConfig level, Action? onComplete)
    {
        Logger.Info("Spawn level [<color=#00ff00>{0}:{1}</color>].", level.id, level.name);
        // Compared by reference, not by id, so a table row with id 0 still counts as a level.
        var startScene = ReferenceEquals(level, m_startSceneConfig);
        // The start scene leaves level, config and tries as they are, so the level behind it can
        // be replayed from its parked pieces.
        if (!startScene)
        {
            BookLeftLevel();
            m_cachedLevel = level.id;
            m_cachedConfig = level;
            m_tryCount = 0;
        }

        var scale = level.objectScale > 0f ? level.objectScale : 1f;
        var selection = ChooseObjects(level);

        var reused = new List<int>();
        m_pieces.Clear();
        m_play?.GetPieces(m_pieces);
        HashSet<int>? released = null;
        // With pieces of kinds 3, 3, 5, 5 and a selection of 5 and 8, both 5s are parked for
        // reuse, both 3s are removed with one template release, and only 8 remains to be loaded.
        foreach (var piece in m_pieces)
        {
            if (startScene)
            {
                m_play!.ParkPiece(piece.entity);
                continue;
            }
            if (selection.Exists(o => o.id == piece.id))
            {
                m_play!.ParkPiece(piece.entity);
                if (!reused.Contains(piece.id)) reused.Add(piece.id);
                continue;
            }
            ReleaseTemplate(piece.id, ref released);
            MarkDestroy(piece.entity);
        }
        m_pieces.Clear();

        selection.RemoveAll(o => reused.Contains(o.id));
        // Counted after the reused kinds have left the selection, so none counts twice: one new
        // and one reused kind give 2 pairs. The start scene passes on the cached count, since its
        // parked pieces still stand for those pairs.
        var pairCount = startScene ? m_cachedCount : selection.Count + reused.Count;
        var names = new List<string>(selection.Count);
        foreach (var o in selection) names.Add(o.name ?? string.Empty);
        m_shell.LoadAssets(names, () => SpawnPairs(selection, pairCount, startScene, scale, onComplete));
    }

    // A shuffled pick of the unlocked objects, the level's own objects forced into it.
    private static List<GameObjectsConfig> ChooseObjects(GameLevelConfig level)
    {
        var count = Math.Max(level.count, 0);
        // Shuffles the shared list itself, so unlockedObjects shows the new order too; GetRange
        // then copies the first n.
        m_unlockedObjects.Shuffle();
        var n = Math.Min(m_unlockedObjects.Count, count);
        var forced = level.objects;
        var k = Math.Min(n, forced?.Count ?? 0);
        var selection = n == 0 ? new List<GameObjectsConfig>() : m_unlockedObjects.GetRange(0, n);
        for (var i = 0; i < k; i++)
        {
            var id = forced![i];
            var obj = m_unlockedObjects.Find(o => o.id == id);
            if (obj == null)
            {
                Logger.Error("Failed to select object [{0}] from level [{1}].", id, level.id);
                continue;
            }
            if (selection.Contains(obj)) continue;
            // Gives up a random pick, never a forced one, so the size stays n. With a pick of 4,
            // 7, 2 and forced 7, 9, the 7 is already in and 9 replaces 4. There is no slot when
            // forced objects fill the whole selection.
            var slot = selection.FindIndex(o => !forced.Contains(o.id));
            if (slot >= 0) selection[slot] = obj;
        }
        return selection;
    }

    private static void SpawnPairs(List<GameObjectsConfig> selection, int pairCount, bool startScene, float scale, Action? onComplete)
    {
        // Brings the parked pieces of reused kinds back to their start poses; for the start scene
        // they stay parked.
        if (!startScene) m_play?.ResetPieces();
        Util.GetSpawnCollisionBounds(out var dotSqr, out var min, out var max, 0.75f, 0.75f);
        foreach (var obj in selection)
        {
            var template = obj.name == null ? null : m_shell.GetTemplate(obj.name);
            if (template == null)
            {
                Logger.Error("Failed to load object <color=#ccff22>[{0}:{1}]</color>, asset not exist.", obj.id, obj.name);
                // The win comes when the remaining pairs reach zero, so a pair that cannot be
                // spawned must not be counted: 5 pairs with one template missing start as 4.
                pairCount--;
                continue;
            }
            for (var i = 0; i < 2; i++)
            {
                var node = SceneManager.Instantiate(template, Root.objectNode);
                node.Name = obj.name!;
                node.LocalScale = Vector3.One * scale;
                SetRandomPositionAndRotation(node, obj.id, dotSqr, min, max);
            }
        }
        OnSpawnLevel(pairCount, onComplete, startScene, false, -1);
    }

    private static void SpawnTutorial(GameLevelConfig level, Action? onComplete)
    {
        // Nothing is reused here: every piece leaves, and each kind's template is released with
        // it.
        m_pieces.Clear();
        m_play?.GetPieces(m_pieces);
        HashSet<int>? released = null;
        foreach (var piece in m_pieces)
        {
            ReleaseTemplate(piece.id, ref released);
            MarkDestroy(piece.entity);
        }
        m_pieces.Clear();

        var tutorial = SaveManager.tutorialLevel;
        BookLeftLevel();
        m_cachedLevel = tutorial;
        var record = level.id == tutorial ? level : new GameLevelConfig { count = 4, id = tutorial, name = "Tutorial Level" };
        m_cachedConfig = record;
        m_tryCount = 0;
        Logger.Info("Spawn tutorial level [<color=#00ff00>{0}</color>].", tutorial);

        m_shell.LoadAssets(new[] { tutorialTemplateName }, () =>
        {
            var template = m_shell.GetTemplate(tutorialTemplateName);
            if (template == null)
            {
                // Without its template the first level is still playable, as random pairs of its record.
                Logger.Error("Failed to load tutorial level template [" + tutorialTemplateName + "], spawned as an ordinary level.");
                // Called directly because m_loading is still set: SpawnLevelRecord would queue the
                // record behind this very spawn. The level left before is already booked, so
                // SpawnObjects does not book it again.
                SpawnObjects(record, onComplete);
                return;
            }
            var node = SceneManager.Instantiate(template, Root.objectNode);
            node.Name = tutorialTemplateName;
            var level1 = node.GetOrAddComponent<TutorialLevel>();
            level1.Initialize();
            OnSpawnLevel(level1.objectCount, onComplete, false, false, -1);
            // This template is loaded for each tutorial spawn and let go right after it, while
            // object templates stay loaded until their kind leaves the world.
            m_shell.ReleaseAsset(tutorialTemplateName);
        });
    }

    // Releases the template of a kind that leaves the world: once per kind, since it was loaded once.
    private static void ReleaseTemplate(int id, ref HashSet<int>? released)
    {
        if (id < 0) return;
        var obj = m_unlockedObjects.Find(o => o.id == id);
        if (obj?.name == null) return;
        // Created on first need and handed back through the ref, so the caller's next piece sees
        // it: the second piece of a pair finds its id present and releases nothing.
        released ??= new HashSet<int>();
        if (released.Add(id)) m_shell.ReleaseAsset(obj.name);
    }

    private static void ResetSpawnForTests()
    {
        m_loading = false;
        m_cachedLoading = CachedLoading.empty;
        m_maxLevel = -1;
        m_pieces.Clear();
    }
}
