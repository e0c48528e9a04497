using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Lays the object templates out in rows over the play area, turned to the camera as in the tray, drawn only: a contact sheet of the objects.</summary>
public static class ObjectGallery
{
    /// <summary>Shows the named templates (every kind when none are named), <paramref name="columns"/> to a row, from the top of the play area down.</summary>
    public static void Show(IReadOnlyList<string>? names = null, int columns = 6)
    {
        ObjectTemplates.Register();
        // The sheet is drawn alone: whatever is in play leaves it.
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        foreach (var piece in pieces) LevelPlay.instance.RemovePiece(piece.entity);
        var list = names ?? ObjectTemplates.kinds.Keys.ToList();
        var bounds = SettingsManager.collisionBounds;
        var width = MathF.Max(bounds.size.X - 1.2f, 4f);
        var step = width / columns;
        var top = bounds.max.Z - 1.4f;
        var rotation = PairMatchSystem.ElementRotation(SettingsManager.settings.matchSettings.elementRotation);
        for (var i = 0; i < list.Count; i++)
        {
            var template = Resources.Load(list[i]);
            if (template == null) continue;
            var node = SceneManager.Instantiate(template, Root.objectNode);
            var x = bounds.center.X - width * 0.5f + step * (i % columns + 0.5f);
            var z = top - (i / columns) * step * 1.1f;
            node.Position = new Vector3(x, 0.6f, z);
            node.Rotation = rotation;
        }
    }
}
