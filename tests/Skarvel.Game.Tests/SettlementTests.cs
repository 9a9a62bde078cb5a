using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>Opens the real results scene headless after a wager match.</summary>
internal static class Match
{
    /// <summary>
    /// The results of a match with a pot of twice <paramref name="stake"/>: <paramref name="won"/> true or
    /// false is a match decided at the finish, null one that reached the results with neither bike there
    /// (the last match's win still in <c>isWon</c>).
    /// </summary>
    public static GameOver Open(LevelFixture f, bool? won, int balance = 500, int stake = 100, int opponentIndex = 5, int opponentRank = 3, Action<GameData>? record = null)
    {
        var state = SingltonClass.Instance!;
        var d = state.data;
        d.balance = balance;
        d.prizeAmount = 2 * stake;
        d.opponentImageIndex = opponentIndex;
        d.opponentRank = opponentRank;
        record?.Invoke(d);
        state.isMultiplayer = true;
        state.stakeInPlay = true;
        state.matchOutcomeDecided = won is not null;
        state.isWon = won ?? true;
        f.Rt.Scenes.LoadNow(SceneNames.GameOver);
        f.Frames(1);
        return f.Find("GameOver").GetComponent<GameOver>()!;
    }

    /// <summary>Steps frames until the pot has moved and the buttons are free (at most 10 s).</summary>
    public static void UntilPaid(LevelFixture f, GameOver go)
    {
        for (int i = 0; i < 600 && !go.PaidOut; i++) f.Frames(1);
        Assert.True(go.PaidOut, "the payout did not end");
    }

    /// <summary>What the save file holds now.</summary>
    public static GameData File => SaveLoadManager.LoadData();

    public static Button Button(LevelFixture f, string name) => f.Find(name).GetComponent<Button>()!;
}

public class SettlementTests
{
    // The two examples of a stake of 100 from a balance of 500: the wallet and the pot as they count, the file as it ends.
    [Theory]
    [InlineData(true, "540 580 620 660 700", 700, 1)]
    [InlineData(false, "", 500, 0)]
    public void A_match_is_counted_and_its_pot_moves_to_the_winner(bool won, string walletSteps, int balance, int wins)
    {
        using var f = new LevelFixture();
        Motorcycle_Controller.score = 170; // flips of the race
        var go = Match.Open(f, won, record: d => { d.totalMatches = 4; d.totalWins = 2; });
        var state = SingltonClass.Instance!;
        Assert.False(state.matchOutcomeDecided);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.True(go.multiPlayerPanel!.ActiveSelf);
        Assert.False(go.singlePlayerPanel!.ActiveSelf);
        Assert.Equal("500", go.walletCoinText!.Value);
        Assert.Equal("200", go.totalBetCoinsTxt!.Value);
        // The glow sits on the winner's portrait.
        var winner = won ? go.playerProfileImage! : go.opponentProfileImage!;
        Assert.Equal(winner.Transform.Position, go.winnerGlow!.Transform.Position);

        var wallet = new List<string>();
        var pot = new List<string>();
        var target = (won ? go.walletCoinText.Transform : go.opponentProfileImage!.Transform).Position;
        bool firstLanded = false;
        while (!go.PaidOut)
        {
            f.Frames(1);
            if (wallet.Count == 0 || wallet[^1] != go.walletCoinText.Value) wallet.Add(go.walletCoinText.Value);
            if (pot.Count == 0 || pot[^1] != go.totalBetCoinsTxt.Value) pot.Add(go.totalBetCoinsTxt.Value);
            var first = go.bettedCoinsObjects[0];
            if (!firstLanded && pot.Count > 2 && !first.ActiveSelf)
            {
                firstLanded = true;
                Assert.True(System.Numerics.Vector3.Distance(target, first.Transform.Position) < 1f, "the first coin did not land on the winner");
            }
        }
        Assert.True(firstLanded);
        // The count's fading coin sound is over: the buttons after it click at full volume.
        Assert.Equal(1f, SoundManager.instance!.coinsBet!.Volume);
        Assert.Equal(("500 " + walletSteps).Trim(), string.Join(' ', wallet));
        Assert.Equal("200 180 160 140 120 100 80 60 40 20 0", string.Join(' ', pot));

        var file = Match.File;
        Assert.Equal((balance, 5, 2 + wins), (file.balance, file.totalMatches, file.totalWins));
        // Asking again for nothing (a second look) changes nothing more.
        f.Seconds(3f);
        Assert.Equal((balance, 5), (Match.File.balance, Match.File.totalMatches));
        Assert.True(Match.Button(f, "Rematch").IsInteractable);
        Assert.True(go.Settled);
    }

