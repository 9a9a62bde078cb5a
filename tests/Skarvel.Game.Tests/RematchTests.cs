using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

internal static class Draws
{
    /// <summary>Seeds the game's draws so that the next one from 0 to 9 comes out as <paramref name="r"/>.</summary>
    public static void Next(int r)
    {
        for (int seed = 1; ; seed++)
        {
            GameRandom.Init(seed);
            if (GameRandom.Range(0, 10) != r) continue;
            GameRandom.Init(seed);
            return;
        }
    }
}

public class RematchTests
{

    // The opponent's answer is a draw from 0 to 9: 7, 8 and 9 say yes, three times in ten.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_opponent_takes_a_rematch_for_a_draw_of_seven_or_more(int draw)
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, false, balance: 500);
        Match.UntilPaid(f, go);
        var rematch = go.rematch!;
        Assert.Equal("100", go.rematchStakeText!.Value);

        Draws.Next(draw);
        Match.Button(f, "Rematch").Click();
        Assert.True(rematch.speechBubblePlayer!.ActiveSelf);
        Assert.False(go.rematchButton!.ActiveSelf);
        Assert.False(rematch.speechBubble!.ActiveSelf);
        f.Seconds(1.95f);
        Assert.False(rematch.speechBubble.ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(rematch.speechBubble.ActiveSelf);
        Assert.Equal(draw, rematch.Draw);

        bool yes = draw >= 7;
        Assert.Equal(yes, rematch.letsPlayText!.ActiveSelf);
        Assert.Equal(!yes, rematch.iQuitText!.ActiveSelf);
        Assert.Equal(!yes, rematch.homeButton!.ActiveSelf);
        Assert.False(go.rematchButton.ActiveSelf);
        // A yes takes the same stake again at once; a no takes nothing.
        Assert.Equal(yes ? 400 : 500, Match.File.balance);
        Assert.Equal(200, Match.File.prizeAmount);
        if (yes)
        {
            // LOBBY cannot throw away the stake just taken.
            go.abortMultiplayer();
            Assert.False(go.Leaving || SingltonClass.Instance!.abortedMultiplayer);
        }

        var loads = new List<string>();
        f.Rt.Scenes.Loaded += loads.Add;
        f.Seconds(1.4f);
        Assert.False(f.Find("Loading").ActiveSelf);
        f.Seconds(0.1f);
        Assert.Equal(yes, f.Find("Loading").ActiveSelf);
        f.Seconds(2.2f);
        Assert.Equal(yes ? [SceneNames.Multiplayer] : Array.Empty<string>(), loads);
    }

    // The whole balance is enough; the rematch meets the same opponent with the same rank.
    [Fact]
    public void A_balance_equal_to_the_stake_plays_the_same_opponent_again()
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, false, balance: 100, opponentIndex: 9, opponentRank: 2);
        string name = go.opponentName!.Value;
        Match.UntilPaid(f, go);
        Draws.Next(8);
        Match.Button(f, "Rematch").Click();
        f.Seconds(2.1f);
        Assert.Equal(0, Match.File.balance);
        for (int i = 0; i < 60 * 5 && f.Rt.Scenes.ActiveName != SceneNames.Multiplayer; i++) f.Frames(1);
        Assert.Equal(SceneNames.Multiplayer, f.Rt.Scenes.ActiveName);
        Assert.True(GamePlay.instance!.isMultiplayer);

        // Given up at once: a loss against the same rider, counted as the second match.
        f.Frames(30);
        GamePlay.instance.Continue!.SetActive(true);
        f.Find("Give up").GetComponent<Button>()!.Click();
        f.Frames(2);
        go = f.Find("GameOver").GetComponent<GameOver>()!;
        Assert.Equal(name, go.opponentName!.Value);
        Assert.Equal("2", go.opponentRankText!.Value);
        Match.UntilPaid(f, go);
        var file = Match.File;
        Assert.Equal((0, 2, 9), (file.balance, file.totalMatches, file.opponentImageIndex));
        // With nothing left, a second rematch is refused by the coins, not by the opponent.
        Match.Button(f, "Rematch").Click();
        Assert.True(go.rematch!.notEnoughGold!.IsOpen);
    }

    [Fact]
    public void Without_the_stake_the_not_enough_coins_popup_shows_and_nothing_changes()
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, false, balance: 99);
        Match.UntilPaid(f, go);
        var rematch = go.rematch!;
        Match.Button(f, "Rematch").Click();
        Assert.True(rematch.notEnoughGold!.IsOpen);
        Assert.Contains("$100", rematch.notEnoughGold.body!.Value);
        Assert.Contains("$99", rematch.notEnoughGold.body.Value);
        f.Seconds(3f);
        Assert.False(rematch.speechBubblePlayer!.ActiveSelf);
        Assert.False(rematch.speechBubble!.ActiveSelf);
        Assert.Equal(99, Match.File.balance);
        // Back closes the popup; the offer is still there.
        f.Rt.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Rt.Input.SetKey(Key.Escape, false);
        f.Frames(1);
        Assert.False(rematch.notEnoughGold.IsOpen);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        Assert.True(Match.Button(f, "Rematch").IsInteractable);
    }

    // A refusal leaves the home button; it goes to the main menu behind the loading transition.
    [Fact]
    public void After_a_refusal_home_leads_to_the_main_menu()
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, true);
        Match.UntilPaid(f, go);
        Draws.Next(2);
        // Enter presses the button on offer: REMATCH, then HOME once the opponent has said no.
        f.Rt.PressKey(Key.Enter);
        Assert.True(go.rematch!.Asked);
        f.Seconds(2.1f);
        Assert.True(Match.Button(f, "Home").IsInteractable);
        f.Rt.PressKey(Key.Enter);
        Assert.True(f.Find("Loading").ActiveSelf);
        f.Seconds(2.1f);
        Assert.Equal(SceneNames.VehicleSelection, f.Rt.Scenes.ActiveName);
        Assert.Equal(700, Match.File.balance);
    }

    [Theory]
    [MemberData(nameof(WindowShape.Shapes), MemberType = typeof(WindowShape))]
    public void The_wager_results_keep_their_buttons_in_the_window_and_the_glow_on_the_winner(int w, int h)
    {
        using var shape = new WindowShape(w, h);
        foreach (bool won in new[] { true, false })
        {
            using var f = new LevelFixture();
            var go = Match.Open(f, won);
            Match.UntilPaid(f, go);
            Draws.Next(0);
            Match.Button(f, "Rematch").Click();
            f.Seconds(2.1f);
            var outside = shape.Outside(f.Rt, f.Find("Results Canvas").GetComponent<Canvas>()!).ToList();
            Assert.True(outside.Count == 0, $"{(won ? "won" : "lost")} at {w}x{h}: " + string.Join("; ", outside));
            var winner = won ? go.playerProfileImage! : go.opponentProfileImage!;
            Assert.True(System.Numerics.Vector3.Distance(winner.Transform.Position, go.winnerGlow!.Transform.Position) < 1f);
        }
    }
}
