using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Lays the object templates out in rows over the play area, turned to the camera as in the tray, drawn only: a contact sheet of the objects.</summary>
public static class ObjectGallery
{
    /// <summary>Shows the named templates (every kind when none are named) in rows filling the ground in view above the tray, each object in a cell of its own.</summary>
    public static void Show(IReadOnlyList<string>? names = null)
    {
        ObjectTemplates.Register();
        // The sheet is drawn alone: whatever is in play leaves it.
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        foreach (var piece in pieces) LevelPlay.instance.RemovePiece(piece.entity);
        var list = names ?? ObjectTemplates.kinds.Keys.ToList();
        if (list.Count == 0) return;
        var (min, max) = VisibleArea();
        var width = max.X - min.X;
        var depth = max.Y - min.Y;
        // As many columns as make the largest cells that hold every object in the area.
        var columns = 1;
        var cell = 0f;
        for (var c = 1; c <= list.Count; c++)
        {
            var rows = (list.Count + c - 1) / c;
            var size = MathF.Min(width / c, depth / rows);
            if (size > cell)
            {
                cell = size;
                columns = c;
            }
        }
        var rowCount = (list.Count + columns - 1) / columns;
        var scale = MathF.Min(1f, cell / NaturalCell);
        var left = (min.X + max.X) * 0.5f - cell * columns * 0.5f;
        var top = (min.Y + max.Y) * 0.5f + cell * rowCount * 0.5f;
        var rotation = PairMatchSystem.ElementRotation(SettingsManager.settings.matchSettings.elementRotation);
        for (var i = 0; i < list.Count; i++)
        {
            var template = Resources.Load(list[i]);
            if (template == null) continue;
            var node = SceneManager.Instantiate(template, Root.objectNode);
            var x = left + cell * (i % columns + 0.5f);
            var z = top - cell * (i / columns + 0.5f);
            node.Position = new Vector3(x, 0.6f, z);
            node.Rotation = rotation;
            node.LocalScale *= scale;
        }
    }

    // The ground cell an object fills at its own size.
    private const float NaturalCell = 1.45f;

    // The ground the camera shows above the tray, a margin in from each edge: x across, y along the world's z; the play box without a camera.
    private static (Vector2 Min, Vector2 Max) VisibleArea()
    {
        var bounds = SettingsManager.collisionBounds;
        var fallback = (new Vector2(bounds.min.X + 0.6f, bounds.min.Z), new Vector2(bounds.max.X - 0.6f, bounds.max.Z - 0.8f));
        var camera = Root.worldCamera;
        var tray = Root.objectNode?.Parent?.Find("Match");
        if (camera == null || Screen.Width <= 0 || Screen.Height <= 0) return fallback;
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, Screen.Height, 0), new Vector3(Screen.Width, Screen.Height, 0), new Vector3(Screen.Width, 0, 0) };
        if (!Util.CalculateGroundProjection(camera, corners, corners)) return fallback;
        var rect = Util.CornnersToRect(corners, false);
        const float margin = 0.5f;
        var bottom = tray != null ? tray.Position.Z + PlayScene.trayDepth * 0.5f + 0.2f : rect.Top;
        return (new Vector2(rect.Left + margin, MathF.Max(rect.Top, bottom) + margin * 0.5f), new Vector2(rect.Right - margin, rect.Bottom - margin));
    }
}
