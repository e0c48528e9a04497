using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>The piggy-bank window on the shipped template of a booted game: the pig's clips run, and their lengths time what follows them.</summary>
public sealed class PiggyBankTests
{
    private const float Frame = BootedGame.FixedDelta;

    // Wins a level paying 15 coins and declines the Win dialog's offer: the bank window opens with the level's coins; its bank node.
    private static PiggyNode WinIntoTheBank(BootedGame game, int saved)
    {
        game.PlayFromHome();
        SaveManager.curPigCount = saved;
        Assert.Equal(15, GameManager.cachedConfig!.levelcoin);
        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Win");
        game.Until(() => BootedGame.Dialog(1) != null, 10f, "the Win dialog did not open");
        game.Press(BootedGame.Dialog(1)!, "Root/Content/Btn_No/Image");
        game.Until(() => Window.Get<PiggyBankWindow>() is { } w && w.Node.ActiveInHierarchy, 5f, "the bank window did not open");
        return Window.Get<PiggyBankWindow>()!.Node.Find("Root/Bank")!.GetComponent<PiggyNode>()!;
    }

    private static bool Playing(Animator? a, string state) => a != null && a.Enabled && a.GetCurrentAnimatorStateInfo(0).IsName(state);

    // Steps for some seconds, checking each frame; the largest of a measure over them.
    private static float Watch(BootedGame game, float seconds, Func<float> measure, Action check)
    {
        var max = 0f;
        for (var i = 0; i < (int)(seconds / Frame); i++)
        {
            game.Step();
            check();
            max = MathF.Max(max, measure());
        }
        return max;
    }

    // How far a node is from an unscaled, unrotated pose.
    private static float Deviation(Node n) => Vector3.Distance(n.LocalScale, Vector3.One) + (1f - MathF.Abs(n.LocalRotation.W));

    [Theory]
    [InlineData(590, 600, true)]
    [InlineData(100, 115, false)]
    public void The_pig_takes_the_coins_for_its_clip_length_then_the_state_follows_and_a_full_bank_ends_in_PiggyBankFull(int saved, int count, bool full)
    {
        using var game = new BootedGame();
        var bank = WinIntoTheBank(game, saved);
        var pig = bank.PiggyBank!;
        var length = Util.GetAnimTime(pig, PiggyClips.Collection);
        // The clip is found, so the wait is not the one-second fallback, and it lasts as long as the count-up.
        Assert.Equal(3.5f, length);
        Assert.Equal(count, SaveManager.curPigCount);
        Assert.True(Playing(pig, PiggyClips.Collection));

        // The pig visibly moves while it fills, then the bank shows the state of the new count.
        var notFull = GameConfigManager.GetConst(61);
        var moved = Watch(game, length - 0.1f, () => Deviation(pig.Node), () =>
        {
            Assert.Equal(notFull, bank.DesText!.text);
            Assert.True(Playing(pig, PiggyClips.Collection));
        });
        Assert.True(moved > 0.05f, "the pig did not move");
        Assert.False(bank.Button_Buy!.Node.ActiveSelf);

        game.Seconds(0.2f);
        Assert.Equal(GameConfigManager.GetConst(full ? 60 : 61), bank.DesText.text);
        Assert.Equal((full, !full), (bank.Button_Buy.Node.ActiveSelf, bank.Button_Buy1!.Node.ActiveSelf));
        Assert.Equal($"{count}", bank.CurText!.text);
        Assert.True(Playing(pig, full ? PiggyClips.Full : PiggyClips.Collection));
        if (full)
        {
            // The full pig keeps pulsing.
            Assert.True(Watch(game, 2f, () => Deviation(pig.Node), () => Assert.True(Playing(pig, PiggyClips.Full))) > 0.02f, "the full pig did not move");
            Assert.True(pig.GetCurrentAnimatorStateInfo(0).loop);
        }
        else
        {
            Assert.Equal(Vector3.One, pig.Node.LocalScale);
        }

        // Closing the window books the win and goes home.
        game.Press(Window.Get<PiggyBankWindow>()!, "Root/TopGroup/BtnClose");
        game.Until(() => GameManager.isStartScene && BootedGame.Home?.Node.ActiveInHierarchy == true, 5f, "the home screen did not open");
        Assert.Single(game.SaveResults);
        Assert.Equal(count, SaveManager.curPigCount);
        game.AssertNoErrors();
    }

    [Fact]
    public void The_bought_bank_shakes_open_for_its_clip_length_then_lists_the_rewards_and_the_reward_pig_is_left_at_rest()
    {
        using var game = new BootedGame();
        var bank = WinIntoTheBank(game, 600);
        var reward = bank.PiggyBankReward!;
        var glow = reward.Node.Find("Glow")!;
        Assert.True(reward.Node.ActiveSelf && !bank.PiggyBank!.Node.ActiveSelf);
        var rest = (reward.Node.LocalScale, reward.Node.LocalRotation, glow.LocalScale, glow.LocalRotation);
        var coins = SaveManager.coins;

        SaleProxy.onBuy!(GameManager.goodsConfig[PiggyNode.GoodsId], true);
        Assert.Equal((0, coins + 600), (SaveManager.curPigCount, SaveManager.coins));
        Assert.True(Playing(reward, PiggyClips.Open));
        var length = Util.GetAnimTime(reward, PiggyClips.Open);
        Assert.NotEqual(1f, length);

        // The buy button takes clicks again when the opening has run: not before its length, and at once after.
        var moved = 0f;
        var took = game.Until(() =>
        {
            moved = MathF.Max(moved, Deviation(reward.Node) + Deviation(glow));
            return bank.Button_Buy!.interactable;
        }, length + 0.5f, "the opening never ended");
        Assert.InRange(took, length - 2 * Frame, length + 2 * Frame);
        Assert.True(moved > 0.2f, "the bank did not shake open");
        game.Until(() => Window.Get<RewardWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "no reward list");

        // Half a second later the bank is empty again; the full bank is put back as it was for its next showing.
        game.Seconds(0.6f);
        Assert.True(bank.PiggyBank!.Node.ActiveSelf && !reward.Node.ActiveSelf && !reward.Enabled);
        Assert.Equal(rest, (reward.Node.LocalScale, reward.Node.LocalRotation, glow.LocalScale, glow.LocalRotation));
        Assert.Equal(1f, reward.Node.GetComponent<CanvasGroup>()?.alpha ?? 1f);
        game.AssertNoErrors();
    }
}
