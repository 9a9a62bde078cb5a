/*
 * Plays the wager mode from the lobby to the end of the race: which cards open, how the stake is
 * taken and saved, how the opponent is picked, how the pot counts up and which bike decides the
 * race. The lobby tests use the Lobby helper, whose Open writes a record, loads the level
 * selection, presses the wager button and steps past its transition. A card press or BetAndStart
 * then leads through search, pot and departure, and the tests look in at chosen times. The race
 * tests skip the lobby and load the Multiplayer scene themselves. Random seed, singleton, network
 * override and control flags are static, so their values go in before the step that reads them.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>The wager lobby in the real level selection scene, headless: the cards, the stake, the opponent and the pot.</summary>
public sealed class LobbyTests
{
    /// <summary>The game after start-up, online, with the wager mode open and a count of interstitials.</summary>
    private sealed class Lobby : IDisposable
    {
        public readonly LevelFixture F = new();
        public int Interstitials;
        /// <summary>
        /// Names of loaded scenes in the order they came, so a test can tell one load from two.
        /// Open empties it at its end, which leaves just the loads made from the lobby.
        /// </summary>
        public readonly List<string> Loads = new();
        private readonly Action? _oldInterstitial = LevelServices.Interstitial;

        public Lobby()
        {
            LevelServices.Interstitial = () => Interstitials++;
            Device.NetworkOverride = true;
            // This handler sits on the fixture's own runtime, so unlike the two static settings
            // above it needs no undoing in Dispose.
            F.Rt.Scenes.Loaded += Loads.Add;
        }

        public GameData Data => SingltonClass.Instance!.data;
        /// <summary>
        /// Inactive objects count, so it is found whether or not its panel is showing. Single
        /// throws when there is none or more than one.
        /// </summary>
        public MultiplayerUI Ui => F.Rt.FindObjectsOfType<MultiplayerUI>(includeInactive: true).Single();
        public Button Named(string name) => F.Find(name).GetComponent<Button>()!;
        /// <summary>
        /// Cards are named by their stake and not by their index, and the layout table links the
        /// two: card 0 has a stake of 50 and is found as "Bet 50".
        /// </summary>
        public Button Card(int i) => Named($"Bet {MultiplayerUILayout.Tables[i].Stake}");

        /// <summary>The level selection with this record, the wager button pressed and its transition over.</summary>
        public MultiplayerUI Open(int wins = 0, int balance = 1000, Action<GameData>? record = null)
        {
            // One above the unlock level counts as having passed it, so the wager button is open.
            Data.levelsUnlocked = LevelSelection.lvlToUnlockMultiplayer + 1;
            Data.totalWins = wins;
            // Keeps the record consistent, with more matches than wins even when wins is 0.
            Data.totalMatches = wins + 3;
            Data.balance = balance;
            // Runs after the defaults so that a test can override them, and before the load so
            // that the scene sees the result.
            record?.Invoke(Data);
            F.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
            F.Frames(1);
            Named("Multiplayer").Click();
            // The transition into the lobby shows an interstitial, which is already counted when
            // Open returns. Tests that leave the lobby again therefore expect 2.
            F.Seconds(2.1f);
            Loads.Clear();
            return Ui;
        }

        /// <summary>Steps frames, handing each one's texts to <paramref name="seen"/>, until the pot phase is over.</summary>
        public void RunPot(Action<MultiplayerUI> seen)
        {
            // Stops when the transition out of the lobby is pending. The limit of 7 s at 60 frames
            // a second keeps a lobby that never gets there from hanging the test.
            for (int frame = 0; frame < 60 * 7 && !LoadingTransition.Pending(Ui.loadingPanel); frame++)
            {
                F.Frames(1);
                seen(Ui);
            }
        }

        public void Dispose()
        {
            LevelServices.Interstitial = _oldInterstitial;
            Device.NetworkOverride = null;
            F.Dispose();
        }
    }

    [Theory]
    // wins, the cards that take a stake, the card with the glow, the view's position
    [InlineData(0, "TFFFFF", 0, 0f)]     // no card passes the rule yet: the first one is open in the layout
    [InlineData(3, "TFFFFF", 0, 0f)]     // 3 is not more than 3
    [InlineData(4, "TTFFFF", 1, 0f)]
    [InlineData(8, "TTTTFF", 3, 0.685f)] // centred on the glow
    [InlineData(16, "TTTTTT", 5, 1f)]    // clamped at the far end
    public void Cards_open_by_wins_and_only_the_best_one_glows_pulses_and_is_centred(int wins, string open, int best, float position)
    {
        using var l = new Lobby();
        var ui = l.Open(wins);
        Assert.Equal(open, string.Concat(Enumerable.Range(0, 6).Select(i => l.Card(i).Interactable ? "T" : "F")));
        // The lock over a card must be the exact opposite of whether the card takes a stake.
        for (int i = 0; i < 6; i++) Assert.Equal(open[i] == 'F', ui.lockedLevels[i].ActiveSelf);
        // Parent and position are both checked, because a glow hung under the right card could
        // still keep the place it had before.
        Assert.Same(l.Card(best).Transform, ui.levelGlow!.Transform.Parent);
        Assert.Equal(l.Card(best).Transform.Position, ui.levelGlow.Transform.Position);
        // One prize tween may run, that of the best card; the other five must be still.
        for (int i = 0; i < 6; i++) Assert.Equal(i == best, Tweens.IsTweening(ui.prizeCoins[i], playingOnly: true));
        var view = ui.betCards!;
        Assert.Equal(position, view.HorizontalNormalizedPosition, 3);
        // At 0 and 1 the view has reached an end and cannot scroll further, so the glowing card
        // may sit off the middle. Between the ends it has to be centred.
        if (position is > 0f and < 1f)
        {
            float glowX = ui.levelGlow.GetComponent<UiRect>()!.WorldBounds().Center.X;
            Assert.Equal(view.Rect.WorldBounds().Center.X, glowX, 1);
        }
        Assert.Equal(SceneNames.LevelSelection, l.F.Rt.Scenes.ActiveName);
    }

    [Theory]
    // balance, card, online: what the press does
    [InlineData(100, 1, true, "stake")]         // the whole balance is allowed
    [InlineData(99, 1, true, "short")]
    [InlineData(-40, 0, true, "short")]          // an odd save's negative balance counts as none
    [InlineData(5000, 0, false, "offline")]
    public void A_stake_leaves_the_balance_at_once_and_is_on_disk_before_the_search(int balance, int card, bool online, string outcome)
    {
        using var l = new Lobby();
        var ui = l.Open(wins: 0, balance: balance);
        // Written again after the lobby has opened, so the press is judged against exactly this
        // balance, whatever opening did to it.
        l.Data.balance = balance;
        // Goes offline just now, because Open needs a connection to get past the wager button.
        Device.NetworkOverride = online;
        int stake = MultiplayerUILayout.Tables[card].Stake;
        // With 0 wins card 0 alone is open. Unlocking another by hand tests the balance rule apart
        // from the rule on wins.
        if (card > 0) { ui.lockedLevels[card].SetActive(false); l.Card(card).Interactable = true; }
        l.Card(card).Click();

        // Read back with no frame stepped since the click, so the save has to happen within the
        // press itself.
        var file = SaveLoadManager.LoadData()!;
        var notEnough = ui.notEnoughCoins!.GetComponent<Popup>()!;
        var noInternet = LevelSelection.instance!.noInternet!.GetComponent<Popup>()!;
        Assert.Equal(outcome == "short", notEnough.IsOpen);
        Assert.Equal(outcome == "offline", noInternet.IsOpen);
        Assert.Equal(outcome == "stake", ui.StakePlaced);
        Assert.Equal(outcome == "stake", ui.vsPanel!.ActiveSelf);
        Assert.Equal(outcome != "stake", ui.chooseBet!.ActiveSelf);
        if (outcome == "stake")
        {
            Assert.Equal(balance - stake, l.Data.balance);
            Assert.Equal(balance - stake, file.balance);
            // Both sides put in the same stake: 100 out of 100 leaves a balance of 0 and a prize
            // of 200.
            Assert.Equal(2 * stake, file.prizeAmount);
            Assert.Equal((balance - stake).ToString(), ui.walletCoinText!.Value);
            Assert.Equal(stake.ToString(), ui.playerCoinsTxt!.Value);
            Assert.Equal(stake.ToString(), ui.opponentCoinsTxt!.Value);
            // The searching strip runs; no way back from here.
            Assert.True(ui.scrollContent!.ActiveInHierarchy);
            l.F.Find("LevelSelection Canvas").GetComponent<PanelStack>()!.Back();
            Assert.True(ui.vsPanel.ActiveSelf);
            Assert.False(l.F.Find("Back").ActiveSelf);
            Assert.False(l.F.Find("Main menu").ActiveSelf);
        }
        else
        {
            // A refused press leaves the record alone: even -40 stays -40, no prize is noted and
            // no scene loads.
            Assert.Equal(balance, l.Data.balance);
            Assert.Equal(0, l.Data.prizeAmount);
            Assert.Empty(l.Loads);
        }
    }

    /// <summary>
    /// Ten coins leave each side. With a stake of 100 a coin takes 10 from its side, and the pair
    /// adds 20 to the pot. With 25 a side drops by 2 a coin, which is 25 / 10 rounded down, from 23
    /// to 5, while the pot rises by 5 a step up to the full 50.
    /// </summary>
    [Theory]
    [InlineData(100, "90 80 70 60 50 40 30 20 10 0", "20 40 60 80 100 120 140 160 180 200")]
    [InlineData(25, "23 21 19 17 15 13 11 9 7 5", "5 10 15 20 25 30 35 40 45 50")]
    public void The_pot_counts_up_a_coin_a_side_at_a_time(int stake, string sides, string pot)
    {
        using var l = new Lobby();
        var ui = l.Open(balance: 500);
        // Called without a card press, so the stake does not depend on which cards are open.
        ui.BetAndStart(stake);
        var sideSteps = new List<string>();
        var potSteps = new List<string>();
        int flying = 0;
        l.RunPot(u =>
        {
            // Until the pot panel appears the sides show the full stake. Skipping those frames is
            // why the expected steps begin after the first coin, at 90 and not at 100.
            if (!u.betCoinsPanel!.ActiveSelf) return;
            Assert.Equal(u.playerCoinsTxt!.Value, u.opponentCoinsTxt!.Value);
            // A value is noted when it differs from the last one, so the many frames that show the
            // same number count as one step.
            if (sideSteps.Count == 0 || sideSteps[^1] != u.playerCoinsTxt.Value) sideSteps.Add(u.playerCoinsTxt.Value);
            if (potSteps.Count == 0 || potSteps[^1] != u.totalBetCoinsTxt!.Value) potSteps.Add(u.totalBetCoinsTxt!.Value);
            // Keeps the peak over all frames. A flight of 0.3 s with 0.1 s between coins gives
            // about 3 in the air, and the range below leaves one either way.
            flying = Math.Max(flying, u.playerCoinsObjects.Count(c => c.ActiveSelf));
        });
        Assert.Equal(sides, string.Join(' ', sideSteps));
        Assert.Equal(pot, string.Join(' ', potSteps));
        Assert.Equal(stake * 2, ui.total);
        // A coin takes 0.3 s to reach the pot, a new one leaves every 0.1 s, and all are gone at the end.
        Assert.InRange(flying, 2, 4);
        Assert.All(ui.playerCoinsObjects.Concat(ui.opponentCoinsObjects), c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// The stored index is brought into 0 to Count - 1, shown, and then moved on by one: Count + 2
    /// shows 2 and stores 3, and -1 shows the last portrait and stores 0. In C# a plain % would
    /// leave -1 negative, which is no valid index.
    /// </summary>
    [Theory]
    // stored index, portrait shown, index after
    [InlineData(0, 0, 1)]
    [InlineData(OpponentProfile.Count - 1, OpponentProfile.Count - 1, 0)]  // the last portrait wraps round
    [InlineData(OpponentProfile.Count + 2, 2, 3)]                           // an odd save's index stays inside the rotation
    [InlineData(-1, OpponentProfile.Count - 1, 0)]
    public void Opponents_come_in_a_fixed_rotation_that_wraps(int stored, int shown, int next)
    {
        using var l = new Lobby();
        var ui = l.Open(record: d => d.opponentImageIndex = stored);
        ui.BetAndStart(50);
        Assert.Equal("SEARCHING...", ui.opponentName!.Value);
        // The search lasts 2 s. Before that the name is the placeholder checked above, and the
        // pick shows once it is over.
        l.F.Seconds(2.05f);
        var profile = OpponentProfile.Shared;
        Assert.Same(profile.opponentProfileImageSprite[shown], ui.opponentProfileImage!.Sprite);
        Assert.Equal(profile.opponentNamess[shown], ui.opponentName.Value);
        Assert.Equal(next, l.Data.opponentImageIndex);
        Assert.False(ui.scrollContent!.ActiveSelf);
        Assert.True(ui.opponentRank!.ActiveSelf);

        // The next stake of the next lobby shows the next portrait.
        ui = l.Open();
        // Open was called without a record callback this time, so the index is still the one the
        // first stake stored.
        ui.BetAndStart(50);
        l.F.Seconds(2.05f);
        Assert.Same(profile.opponentProfileImageSprite[next], ui.opponentProfileImage!.Sprite);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]                            // an odd save's rank counts as 0
    public void The_opponents_rank_is_the_players_or_one_above(int rank)
    {
        using var l = new Lobby();
        var ui = l.Open(record: d => d.currentRank = rank);
        // A rank of 5 may draw 5 or 6, and -3 is lifted to 0 and may draw 0 or 1.
        int low = Math.Max(0, rank);
        var drawn = new HashSet<int>();
        // The seeds are fixed, so the result is the same on each run. Between them they must
        // produce both ranks, hence the count of 2 at the end.
        for (int seed = 1; seed <= 12; seed++)
        {
            GameRandom.Init(seed);
            // Called directly, so the draw comes right after the new seed and no search has to be
            // waited for.
            ui.OpponentDisplay();
            int r = l.Data.opponentRank;
            Assert.InRange(r, low, low + 1);
            Assert.Equal(r.ToString(), ui.opponentRankText!.Value);
            Assert.Same(Art.RankBadge(r), ui.opponentRankBadge!.Sprite);
            drawn.Add(r);
        }
        Assert.Equal(2, drawn.Count);
    }

    [Fact]
    public void From_the_stake_to_the_race_scene_in_about_nine_seconds_with_the_pick_saved()
    {
        using var l = new Lobby();
        var ui = l.Open(wins: 1, balance: 300, record: d => { d.opponentImageIndex = 4; d.currentRank = 2; });
        Assert.Equal(1, l.Interstitials); // the one on the way into the lobby
        l.Card(0).Click();
        // Close to 7 s after the stake the race button is up but the lobby has not begun to leave.
        // The next step, to 8.9 s, finds it on its way out.
        l.F.Seconds(6.9f);
        Assert.True(l.F.Find("Race now").ActiveSelf);
        Assert.Empty(l.Loads);
        l.F.Seconds(2f);
        Assert.True(ui.loadingPanel!.ActiveSelf);
        Assert.Equal(2, l.Interstitials);
        // Stops on the frame of the first load, with up to a second of slack, because the exact
        // frame on which the transition ends does not matter.
        for (int frame = 0; frame < 60 && l.Loads.Count == 0; frame++) l.F.Frames(1);
        Assert.Equal([SceneNames.Multiplayer], l.Loads);

        // Leaving the lobby saved the rotation and the drawn rank.
        var file = SaveLoadManager.LoadData()!;
        // The record began with index 4, rank 2 and a balance of 300: the index moves to 5, the
        // rank drawn is 2 or 3, the stake of 50 leaves 250 and the prize is 100.
        Assert.Equal(5, file.opponentImageIndex);
        Assert.InRange(file.opponentRank, 2, 3);
        Assert.Equal(250, file.balance);
        Assert.Equal(100, file.prizeAmount);
        Assert.True(SingltonClass.Instance!.isMultiplayer);
        l.F.Frames(2);
        Assert.NotNull(GamePlay.instance!.aiPlayer);
    }

    [Fact]
    public void The_race_button_goes_at_once_and_only_one_load_follows()
    {
        using var l = new Lobby();
        var ui = l.Open();
        l.Card(0).Click();
        // By now the button can be pressed, well before the lobby would leave by itself.
        l.F.Seconds(5.2f);
        var race = l.Named("Race now");
        Assert.True(race.IsInteractable);
        race.Click();
        race.Click();
        Assert.True(ui.loadingPanel!.ActiveSelf);
        l.F.Seconds(2.2f);
        // Runs on to 10.4 s after the stake, past the roughly 9 s at which an untouched lobby
        // departs, so a second load from that path would be caught.
        for (int frame = 0; frame < 60 * 3; frame++) l.F.Frames(1);
        Assert.Equal([SceneNames.Multiplayer], l.Loads);
        Assert.Equal(2, l.Interstitials);
    }

    [Fact]
    public void The_main_menu_button_leads_through_the_start_up_scene()
    {
        using var l = new Lobby();
        l.Open();
        var home = l.Named("Main menu");
        home.Click();
        // The second press falls into the running transition and must add neither a load nor an
        // interstitial.
        home.Click();
        l.F.Seconds(2.2f);
        for (int frame = 0; frame < 10 && l.Loads.Count == 0; frame++) l.F.Frames(1);
        Assert.Equal([SceneNames.MainMenu], l.Loads);
        Assert.Equal(2, l.Interstitials);
    }
}

/// <summary>
/// The cards and the versus panel are not shown together, so one run measures the lobby twice,
/// before and after the stake.
/// </summary>
public sealed class LobbyLayoutTests
{
    [Theory]
    [MemberData(nameof(WindowShape.Shapes), MemberType = typeof(WindowShape))]
    public void Every_control_of_the_lobby_stays_inside_the_window(int w, int h)
    {
        // The shape comes before the fixture, so the game starts up at this size. The two are
        // disposed in the reverse order.
        using var shape = new WindowShape(w, h);
        using var f = new LevelFixture();
        Device.NetworkOverride = true;
        // The Lobby helper is not used here, so the override has to be taken back by hand, also
        // when the assertion fails.
        try
        {
            SingltonClass.Instance!.data.levelsUnlocked = LevelSelection.lvlToUnlockMultiplayer + 1;
            // With 16 wins all six cards are open.
            SingltonClass.Instance.data.totalWins = 16;
            f.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
            f.Frames(1);
            f.Find("Multiplayer").GetComponent<Button>()!.Click();
            f.Seconds(2.1f);
            var canvas = f.Find("LevelSelection Canvas").GetComponent<Canvas>()!;
            // The cards scroll inside their view; the view itself must be in the window.
            var outside = shape.Outside(f.Rt, canvas, "cards").Where(s => !s.Contains(": Bet ")).ToList();
            var view = f.Find("Bet cards").GetComponent<UiRect>()!.WorldBounds();
            // The bounds are compared with the window's own size, 0 to w across and 0 to h up.
            if (view.X < 0 || view.XMax > w || view.Y < 0 || view.YMax > h) outside.Add("the cards' view");
            var ui = f.Rt.FindObjectsOfType<MultiplayerUI>()[0];
            ui.BetAndStart(2500);
            // Late enough for the opponent, the pot and the race button to be in place, and before
            // the lobby leaves at about 9 s.
            f.Seconds(7f);
            outside.AddRange(shape.Outside(f.Rt, canvas, "versus").Where(s => !s.Contains(": Bet ")));
            Assert.Empty(outside);
        }
        finally { Device.NetworkOverride = null; }
    }
}

/// <summary>The race scene "Multiplayer": a real wager race against the opponent's bike.</summary>
public sealed class WagerRaceTests
{
    /// <summary>Straight into the race from a fresh start with this seed, as --seed N --scene Multiplayer does.</summary>
    private static (LevelFixture f, GamePlay gp) Race(int seed)
    {
        // Seeded before the game starts, because the layout drawn on the way into the race must
        // follow from this number.
        GameRandom.Init(seed);
        var f = new LevelFixture();
        // Cleared so that the jump has to set it; the seeded test expects it to be true
        // afterwards.
        SingltonClass.Instance!.isMultiplayer = false;
        SceneCatalog.JumpTo(f.Rt, SceneNames.Multiplayer);
        f.Frames(2);
        // The caller owns the fixture and has to dispose it before the next race, since the game's
        // instances are static.
        return (f, GamePlay.instance!);
    }

    [Fact]
    public void A_seeded_race_puts_both_bikes_on_a_drawn_layout_and_the_opponent_rides_off()
    {
        var layouts = new List<int>();
        for (int seed = 1; seed <= 4; seed++)
        {
            var (f, gp) = Race(seed);
            using (f)
            {
                Assert.Equal(SceneNames.Multiplayer, f.Rt.Scenes.ActiveName);
                Assert.True(SingltonClass.Instance!.isMultiplayer);
                Assert.True(gp.isMultiplayer);
                layouts.Add(gp.CurrentLevelPlaying);
                // Layouts start at different places, so the distances below are measured from the
                // start of the one drawn.
                var start = gp.BikePositions[gp.CurrentLevelPlaying].Position;
                var ai = gp.aiPlayer!.GetComponent<Enemy_Motorcycle_Controller>()!;
                var me = gp.currentPlayer!.GetComponent<Motorcycle_Controller>()!;
                Assert.Same(ai, Enemy_Motorcycle_Controller.instance);
                Assert.Same(me, Motorcycle_Controller.instance);
                Assert.True(gp.enemyDistanceSlider!.Entity.ActiveSelf);
                Assert.True(f.Find("Leave race").GetComponent<Button>() is not null);

                // Its throttle is held open; the player's bike, untouched, stays behind near the start.
                f.Seconds(3f);
                Assert.True(ai.accelerate);
                Assert.True(ai.body!.Position.X - start.X > 15f, $"the opponent moved only to {ai.body.Position.X - start.X:0.0} on layout {gp.CurrentLevelPlaying}");
                Assert.True(me.body!.Position.X - start.X < 5f);
                // The progress bars must agree with the positions: the opponent is ahead on both.
                Assert.True(gp.enemyDistanceSlider.Value > gp.distanceSlider!.Value);
            }
        }
        // The four seeds are fixed, so this cannot fail by chance on one run and pass on the next.
        Assert.True(layouts.Distinct().Count() > 1, "every seed drew the same layout");

        // The same seed draws the same layout again.
        var (again, race) = Race(3);
        // Seeds count from 1 and the list from 0, so layouts[2] belongs to seed 3.
        using (again) Assert.Equal(layouts[2], race.CurrentLevelPlaying);
    }

    [Theory]
    [InlineData(false, false)]   // a race starts undecided, whatever the last one left
    [InlineData(true, true)]     // a respawn reload goes on with the race it belongs to
    public void A_race_clears_the_last_outcome_when_it_starts_but_not_on_a_respawn_reload(bool respawn, bool kept)
    {
        using var f = new LevelFixture();
        var state = SingltonClass.Instance!;
        state.isWon = true;
        state.matchOutcomeDecided = true;
        // This flag tells a respawn reload from a new race, so it has to be in place before the
        // load.
        OnTriggerOrCollision.playerDestroyed = respawn;
        f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer);
        f.Frames(2);
        Assert.Equal(kept, state.isWon);
        Assert.Equal(kept, state.matchOutcomeDecided);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_bike_over_the_finish_decides_and_the_players_finish_ends_the_race(bool playerFirst)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var state = SingltonClass.Instance!;
        // Starts from the opposite of the expected outcome, so a value left over from before
        // cannot pass for the result.
        state.isWon = !playerFirst;
        var gp = f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer);
        f.Frames(2);
        Assert.NotNull(gp.aiPlayer);
        // With no throttle the player's bike stays near the start, so the opponent needs no help
        // to finish first.
        if (playerFirst)
        {
            // A head start: the opponent waits two seconds.
            Enemy_Motorcycle_Controller.isControllable = false;
            f.Hold(ScriptControl.Throttle);
            f.Seconds(2f);
            Enemy_Motorcycle_Controller.isControllable = true;
        }
        // Stops on the frame that decides the race, so the checks below see the state right after
        // the first finish. The limit is 30 s.
        for (int frame = 0; frame < 60 * 30 && !state.matchOutcomeDecided; frame++) f.Frames(1);
        Assert.True(state.matchOutcomeDecided);
        Assert.Equal(playerFirst, state.isWon);
        // At this moment the bike that has finished is out of control and the other one still
        // rides.
        Assert.Equal(playerFirst, !Motorcycle_Controller.isControllable);
        Assert.Equal(!playerFirst, !Enemy_Motorcycle_Controller.isControllable);
        // Neither finish ends the run at once: the player's ends it 3 s later, the rival's a few seconds of
        // riding later (a lost race is not ridden to the end), and the outcome stands.
        f.Seconds(1f);
        Assert.Equal(SceneNames.Multiplayer, f.Rt.Scenes.ActiveName);
        f.Hold(ScriptControl.Throttle);
        var loads = new List<string>();
        // Added after the race scene itself has loaded, so the list holds just what follows it.
        f.Rt.Scenes.Loaded += loads.Add;
        for (int frame = 0; frame < 60 * 30 && loads.Count == 0; frame++) f.Frames(1);
        Assert.Equal([SceneNames.GameOver], loads);
        Assert.Equal(playerFirst, GameOver.leveldone);
        // The player may still be riding after a lost race, and that must not turn the result into
        // a win.
        Assert.Equal(playerFirst, state.isWon);
        Assert.True(state.isMultiplayer);
        // The opponent is stopped at the end in both cases. The player's control is checked only
        // for a won race, where crossing the line took it away.
        Assert.False(Enemy_Motorcycle_Controller.isControllable || (playerFirst && Motorcycle_Controller.isControllable));
    }
}