    // The file is written as the screen opens: a game closed at any moment of the count keeps the pot and both counters.
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(2.45f)]
    public void A_game_closed_during_the_count_keeps_the_settled_match(float after)
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, true, balance: 300, stake: 50);
        f.Seconds(after);
        Assert.False(go.PaidOut);
        f.Rt.Dispose();
        var file = Match.File;
        Assert.Equal((400, 1, 1), (file.balance, file.totalMatches, file.totalWins));
    }

    // A give-up after a crash reaches the results with neither bike at the finish: a loss, even after a won match.
    [Fact]
    public void A_race_given_up_is_a_lost_match_whatever_the_last_match_left()
    {
        using var f = new LevelFixture();
        var state = SingltonClass.Instance!;
        state.data.balance = 400;
        state.data.prizeAmount = 200;
        state.stakeInPlay = true;
        state.isWon = true; // left by the last match
        f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer);
        f.Frames(30);
        GamePlay.instance!.Continue!.SetActive(true);
        GamePlay.instance.forcontinue = true;
        f.Find("Give up").GetComponent<Button>()!.Click();
        f.Frames(2);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);

        var go = f.Find("GameOver").GetComponent<GameOver>()!;
        Assert.False(go.MatchWon);
        Assert.Equal(go.opponentProfileImage!.Transform.Position, go.winnerGlow!.Transform.Position);
        Match.UntilPaid(f, go);
        var file = Match.File;
        Assert.Equal((400, 1, 0), (file.balance, file.totalMatches, file.totalWins));
        Assert.Equal("400", go.walletCoinText!.Value);
    }

    // A race on the flat level with a stake of 100 taken from a balance of 500.
    private static (SingltonClass, GamePlay) StakedRace(LevelFixture f)
    {
        var state = SingltonClass.Instance!;
        state.data.balance = 400;
        state.data.prizeAmount = 200;
        state.stakeInPlay = true;
        return (state, f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer));
    }

    // How a race ends when the player's bike is not the one over the line.
    [Theory]
    [InlineData("rival first, player standing", false)]
    [InlineData("rider over the line without the bike", true)]
    public void A_race_ends_on_the_first_racer_over_the_line(string how, bool won)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var (state, gp) = StakedRace(f);
        f.Frames(10);
        if (won) gp.FinishReached();
        else { state.isWon = false; state.matchOutcomeDecided = true; }
        f.Frames(2);
        Assert.True(state.matchOutcomeDecided, how);
        Assert.Equal(won, state.isWon);
        if (!won)
        {
            // Said at once; the results follow a few seconds of riding later, not never.
            Assert.True(gp.raceLostBanner!.ActiveSelf);
            f.Seconds(GamePlay.RaceOverSeconds - 1f);
            Assert.Equal(SceneNames.Multiplayer, f.Rt.Scenes.ActiveName);
            f.Seconds(1.5f);
            Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
            Match.UntilPaid(f, f.Find("GameOver").GetComponent<GameOver>()!);
            Assert.Equal((400, 1, 0), (Match.File.balance, Match.File.totalMatches, Match.File.totalWins));
        }
    }

    // A race cannot be run twice on one stake, and a race nobody staked for pays no pot.
    [Fact]
    public void A_stake_pays_for_one_race_only()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var (state, gp) = StakedRace(f);
        f.Frames(2);
        Assert.False(f.Find("Restart").ActiveSelf);
        gp.Restart();
        f.Frames(2);
        Assert.Equal(SceneNames.Multiplayer, f.Rt.Scenes.ActiveName);

        // The first results settle the stake; the same results reached again (no new stake) pay nothing.
        var go = Match.Open(f, won: true, balance: 400, stake: 100);
        Match.UntilPaid(f, go);
        Assert.Equal((600, 1, 1), (Match.File.balance, Match.File.totalMatches, Match.File.totalWins));
        state.matchOutcomeDecided = true;
        state.isWon = true;
        f.Rt.Scenes.LoadNow(SceneNames.GameOver);
        f.Frames(1);
        Match.UntilPaid(f, f.Find("GameOver").GetComponent<GameOver>()!);
        Assert.Equal((600, 1, 1), (Match.File.balance, Match.File.totalMatches, Match.File.totalWins));
    }

    // The lobby wrapped the rotation after showing the last portrait: the results show that last one.
    [Theory]
    [InlineData(0, OpponentProfile.Count - 1)]
    [InlineData(1, 0)]
    [InlineData(OpponentProfile.Count - 1, OpponentProfile.Count - 2)]
    [InlineData(-7, OpponentProfile.Count - 8)] // a damaged index still shows someone
    public void The_opponent_shown_is_the_one_before_the_rotation_index(int index, int shown)
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, false, opponentIndex: index, opponentRank: 6);
        var profile = OpponentProfile.Shared;
        Assert.Same(profile.opponentProfileImageSprite[shown], go.opponentProfileImage!.Sprite);
        Assert.Equal(profile.opponentNamess[shown], go.opponentName!.Value);
        Assert.Equal("6", go.opponentRankText!.Value);
        Assert.True(go.opponentRank!.ActiveSelf);
        // The rotation itself stays where the lobby left it, for a rematch against the same rider.
        Assert.Equal(index, SingltonClass.Instance!.data.opponentImageIndex);
    }

    // Odd records: the counters and the balance are read through their clamps, and the pot never shrinks the wallet.
    [Theory]
    [InlineData(-40, 100, true, 200, 1)]     // a negative balance counts as 0
    [InlineData(int.MaxValue - 50, 100, true, int.MaxValue, 1)]
    [InlineData(500, 1, true, 502, 1)]       // a pot too small for a fifth a coin still pays
    [InlineData(500, 0, true, 500, 1)]       // no pot: the win counts, no coins
    public void Odd_records_settle_sensibly(int balance, int stake, bool won, int expected, int wins)
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, won, balance: balance, stake: stake, record: d => { d.totalMatches = -3; d.totalWins = 9; });
        Match.UntilPaid(f, go);
        var file = Match.File;
        Assert.Equal((expected, 1, wins), (file.balance, file.totalMatches, file.totalWins));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), go.walletCoinText!.Value);
        Assert.Equal("0", go.totalBetCoinsTxt!.Value);
        // Without a pot there is nothing to play again for: home is offered instead.
        Assert.Equal(stake > 0, Match.Button(f, "Rematch").IsInteractable);
        Assert.Equal(stake == 0, Match.Button(f, "Home").IsInteractable);
    }

    // During the count nothing leads away; afterwards back (LOBBY) leaves for the lobby and a new stake.
    [Fact]
    public void The_lobby_button_waits_for_the_count_then_reopens_the_lobby()
    {
        using var f = new LevelFixture();
        var go = Match.Open(f, true);
        go.abortMultiplayer();
        f.Rt.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Rt.Input.SetKey(Key.Escape, false);
        f.Frames(2);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        Assert.False(SingltonClass.Instance!.abortedMultiplayer);

        Match.UntilPaid(f, go);
        f.Rt.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Rt.Input.SetKey(Key.Escape, false);
        Assert.True(SingltonClass.Instance.abortedMultiplayer);
        f.Frames(2);
        Assert.Equal(SceneNames.LevelSelection, f.Rt.Scenes.ActiveName);
    }
}

