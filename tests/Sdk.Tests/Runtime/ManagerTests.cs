/*
 * Checks the singleton base Manager<T>: reading Instance takes a live component from the scene, or
 * else creates a hidden, persistent node and runs InitImmediately under a lock. The nested
 * managers count or fail their initialisation through static fields, which outlive a test, so each
 * test sets the ones it uses first. The constructor starts a clean engine before each test.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class ManagerTests
{
    public ManagerTests() => Application.StartHeadless();

    private sealed class Counted : Manager<Counted>
    {
        /// <summary>
        /// Static because Manager creates the instance itself, and the count must span a destroyed
        /// instance and its replacement.
        /// </summary>
        public static int Inits;
        public static Counted? SeenInside;

        protected override void InitImmediately()
        {
            Inits++;
            // A re-entrant read on the same thread must see this instance, not build a second one.
            SeenInside = Instance;
        }
    }

    private sealed class Placed : Manager<Placed>
    {
        public static int Inits;

        protected override void InitImmediately() => Inits++;
    }

    [Fact]
    public void First_read_creates_one_hidden_persistent_instance_and_initialises_it_once()
    {
        Counted.Inits = 0;
        var first = Counted.Instance;
        var second = Counted.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, Counted.Inits);
        Assert.Same(first, Counted.SeenInside);
        Assert.Single(SceneManager.FindAll<Counted>());
        Assert.Equal(typeof(Counted).FullName + " (Singleton)", first.Node.Name);
        // Reflection joins a nested type to its outer type with a plus sign, so the node carries
        // the full name, not the short one.
        Assert.Contains("+Counted (Singleton)", first.Node.Name);
        Assert.True(first.Node.Hidden);
        Assert.True(first.Node.IsPersistent);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_taken_as_it_is()
    {
        Placed.Inits = 0;
        var node = new Node("placed");
        var placed = node.AddComponent<Placed>();

        Assert.Same(placed, Placed.Instance);
        // A component found in the scene is not initialised by Manager, nor is its node renamed,
        // hidden or made persistent.
        Assert.Equal(0, Placed.Inits);
        Assert.Equal("placed", node.Name);
        Assert.False(node.Hidden);
        Assert.False(node.IsPersistent);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_a_new_one()
    {
        Counted.Inits = 0;
        var first = Counted.Instance;
        SceneManager.Destroy(first.Node, immediate: true);

        var second = Counted.Instance;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Equal(2, Counted.Inits);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_failure_in_the_first_read_leaves_the_lock_free()
    {
        Failing.Throw = true;
        // Throws wants the exact type, so the failure must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(() => Failing.Instance);
        Failing.Throw = false;

        // Another thread can take the lock: it was released on the failing path.
        var other = System.Threading.Tasks.Task.Run(() =>
        {
            if (!Monitor.TryEnter(Failing.Gate, 1000)) return false;
            Monitor.Exit(Failing.Gate);
            return true;
        });
        Assert.True(await other);
    }

    private sealed class Failing : Manager<Failing>
    {
        public static bool Throw;
        /// <summary>
        /// The lock is private and static, with one for each closed Manager type. Renaming s_lock
        /// breaks this lookup at run time, not at compile time.
        /// </summary>
        public static object Gate => typeof(Manager<Failing>)
            .GetField("s_lock", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

        protected override void InitImmediately()
        {
            if (Throw) throw new InvalidOperationException("init failed");
        }
    }
}
