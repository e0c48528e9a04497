using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Finds the node that handles a kind of pointer notice and delivers it.</summary>
internal static class ExecuteEvents
{
    /// <summary>The node at or above <paramref name="start"/> with an active, enabled component implementing T.</summary>
    public static Node? Find<T>(Node? start) where T : class, IEventSystemHandler
    {
        for (var n = start; n != null; n = n.Parent)
        {
            if (!n.IsAlive) return null;
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
            }
        }
        return null;
    }

    /// <summary>Delivers a notice to every active, enabled component implementing T on the node.</summary>
    public static void Run<T>(Node node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }
}
