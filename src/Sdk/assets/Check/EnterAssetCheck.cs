using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The hidden entry to the bundle self-test: two passes of exactly ten taps on each of two targets.</summary>
public sealed class EnterAssetCheck : Component
{
    /// <summary>Taps on the left target in this pass.</summary>
    public int leftCnt;

    /// <summary>Taps on the right target in this pass.</summary>
    public int rightCnt;

    /// <summary>Passes still to complete before the last one.</summary>
    public int loopTime = 1;

    /// <summary>Set once the self-test has started; later taps do nothing.</summary>
    public bool enter;

    /// <summary>What starting the self-test does; <see cref="AssetCheck.CheckStart"/> unless a test swaps it.</summary>
    public static Action Starter { get; set; } = AssetCheck.CheckStart;

    /// <summary>One tap on the left target.</summary>
    public void LeftOnClick()
    {
        leftCnt++;
        Enter();
    }

    /// <summary>One tap on the right target.</summary>
    public void RightOnClick()
    {
        rightCnt++;
        Enter();
    }

    /// <summary>Completes a pass when both counts are exactly ten; the last pass starts the self-test.</summary>
    public void Enter()
    {
        if (enter || leftCnt != 10 || rightCnt != 10) return;
        if (loopTime <= 0)
        {
            enter = true;
            Starter();
            return;
        }
        leftCnt = 0;
        rightCnt = 0;
        loopTime--;
    }
}
