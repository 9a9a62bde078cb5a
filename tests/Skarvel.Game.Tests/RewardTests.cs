/*
 * Checks how a coin reward reaches the player: adReward counts it into the wallet text in steps,
 * the saved balance follows at the end of the count, and a fading sound and flying coins go with
 * it. Each test has its own LevelFixture and moves time on by running frames, so the RunFor calls
 * add up to the moment of a check. Screens are reached through static instances, which are read
 * after their scene is loaded.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

public sealed class RewardTests : IDisposable
{
    private readonly LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose() => _f.Dispose();

    private CoinsReward OpenLevelSelection(int balance)
    {
        // The balance goes to disk before the scene loads, so the screen and the save file start
        // from the same amount.
        Progress.Data.balance = balance;
        Progress.SaveAndReadBack();
        Rt.Scenes.LoadNow(SceneNames.LevelSelection);
        Rt.Frame(1f / 60f);
        return CoinsReward.instance!;
    }

    private static string Wallet(CoinsReward r) => r.walletCoinText!.Value;

    /// <summary>
    /// Step k shows the balance plus reward times k over 5, rounded down, and the sixth repeats the
    /// fifth. For 14 that adds 2, 5, 8, 11, 14, 14; for 3 it adds 0, 1, 1, 2, 3, 3.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 270, 290, 310, 330, 350, 350 })]
    // Not a multiple of 5: the count still ends on exactly the reward.
    [InlineData(14, new[] { 252, 255, 258, 261, 264, 264 })]
    [InlineData(3, new[] { 250, 251, 251, 252, 253, 253 })]
    public void The_wallet_counts_up_in_six_steps_a_tenth_of_a_second_apart_and_the_last_value_is_saved_then(int reward, int[] shown)
    {
        var r = OpenLevelSelection(250);
        r.rewardCoins = reward;
        r.adReward();
        var seen = new List<string> { Wallet(r) };
        // The half step puts the later readings at 0.15 to 0.55 s, midway between the changes. The
        // save is then absent at 0.55 s and present at 0.65 s.
        Rt.RunFor(0.05f);
        for (int i = 1; i < 6; i++)
        {
            Rt.RunFor(0.1f);
            seen.Add(Wallet(r));
        }
        Assert.Equal(shown.Select(Widgets.Money), seen);
        Assert.Equal(250, SaveLoadManager.LoadData()!.balance); // not yet: the save comes with the end of the count
        Rt.RunFor(0.1f);
        Assert.Equal(shown[^1], SaveLoadManager.LoadData()!.balance);
        Assert.Equal(shown[^1], Progress.Data.balance);
    }

    [Fact]
    public void The_coin_sound_fades_after_each_step_and_is_back_at_full_volume_3_s_after_the_last()
    {
        var r = OpenLevelSelection(250);
        var fx = SoundManager.instance!.coinsBet!;
        Assert.Equal(1f, fx.Volume);
        r.adReward();
        Rt.RunFor(0.7f);
        Assert.True(fx.Volume < 1f);
        // The last step is at 0.5 s, its fade runs to 3.5 s, and the volume comes back 0.1 s after that.
        Rt.RunFor(2.85f);
        // The clock stands at 3.55 s here, between the end of the fade and the reset at 3.6 s.
        Assert.True(fx.Volume < 0.05f, $"volume {fx.Volume}");
        Rt.RunFor(0.1f);
        Assert.Equal(1f, fx.Volume);
    }

    [Fact]
    public void Ten_coins_are_asked_for_a_pool_of_six_flies_six_and_each_returns_as_it_lands()
    {
        GameRandom.Init(11);
        var r = OpenLevelSelection(250);
        var root = r.Transform.Parent!;
        var small = CoinsRewardKit.Build(root, r.walletCoinText!, r.startPos!, null);
        small.coinAnim!.maxCoins = 6;
        Rt.Frame(1f / 60f);
        Assert.Equal(6, small.coinAnim.Idle);
        small.coinAnim.AnimateCoins(r.startPos!.Position, r.endPos!.Position, CoinsReward.CoinsPerReward);
        var idle = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            idle.Add(small.coinAnim.Idle);
            Rt.RunFor(0.05f);
        }
        Assert.Equal(0, idle[0]);
        Assert.Equal(0, idle[13]); // no flight is shorter than 0.7 s
        Assert.Equal(6, idle[^1]);
        // The idle count never falls, so a coin that has landed is not sent out again to make up
        // the ten.
        Assert.True(idle.Zip(idle.Skip(1)).All(p => p.First <= p.Second));
        Assert.True(idle.Distinct().Count() > 3, "coins should come back one by one: " + string.Join(",", idle));
        // Filtering by parent leaves out coins that belong to the screen's own reward under the
        // same root.
        Assert.Equal(6, root.Entity.GetComponentsInChildren<Image>(includeInactive: true).Count(i => i.Entity.Name == "Coin" && i.Transform.Parent == small.Transform));
    }

    [Fact]
    public void Leaving_the_screen_during_the_count_still_stores_the_reward()
    {
        var r = OpenLevelSelection(250);
        r.adReward();
        Rt.RunFor(0.2f);
        Rt.Scenes.LoadNow(SceneNames.VehicleSelection);
        Rt.Frame(1f / 60f);
        // At 0.2 s the save due at about 0.6 s has not happened, so leaving has to store the full
        // 100 and end the fade.
        Assert.Equal(350, SaveLoadManager.LoadData()!.balance);
        Assert.Equal(1f, SoundManager.instance!.coinsBet!.Volume);
    }

    [Fact]
    public void Coins_paid_on_the_main_menu_show_in_the_garage_it_slides_to()
    {
        Progress.Data.balance = 250;
        Rt.OpenMainMenu();
        CoinsReward.instance!.adReward();
        Rt.RunFor(0.7f);
        Assert.Equal(Widgets.Money(350), MainMenu.instance!.balanceText!.Value);
        Rt.Button("Play").Click();
        Rt.RunFor(LoadingTransition.Wait1 + LoadingTransition.Wait2 + 0.1f);
        Assert.Equal(Widgets.Money(350), VehicleSelection.instance!.balanceText!.Value);
    }

    [Fact]
    public void The_free_coins_button_without_a_connection_shows_only_the_notice()
    {
        // The override is static, so the finally must clear it or later tests would run without a
        // connection.
        Device.NetworkOverride = false;
        try
        {
            Rt.OpenMainMenu();
            Rt.Button("Free Coins").Click();
            Rt.Frame(1f / 60f);
            Assert.True(CoinsReward.instance!.noInternetPanel!.ActiveSelf);
            Assert.Null(AdsSetup.Network!.VideoGameId);
            Assert.False(AdScreen.instance!.FullScreenOpen);
        }
        finally { Device.NetworkOverride = null; }
    }
}
