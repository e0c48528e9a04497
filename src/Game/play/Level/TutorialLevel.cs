using System.Collections;

namespace Moxaro.Game.Play;

/// <summary>The root of the tutorial template: numbers its hand-placed pieces into pairs and hands them to the play.</summary>
public sealed class TutorialLevel : AutoInitialize
{
    /// <summary>Number of pairs in the template.</summary>
    public int objectCount;

    /// <summary>The pair key of a piece: its name with every " 1" removed, so "Cup" and "Cup 1" pair up.</summary>
    public static string PairKey(string name) => name.Replace(" 1", string.Empty, StringComparison.Ordinal);

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        objectCount = 0;
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        var holder = Node.ChildCount == 1 ? Node.GetChild(0) : Node;
        // Copied first: the play may move converted pieces out of the template.
        var pieces = new List<Node>(holder.Children);
        foreach (var piece in pieces)
        {
            var key = PairKey(piece.Name);
            if (!keys.TryGetValue(key, out var number))
            {
                number = keys.Count + 1;
                keys.Add(key, number);
            }
            // Negative ids never match an object row, so no template is ever released for them.
            GameManager.play?.AddPiece(piece, -number, piece.Position, piece.Rotation);
        }
        objectCount = keys.Count;
        Root.instance?.StartRoutine(DestroyWhenEmpty());
    }

    private IEnumerator DestroyWhenEmpty()
    {
        var node = Node;
        yield return Wait.Until(() => !node.Exists() || IsEmpty(node));
        if (node.Exists()) SceneManager.Destroy(node);
    }

    private static bool IsEmpty(Node node) =>
        node.ChildCount == 0 || (node.ChildCount == 1 && node.GetChild(0).ChildCount == 0);
}
