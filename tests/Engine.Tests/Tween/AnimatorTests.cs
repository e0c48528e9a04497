/*
 * Plays a procedural popup clip on a node's animator and checks how clip names resolve. The
 * application is static state shared with the animator, so the constructor starts it headless at
 * 1/60 s per frame and Dispose resets it; xUnit builds a new instance for each test case. Frames
 * move only when a test steps them.
 */
using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Tween;

public sealed class AnimatorTests : IDisposable
{
    public AnimatorTests() => Application.StartHeadless(1f / 60f);

    public void Dispose() => Application.Reset();

    [Fact]
    public void APlayedStateRunsItsClipAndSwitchingOffPutsTheNodeBack()
    {
        var node = new Node("window");
        var animator = node.AddComponent<Animator>();
        animator.runtimeAnimatorController = ProceduralClips.CommonPopup();
        var appear = Animator.StringToHash("Common_appear");
        Assert.True(animator.HasState(0, appear));
        Assert.False(animator.HasState(0, Animator.StringToHash("Missing_appear_x")));

        animator.Play(appear, 0, 0);
        // Advancing by zero applies the pose at the play position without moving time, so the
        // alpha of 0 read below is the clip's first pose.
        animator.Advance(0);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(ProceduralClips.AppearLength, info.length);
        Assert.True(info.IsName("Common_appear"));
        Assert.Equal(0f, node.GetComponent<CanvasGroup>()!.alpha);
        for (var i = 0; i < 30; i++) Application.Step();
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(1f, node.GetComponent<CanvasGroup>()!.alpha);

        // Starting part way in gives a pose already shrunk below full scale, so the restore to 1
        // on disabling is a visible change.
        animator.Play("Common_disappear", 0, 0.5f);
        animator.Advance(0);
        Assert.True(node.LocalScale.X < 1f);
        animator.Enabled = false;
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(1f, node.GetComponent<CanvasGroup>()!.alpha);
    }

    [Theory]
    [InlineData("Common_appear", true)]
    [InlineData("StartUI_appear", true)]
    [InlineData("PopUI_disappear", true)]
    [InlineData("Common_Gift_appear", true)]
    [InlineData("PiggyBank_open", false)]
    [InlineData("", false)]
    public void NamedClipsResolveByTheirSuffix(string name, bool found) => Assert.Equal(found, ProceduralClips.Find(name) != null);
}
