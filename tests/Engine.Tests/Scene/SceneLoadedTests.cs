/*
 * Records the root node names at each scene-loaded event, so the strings show whether the old
 * scene was gone and the new one built by then.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Scene;

public sealed class SceneLoadedTests
{
    [Fact]
    public void Loading_a_scene_announces_it_after_the_new_scene_is_built()
    {
        Application.StartHeadless();
        var seen = new List<string>();
        void OnLoaded() => seen.Add(string.Join(",", SceneManager.Roots.Select(r => r.Name)));
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            _ = new Node("old");
            SceneManager.LoadScene(() => _ = new Node("new"));
            SceneManager.LoadScene();
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
        }
        // The load without a builder leaves no roots, so its join is empty.
        Assert.Equal(["new", ""], seen);
    }
}
