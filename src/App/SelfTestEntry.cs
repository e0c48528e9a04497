using System.Collections;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;
using ZorvikU3DSDK.Asset;

namespace Moxaro.App;

/// <summary>In debug mode, keeps the bundle self-test's hidden entry on the home screen: ten taps on each top corner, twice.</summary>
internal static class SelfTestEntry
{
    public static void Attach()
    {
        var root = Root.instance;
        if (root == null) return;
        root.StartRoutine(Keep());
    }

    private static IEnumerator Keep()
    {
        while (true)
        {
            // The home screen is rebuilt when it opens again, and the way back from the self-test shows it anew.
            if (Root.debugMode && Window.Get<StartWindow>() is { } home && home.Node.Find(AssetCheckEntry.NodeName) == null) AssetCheckEntry.Place(home.Node);
            yield return Wait.RealSeconds(0.25f);
        }
    }
}
