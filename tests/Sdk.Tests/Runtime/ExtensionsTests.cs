/*
 * Tests the SDK's extension methods on scene objects and on plain collections, strings and
 * numbers. The scene tests share a small tree built anew in the constructor and check search
 * order, component lookup, destruction, reparenting and copying. The collection tests need no
 * engine and work on local values. In both groups many calls are made on a null receiver, which
 * extension methods allow, to pin that they answer null or do nothing instead of throwing.
 */
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class SceneExtensionsTests
{
    private readonly Node _root, _a, _b, _c;

    // root -> A -> B, root -> C
    public SceneExtensionsTests()
    {
        Application.StartHeadless();
        _root = new Node("root");
        _a = new Node("A");
        _a.SetParent(_root);
        _b = new Node("B");
        _b.SetParent(_a);
        _c = new Node("C");
        _c.SetParent(_root);
    }

    [Fact]
    public void Searches_go_in_pre_order_below_the_start()
    {
        Assert.Same(_b, _root.FindChild("B"));
        // The start node is not part of its own search, even when the name matches.
        Assert.Null(_root.FindChild("root"));
        Assert.Null(((Node?)null).FindChild("B"));
        // Two nodes now carry the name "A". Pre-order goes down through the first branch before
        // the second, so the list is A and then C.
        _c.Name = "A";
        var named = new List<Node>();
        _root.FindChildren("A", named);
        Assert.Equal([_a, _c], named);

        var visited = new List<Node>();
        _root.VisitChildren(visited.Add);
        Assert.Equal([_a, _b, _c], visited);

        var matches = new List<Node>();
        _root.FindChildrenInCondition(matches, n => n == _a || n == _b);
        Assert.Equal([_a, _b], matches);
    }

    [Fact]
    public void Component_searches_skip_the_start_and_tolerate_null()
    {
        // The start has a camera of its own, so finding the one on B shows that the start is
        // skipped and that the search goes deeper than direct children.
        var own = _root.AddComponent<Camera>();
        var deep = _b.AddComponent<Camera>();

        Assert.Same(deep, _root.FindComponentInChildren<Camera>());
        Assert.Null(((Node?)null).FindComponentInChildren<Camera>());
        Assert.Same(_b, own.FindChild("B"));
        Assert.Same(own, _root.SafeGetComponent<Camera>());
        Assert.Null(_c.SafeGetComponent<Camera>());
        Assert.Null(((Node?)null).GetOrCreateComponent<Camera>());
        var made = _c.GetOrCreateComponent<Camera>()!;
        // The second call must find the component that the first one made, not add another.
        Assert.Same(made, _c.GetOrCreateComponent<Camera>());
        Assert.Same(made, made.SafeGetComponent<Camera>());
        Assert.Null(((Component?)null).GetComponent<Camera>());
        Assert.Null(((Component?)null).AddComponent<Camera>());
    }

    [Fact]
    public void Remove_all_children_destroys_them_at_the_end_of_the_frame()
    {
        _root.RemoveAllChildren();
        // The children still count right after the call, because destruction waits for the end of
        // the frame.
        Assert.Equal(2, _root.ChildCount);

        Application.Step();

        Assert.Equal(0, _root.ChildCount);
        // B is a grandchild and goes together with its parent A.
        Assert.False(_b.IsAlive);
    }

    [Fact]
    public void Change_parent_with_reset_leaves_the_object_at_the_new_parents_origin()
    {
        // The offset and the scale make a wrong reset visible: a kept world placement would give
        // other local values than zero and one.
        var parent = new Node("parent") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        _b.LocalPosition = new Vector3(1, 2, 3);
        _b.LocalEulerAngles = new Vector3(0, 90, 0);

        _b.ChangeParent(parent, resetMat: true);

        Assert.Same(parent, _b.Parent);
        Assert.Equal(Vector3.Zero, _b.LocalPosition);
        Assert.Equal(Vector3.One, _b.LocalScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, _b.LocalRotation)) > 0.9999f);
        Assert.Equal(new Vector3(5, 0, 0), _b.Position);
    }

    [Fact]
    public void Change_parent_without_reset_keeps_the_world_placement()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(5, 0, 0) };
        _c.LocalPosition = new Vector3(1, 1, 1);

        // The false keeps the world position: under a parent at x = 5, the node at (1, 1, 1) must
        // get the local position (-4, 1, 1).
        SceneObject_Hierarchy.ChangeParent(_c, parent, false);
        Assert.Equal(new Vector3(1, 1, 1), _c.Position);

        // This overload takes a local position instead, so (0, 2, 0) under the parent at (5, 0, 0)
        // ends at (5, 2, 0) in the world.
        _a.ChangeParent(parent, new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(5, 2, 0), _a.Position);

        ((Node?)null).ChangeParent(parent, true);
        // A null parent detaches the node, again without moving it in the world.
        _c.ChangeParent(null, false);
        Assert.Null(_c.Parent);
        Assert.Equal(new Vector3(1, 1, 1), _c.Position);
    }

    [Fact]
    public void Copies_are_null_tolerant_and_take_the_given_placement()
    {
        Assert.Null(((Node?)null).Instantiate());
        var copy = _a.Instantiate(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))!;

        Assert.NotSame(_a, copy);
        // The copy brings its own child B along, so the whole branch is copied.
        Assert.Equal("B", Assert.Single(copy.Children).Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
    }
}

