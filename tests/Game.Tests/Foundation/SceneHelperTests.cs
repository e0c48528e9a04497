/*
 * Checks the scene helpers: finding or adding components by path, switching, clearing and
 * attaching children, setting layers and delaying work. The constructor builds a small tree, Root
 * with A, B and C and a camera on B/Leaf, inside a GameTestScope that captures the log and
 * advances frames. Deferred effects such as ClearChildren and DelayWork show only after Step,
 * while the immediate forms are checked without it. Errors and Active condense the log and the
 * children's state into values that are easy to compare.
 */
using System.Numerics;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class SceneHelperTests : IDisposable
{
    private readonly GameTestScope _scope = new();
    private readonly Node _root;

    /// <summary>
    /// The scope is a field initialiser and so exists before this body runs and creates the first
    /// node.
    /// </summary>
    public SceneHelperTests()
    {
        _root = new Node("Root");
        foreach (var name in new[] { "A", "B", "C" })
        {
            var child = new Node(name);
            child.SetParent(_root, worldPositionStays: false);
        }
        // One level deeper than the others, so that paths with a slash and recursive calls have
        // something to reach.
        new Node("Leaf").SetParent(_root.Find("B"), worldPositionStays: false);
        _root.Find("B/Leaf")!.AddComponent<Camera>();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so it includes errors logged since the last look. Take Count()
    /// first if only new ones matter.
    /// </summary>
    private IEnumerable<string> Errors => _scope.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>
    /// One letter per child in child order, upper case when switched on: with only B off the result
    /// is "AbC".
    /// </summary>
    private string Active => string.Concat(_root.Children.Select(c => c.ActiveSelf ? c.Name : c.Name.ToLowerInvariant()));

    [Fact]
    public void GetComponent_FindsByPath_LogsWhichPartIsMissing_AndToleratesAnAbsentStart()
    {
        var leaf = _root.Find("B/Leaf")!;
        Assert.Same(leaf.GetComponent<Camera>(), _root.GetComponent<Camera>("B/Leaf"));
        Assert.Same(leaf.GetComponent<Camera>(), leaf.GetComponent<Camera>(""));
        // Started from a component with a null path, the search looks on that component's own
        // node.
        Assert.Same(leaf.GetComponent<Camera>(), leaf.GetComponent<Camera>()!.GetComponent<Camera>(null));

        // The two failures have different messages: here the path leads to no node, while for A
        // below the node exists but has no camera.
        Assert.Null(_root.GetComponent<Camera>("B/Nope"));
        Assert.Contains(Errors, e => e.Contains("Failed to get component <color=#ffffff><b>[Camera]</b></color>, <color=#ffff00>node is null</color>! path = <color=#ffff00>B/Nope</color>", StringComparison.Ordinal));
        Assert.Null(_root.GetComponent<Camera>("A"));
        Assert.Contains(Errors, e => e.Contains("Failed to get component <color=#ffffff><b>[Camera]</b></color>, <color=#ffffff>component not exist</color>! path = <color=#ffffff>A</color>", StringComparison.Ordinal));

        // An absent start counts as normal and yields null without a log line, unlike a wrong
        // path. The casts choose between the overloads for nodes and components.
        var errors = Errors.Count();
        Assert.Null(((Node?)null).GetComponent<Camera>("A"));
        Assert.Null(((Component?)null).GetComponent<Camera>("A"));
        Assert.Equal(errors, Errors.Count());
    }

    [Fact]
    public void GetComponentDefault_AddsExactlyOnce_AndLogsAMissingNode()
    {
        var added = _root.GetComponentDefault<DirectionalLight>("A");
        Assert.NotNull(added);
        Assert.Same(added, _root.GetComponentDefault<DirectionalLight>("A"));
        Assert.Single(_root.Find("A")!.Components);

        // Only the component is added on demand. A missing node is not created but logged, and the
        // result is null.
        Assert.Null(_root.GetComponentDefault<DirectionalLight>("Z"));
        Assert.Contains(Errors, e => e.Contains("Failed to add component <color=#ffff00><b>[DirectionalLight]</b></color>, node is null! path = <color=#ffff00>Z</color>", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the flag true, excluded children get the opposite switch: enabling from "aBc" without B
    /// gives "AbC", so B goes off. With the flag false they stay as they were: disabling from "ABC"
    /// gives "aBc", with B still on.
    /// </summary>
    [Theory]
    [InlineData(true, null, true, "abc", "ABC")]
    [InlineData(true, "B", true, "aBc", "AbC")]
    [InlineData(true, "B", false, "abc", "AbC")]
    [InlineData(false, null, true, "ABC", "abc")]
    [InlineData(false, "B", true, "AbC", "aBc")]
    [InlineData(false, "B", false, "ABC", "aBc")]
    public void ChildSwitches_TreatExcludedChildrenByTheFlag(bool enable, string? exclude, bool flag, string start, string expected)
    {
        // Upper case is an active child; the start states make "left alone" differ from both switches.
        foreach (var c in _root.Children) c.SetActive(start.Contains(c.Name, StringComparison.Ordinal));
        var excludes = exclude == null ? null : new[] { exclude };
        if (enable) Util.EnableAllChildren(_root, excludes, flag);
        else Util.DisableAllChildren(_root, excludes, flag);
        Assert.Equal(expected, Active);
    }

    [Fact]
    public void ChildSwitches_WithAnEmptyExclusionList_SwitchEveryChild()
    {
        Util.DisableAllChildren(_root);
        // An empty list excludes nobody and so acts like null.
        Util.EnableAllChildren(_root, Array.Empty<string>());
        Assert.Equal("ABC", Active);
        Util.DisableAllChildren(_root, "C");
        Assert.Equal("abC", Active);
        // Passes if it does not throw, as an absent parent is ignored.
        Util.EnableAllChildren((Node?)null);
    }

    [Fact]
    public void ClearChildren_AtTheEndOfTheFrameOrAtOnce_WithExclusions()
    {
        // By default inactive children are spared, so A survives while B and C go. They still
        // count until the frame ends, hence 3 before the step.
        _root.Find("A")!.SetActive(false);
        Util.ClearChildren(_root);
        Assert.Equal(3, _root.ChildCount);
        _scope.Step();
        Assert.Equal(new[] { "A" }, _root.Children.Select(c => c.Name));

        new Node("D").SetParent(_root, false);
        // The immediate form needs no step, and here it removes A although A is inactive.
        Util.ClearChildrenImmediate(_root, new[] { "D" });
        Assert.Equal(new[] { "D" }, _root.Children.Select(c => c.Name));
        Util.ClearChildren(_root, includeInactive: true);
        _scope.Step();
        Assert.Equal(0, _root.ChildCount);
    }

    [Fact]
    public void AddChild_ResetsOrKeepsThePlacement_AsEachFormSays()
    {
        var parent = _root.Find("A")!;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = new Node("Moved") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) };

        // Plain AddChild resets the local position to zero and the scale to one, whatever the node
        // had before.
        Assert.Same(child, Util.AddChild(parent, child));
        Assert.Equal((Vector3.Zero, Vector3.One), (child.LocalPosition, child.LocalScale));
        Assert.Same(parent, child.Parent);

        child.LocalPosition = new Vector3(4, 5, 6);
        // This form keeps the local values, so the node moves in the world along with its new
        // parent.
        Util.AddChildStayLocal(_root.Find("C"), child);
        Assert.Equal(new Vector3(4, 5, 6), child.LocalPosition);

        // The vectors are position, scale and Euler angles in degrees, in that order.
        Util.AddChild(parent, child, new Vector3(1, 1, 1), new Vector3(3, 3, 3), new Vector3(0, 90, 0));
        Assert.Equal((new Vector3(1, 1, 1), new Vector3(3, 3, 3)), (child.LocalPosition, child.LocalScale));
        Assert.Equal(90f, child.LocalEulerAngles.Y, 3);

        // Unusual arguments do not throw: without a parent the child comes back, without a child
        // the result is null, and a node given itself as parent stays where it was.
        Assert.Same(child, Util.AddChild(null, child));
        Assert.Null(Util.AddChild(parent, null));
        Assert.Same(parent, Util.AddChild(parent, parent));
        Assert.Same(_root, parent.Parent);
    }

    [Fact]
    public void SetLayer_GoesDownTheTreeUnlessAskedNotTo()
    {
        // The narrow call comes first, while the leaf still has its default layer. After the
        // recursive one the difference could no longer be seen.
        Util.SetLayer(_root, Layers.UI, recursive: false);
        Assert.Equal((Layers.UI, Layers.Default), (_root.Layer, _root.Find("B/Leaf")!.Layer));
        Util.SetLayer(_root, Layers.Dynamic);
        Assert.All(new[] { _root, _root.Find("A")!, _root.Find("B/Leaf")! }, n => Assert.Equal(Layers.Dynamic, n.Layer));
    }

    [Fact]
    public void SafeActive_IgnoresAbsentTargets()
    {
        var camera = _root.Find("B/Leaf")!.GetComponent<Camera>();
        camera.SafeActive(false);
        Assert.False(camera!.Node.ActiveSelf);
        ((Node?)null).SafeActive(true);
        // The variable still refers to an object after the destruction, so a plain null check
        // would not stop the next call. ActiveSelf has to stay false.
        SceneManager.Destroy(camera.Node, immediate: true);
        camera.SafeActive(true);
        Assert.False(camera.Node.ActiveSelf);
    }

    [Fact]
    public void DelayWork_WaitsGameTime_AndEndsAtOnceWithoutAnAction()
    {
        var host = new Node("Host").AddComponent<Camera>();
        // Without an action there is nothing to wait for, so the routine ends at once despite the
        // ten seconds.
        Assert.True(host.StartRoutine(Util.DelayWork(10f, null)).IsDone);

        var ran = 0;
        // Five frames are too short for 0.1 seconds and seven are enough. The numbers depend on
        // the scope's frame length and must change with it.
        var routine = host.StartRoutine(Util.DelayWork(0.1f, () => ran++));
        _scope.Step(5);
        Assert.Equal(0, ran);
        _scope.Step(2);
        Assert.Equal(1, ran);
        Assert.True(routine.IsDone);
    }
}
