/*
 * Checks what the results screen does to the player's rank after a run. Completing the newest
 * unlocked level adds a share to the rank bar and unlocks the next level; a full bar raises the
 * rank and plays a badge animation, and one particular level announces the wager mode.
 * Results.Open shows the screen for a given outcome and level after an optional change to the
 * record, the test lets time pass, and the shown values are compared with the saved ones in
 * Results.File. The bar waits about two seconds and then fills for two, which is why many tests
 * step 4.3 s.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

public class RankingTests
{
    private static RankingSystem Rank(GameOver go) => go.rankingSystem!;

    /// <summary>
    /// The buttons count as shown only when all three are active and the click blocker is off, so
    /// visible buttons that can't yet be pressed give false.
    /// </summary>
    private static bool ButtonsShown(LevelFixture f) =>
        Results.Button(f, "Next Level").Entity.ActiveInHierarchy && Results.Button(f, "Retry").Entity.ActiveInHierarchy
        && Results.Button(f, "Main Menu").Entity.ActiveInHierarchy && !f.Find("Click Blocker").ActiveSelf;

    [Fact]
    public void A_new_players_first_level_fills_a_tenth_in_two_seconds_and_unlocks_level_2_at_once()
    {
        using var f = new LevelFixture();
        var go = Results.Open(f, true, 1);
        var rs = Rank(go);
        // The share is in points out of 100, so 10 moves the bar by 0.1. It can still be set here,
        // after opening, because the bar has not begun to fill.
        rs.rewardedPointsPerLevel = 10f;
        Assert.False(ButtonsShown(f));
        Assert.Equal("0/100", rs.rankProgressText!.Value);
        Assert.Equal("Rank 0 :", rs.rankText!.Value);

        f.Seconds(2f);
        Assert.Equal(0f, rs.rankSlider!.Value);
        f.Seconds(1f);
        // Halfway through the two-second fill the bar should stand near 0.05, half of 0.1; the
        // range leaves 0.02 either way.
        Assert.InRange(rs.rankSlider.Value, 0.03f, 0.07f);
        Assert.False(ButtonsShown(f));
        Assert.False(go.Settled);
        f.Seconds(1.2f);
        Assert.Equal(0.1f, rs.rankSlider.Value, 4);
        Assert.Equal("10/100", rs.rankProgressText.Value);
        Assert.True(ButtonsShown(f));
        Assert.True(go.Settled);
        // Both the bar and the unlock are in the file already: quitting here loses nothing.
        var file = Results.File;
        // The tuple compares exactly, so the saved share must be 0.1f itself and not the last step
        // of the animation.
        Assert.Equal((2, 0, 0.1f), (file.levelsUnlocked, file.currentRank, file.rankProgress));
        Assert.False(rs.RankUpdated);
        Assert.False(f.Find("Fade Panel").ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 25f, 0.25f, 0)]   // the game's own share: four newest levels make a rank
    [InlineData(0.9f, 10f, 0f, 1)]    // a full bar raises the rank and stores it empty
    [InlineData(0.95f, 4f, 0f, 1)]    // 0.99 is less than 0.009 short: full
    [InlineData(0.75f, 25f, 0f, 1)]
    public void A_newest_level_adds_its_share_and_a_full_bar_ranks_up(float stored, float share, float storedAfter, int rankAfter)
    {
        using var f = new LevelFixture();
        // Level 5 with five levels unlocked is the newest one, which is what makes this run count.
        var go = Results.Open(f, true, 5, d => { d.levelsUnlocked = 5; d.rankProgress = stored; });
        var rs = Rank(go);
        rs.rewardedPointsPerLevel = share;
        f.Seconds(4.3f);
        Assert.Equal(6, Results.File.levelsUnlocked);
        // In the second case 0.9 + 0.1 fills the bar, so rank 1 is saved with a bar of 0; in the
        // first, 0 + 0.25 leaves the rank alone.
        Assert.Equal((rankAfter, storedAfter), (Results.File.currentRank, Results.File.rankProgress));
        if (rankAfter == 0)
        {
            Assert.True(ButtonsShown(f));
            return;
        }
        // The badge animation holds the buttons back until it has shown the new badge.
        Assert.True(f.Find("Fade Panel").ActiveSelf);
        Assert.False(ButtonsShown(f));
        Assert.False(go.Settled);
        Assert.Equal("Rank 1 :", rs.rankText!.Value);
        // The file already holds an empty bar, but the screen keeps showing the full one that
        // earned the rank.
        Assert.Equal(1f, rs.rankSlider!.Value);
        f.Seconds(3.6f);
        Assert.True(ButtonsShown(f));
        Assert.True(go.Settled);
        Assert.False(f.Find("Fade Panel").ActiveSelf);
        // Rank 1 is the first with a badge, so it takes index 0.
        Assert.Same(SingltonClass.Instance!.rankBadges[0], rs.currentBadge!.Sprite);
        Assert.Same(SingltonClass.Instance.rankBadges[0], rs.animBadgeImg!.Sprite);
        Assert.Equal("100/100", rs.rankProgressText!.Value);
    }

    [Theory]
    [InlineData(true, 3, 7)]   // a replay of an old level
    [InlineData(false, 7, 7)]  // a failed run of the newest level
    [InlineData(false, 3, 7)]
    public void Only_a_completed_newest_level_moves_the_ladder(bool done, int level, int unlocked)
    {
        using var f = new LevelFixture();
        var go = Results.Open(f, done, level, d => { d.levelsUnlocked = unlocked; d.rankProgress = 0.5f; d.currentRank = 4; });
        var rs = Rank(go);
        // With nothing to add, the screen is settled from the moment it opens.
        Assert.True(go.Settled);
        // Looking at each of the 360 frames catches buttons that vanish only briefly, and the loop
        // outlasts the wait and the fill of a counted run.
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Frames(1);
            // The buttons of a replay are never held back; a failed run keeps its own buttons.
            if (done) Assert.True(ButtonsShown(f), $"frame {i}");
            else Assert.True(Results.Button(f, "Retry Failed").IsInteractable, $"frame {i}");
        }
        Assert.Equal(0.5f, rs.rankSlider!.Value);
        Assert.Equal("50/100", rs.rankProgressText!.Value);
        var file = Results.File;
        Assert.Equal((unlocked, 0.5f, 4), (file.levelsUnlocked, file.rankProgress, file.currentRank));
    }

    [Fact]
    public void The_wager_mode_is_announced_once_when_its_level_is_first_completed()
    {
        // The level comes from the game's own setting, so the test follows if that changes.
        int level = LevelSelection.lvlToUnlockMultiplayer;
        using var f = new LevelFixture();
        var go = Results.Open(f, true, level, d => d.levelsUnlocked = level);
        var rs = Rank(go);
        f.Seconds(4.3f);
        Assert.True(rs.AnnouncementOpen);
        Assert.True(Results.File.multiplayerUnlocked);
        Assert.Equal(level + 1, Results.File.levelsUnlocked);
        // The announcement covers the results until its button closes it; back closes it too.
        Assert.True(f.Find("Fade Panel").ActiveSelf);
        // Settled is already true under the open announcement, since the reward and the unlock are
        // in the file by then.
        Assert.True(go.Settled);
        f.Rt.Input.SetKey(Key.Enter, true);
        f.Frames(1);
        f.Rt.Input.SetKey(Key.Enter, false);
        Assert.False(rs.AnnouncementOpen);
        // The key press that closes the announcement must not also work a results button behind it
        // and leave the scene.
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        f.Seconds(0.5f);
        Assert.False(f.Find("Fade Panel").ActiveSelf);
        Assert.True(ButtonsShown(f));

        // The same level as the newest once more: no second announcement.
        go = Results.Open(f, true, level, d => d.levelsUnlocked = level);
        f.Seconds(4.3f);
        Assert.False(Rank(go).AnnouncementOpen);
        Assert.True(ButtonsShown(f));
    }

    [Fact]
    public void A_completion_that_fills_the_bar_ranks_up_instead_of_announcing()
    {
        int level = LevelSelection.lvlToUnlockMultiplayer;
        using var f = new LevelFixture();
        // The game's own share of 25 takes 0.75 to a full bar. The rank-up then takes the
        // announcement's place, and the wager mode stays unmarked in the file, while the next
        // level unlocks as usual.
        var go = Results.Open(f, true, level, d => { d.levelsUnlocked = level; d.rankProgress = 0.75f; });
        f.Seconds(4.3f);
        Assert.False(Rank(go).AnnouncementOpen);
        Assert.True(Rank(go).RankUpdated);
        Assert.False(Results.File.multiplayerUnlocked);
        Assert.Equal(level + 1, Results.File.levelsUnlocked);
    }

    [Fact]
    public void Past_the_last_badge_the_bar_fills_and_stays_full()
    {
        int top = RankingSystem.MaxRank;
        Assert.Equal(15, top);
        using var f = new LevelFixture();
        // At the top rank 0.9 + 0.25 is capped at 1 and stored as 1; below it, a full bar would be
        // stored as 0 with the rank raised.
        var go = Results.Open(f, true, 5, d => { d.levelsUnlocked = 5; d.currentRank = top; d.rankProgress = 0.9f; });
        f.Seconds(4.3f);
        Assert.False(Rank(go).RankUpdated);
        Assert.True(ButtonsShown(f));
        Assert.True(go.Settled);
        Assert.Equal((top, 1f, 6), (Results.File.currentRank, Results.File.rankProgress, Results.File.levelsUnlocked));

        // Full already: nothing to fill, the next level unlocks all the same.
        go = Results.Open(f, true, 6, d => { });
        Assert.False(ButtonsShown(f));
        // Only the two-second wait is left when there is nothing to fill, so 2.2 s is enough.
        f.Seconds(2.2f);
        Assert.True(ButtonsShown(f));
        Assert.Equal((top, 1f, 7), (Results.File.currentRank, Results.File.rankProgress, Results.File.levelsUnlocked));
        Assert.Equal("Rank 15 :", Rank(go).rankText!.Value);
        Assert.Equal("100/100", Rank(go).rankProgressText!.Value);
    }

    /// <summary>
    /// The last two values are the unlocked levels and the bar text expected. NaN counts as an
    /// empty bar, so the share gives 25/100, while infinity counts as a full one. With int.MaxValue
    /// levels unlocked, level 1 is a replay: it adds nothing, and the count must not overflow.
    /// </summary>
    public static TheoryData<string, Action<GameData>, int, string> OddRecords => new()
    {
        { "bar NaN", d => d.rankProgress = float.NaN, 2, "25/100" },
        { "bar infinite", d => d.rankProgress = float.PositiveInfinity, 2, "100/100" },
        { "negative rank", d => d.currentRank = -3, 2, "25/100" },
        { "huge rank", d => d.currentRank = int.MaxValue, 2, "25/100" },
        { "level 0 unlocked", d => d.levelsUnlocked = 0, 2, "25/100" },
        { "every level unlocked", d => d.levelsUnlocked = int.MaxValue, int.MaxValue, "0/100" },
        { "negative balance", d => d.balance = -500, 2, "25/100" },
    };

    [Theory]
    [MemberData(nameof(OddRecords))]
    public void Out_of_range_records_do_not_upset_the_screen(string what, Action<GameData> record, int unlockedAfter, string barText)
    {
        using var f = new LevelFixture();
        var go = Results.Open(f, true, 1, record);
        // Long enough for the wait, the fill and a badge animation, 4.3 + 3.6 s, which the
        // infinite bar goes through.
        f.Seconds(9f);
        var rs = Rank(go);
        Assert.True(ButtonsShown(f), what);
        Assert.True(go.Settled, what);
        Assert.InRange(rs.rankSlider!.Value, 0f, 1f);
        Assert.InRange(rs.currentRank, 0, RankingSystem.MaxRank);
        var file = Results.File;
        Assert.Equal(unlockedAfter, file.levelsUnlocked);
        Assert.True(float.IsFinite(file.rankProgress) && file.rankProgress is >= 0f and <= 1f, what);
        // For the record of -500 this means the debt is not carried into the saved balance.
        Assert.True(file.balance >= 100, what);
        Assert.Equal(barText, rs.rankProgressText!.Value);
    }
}