public sealed class CollectionExtensionsTests
{
    [Fact]
    public void A_list_serves_as_a_queue_and_a_stack()
    {
        // Enqueue and Push both append. Dequeue takes from the front and Pop from the end, so [1,
        // 2, 3] loses 1 and then 3 and leaves [2].
        var list = new List<int>();
        list.Enqueue(1);
        list.Enqueue(2);
        list.Push(3);

        Assert.Equal(1, list.QueuePeek());
        Assert.Equal(1, list.Dequeue());
        Assert.Equal(3, list.StackPeek());
        Assert.Equal(3, list.Pop());
        Assert.Equal([2], list);
    }

    [Fact]
    public void Empty_lists_fail_with_the_queue_or_stack_message_and_null_lists_take_nothing()
    {
        var empty = new List<string>();
        Assert.Equal("The Queue is empty.", Assert.Throws<InvalidOperationException>(() => empty.Dequeue()).Message);
        Assert.Equal("The Queue is empty.", Assert.Throws<InvalidOperationException>(() => empty.QueuePeek()).Message);
        Assert.Equal("The Stack is empty.", Assert.Throws<InvalidOperationException>(() => empty.Pop()).Message);
        Assert.Equal("The Stack is empty.", Assert.Throws<InvalidOperationException>(() => empty.StackPeek()).Message);
        List<string>? none = null;
        // The receiver is passed by value, so the calls cannot create a list for the caller; they
        // just do nothing.
        none.Enqueue("x");
        none.Push("x");
        Assert.Null(none);
    }

    [Fact]
    public void Linked_list_removal_walks_past_removed_nodes()
    {
        // Matches lie side by side and at the tail. A removed node loses its Next link, so a walk
        // that reads Next after removing would stop early and leave values behind.
        var list = new LinkedList<int>([1, 2, 2, 3, 4, 4]);

        list.RemoveAll(v => v % 2 == 0);

        Assert.Equal([1, 3], list);
    }

    [Fact]
    public void Value_lookups_take_the_last_key_in_key_order()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 1 };

        // Both "a" and "c" hold 1, and the later key "c" is the answer. RemoveByValue removes that
        // one key only, so "a" stays.
        Assert.Equal("c", map.FindKeyByValue(1));
        Assert.True(map.RemoveByValue(1));
        Assert.Equal(["a", "b"], map.Keys);
        Assert.False(map.RemoveByValue(9));
        Assert.Null(map.FindKeyByValue(9));
    }

    /// <summary>
    /// The word "none" in lower case counts as empty too. The comparison respects case and does not
    /// trim, so "None" and a space are real texts.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("none", true)]
    [InlineData("None", false)]
    [InlineData(" ", false)]
    public void Empty_strings(string? text, bool empty) => Assert.Equal(empty, text.IsEmptyString());

    /// <summary>
    /// 90061 seconds are one day, one hour, one minute and one second. The first form has no days
    /// and lets the hours run past 24, giving 25:01:01, while the second splits the day off.
    /// Negative input is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(90061L, "25:01:01", "1D:01:01:01")]
    [InlineData(-5L, "00:00:00", "0D:00:00:00")]
    [InlineData(360000L, "100:00:00", "4D:04:00:00")]
    public void Duration_texts(long seconds, string hms, string dhms)
    {
        Assert.Equal(hms, seconds.GetTimeStringByHourMinSec());
        Assert.Equal(dhms, seconds.GetTimeStringBy_DHMS());
    }

    /// <summary>
    /// The input is seconds since 1970. The second value is the last second of 2025 in UTC, so any
    /// shift to a zone ahead of UTC would change the year. Month and day have no leading zero, but
    /// the time does.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970/1/1 00:00:00")]
    [InlineData(1767225599L, "2025/12/31 23:59:59")]
    public void Date_texts_are_utc(long seconds, string text) => Assert.Equal(text, seconds.GetDateTimeString());
}