/// <summary>A wager match played from a script, in this process, from the lobby's stake to the paid results.</summary>
public class ScriptedWagerTests
{
    // A net at x = 40 throws the rider off about 3.5 s in; the script does not answer, so the race is given up.
    private const string Net = """{ "kind": "zone", "x": 40, "y": 1, "size": [2, 4], "components": { "revive": {}, "TriggerEvents": { "triggerAction": "Default", "destroyTrigger": true } } }""";

    // The fastest garage bike outruns the opponent's on the flat; the first one does not.
    [Theory]
    [InlineData("", 5, WagerOutcome.Won, 150, 1)]
    [InlineData("", 1, WagerOutcome.Lost, 50, 0)]
    [InlineData(Net, 5, WagerOutcome.Lost, 50, 0)]
    public void A_stake_is_taken_the_race_run_and_the_pot_paid(string extra, int bike, WagerOutcome outcome, int balance, int wins)
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel(extra));
        GameRandom.Init(11);
        var r = HeadlessRun.PlayWager(InputScript.Parse("0 throttle down"), 50, bike: bike, limitSeconds: 120);
        Assert.Equal(outcome, r.Outcome);
        Assert.Equal((50, balance, 1, wins), (r.Stake, r.Balance, r.TotalMatches, r.TotalWins));
        Assert.InRange(r.Time, 3, 60);
        // The report is what the file holds; the rotation moved on by one.
        var file = SaveLoadManager.LoadData();
        Assert.Equal((r.Balance, r.TotalMatches, r.TotalWins, 1, 100), (file.balance, file.totalMatches, file.totalWins, file.opponentImageIndex, file.prizeAmount));
        Assert.InRange(file.opponentRank, 0, 1);
    }

    // A race the opponent has won and the script no longer rides is left as given up, not ridden forever.
    [Fact]
    public void A_lost_race_the_script_has_stopped_riding_is_given_up()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        var r = HeadlessRun.PlayWager(InputScript.Parse("0 brake down"), 20, limitSeconds: 60, started: (rt, _) =>
        {
            // The opponent crosses the line 4 s into the race.
            rt.PreFrame += () =>
            {
                if (GamePlay.instance.Exists() && rt.TimeState.Time > 4.5 && SingltonClass.Instance is { matchOutcomeDecided: false } s && rt.Scenes.ActiveName == SceneNames.Multiplayer)
                {
                    s.isWon = false;
                    s.matchOutcomeDecided = true;
                }
            };
        });
        Assert.Equal((WagerOutcome.Lost, 80, 1, 0), (r.Outcome, r.Balance, r.TotalMatches, r.TotalWins));
        Assert.InRange(r.Time, 6, 12);
    }

    [Theory]
    [InlineData(101, "more than the balance of 100")]
    [InlineData(0, "at least 1 coin")]
    [InlineData(-5, "at least 1 coin")]
    public void A_stake_the_balance_cannot_cover_is_refused_in_one_line(int stake, string why)
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        string script = Path.Combine(DataFolder.Path, "ride.txt");
        Directory.CreateDirectory(DataFolder.Path);
        File.WriteAllText(script, "0 throttle down\n");
        var e = Assert.Throws<ReplaySetupException>(() => ReplaySession.PrepareWager(stake, 1, script));
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The whole balance is a stake the lobby takes.
        Assert.Single(ReplaySession.PrepareWager(100, 1, script).Events);
        // Played anyway, the stake is refused before anything is taken.
        Assert.Throws<ReplaySetupException>(() => HeadlessRun.PlayWager(InputScript.Parse("0 throttle down"), stake, limitSeconds: 10));
        Assert.Equal(100, SaveLoadManager.LoadData().balance);
    }

    [Fact]
    public void The_wager_report_is_one_json_object()
    {
        var r = new WagerReport(WagerOutcome.Won, 100, 41.23456, 700, 5, 3);
        string json = r.ToJson();
        Assert.Contains("\"outcome\": \"won\"", json);
        Assert.Contains("\"totalMatches\": 5", json);
        Assert.Equal(r with { Time = 41.235 }, WagerReport.FromJson(json));
    }
}
