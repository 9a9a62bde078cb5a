/*
 * Drives the level selection scene headless and checks which levels are open, how the slots look,
 * and how paging, the 2 s transition, the wager mode and the balance text behave. Every test
 * builds its own Screen, which puts a counter on the interstitial hook and forces the network on,
 * and takes both back in Dispose because they are static. Open writes the record before it loads
 * the scene, since the page is chosen from that record on arrival, and OpenCareer then brings up
 * the pages. Tests step time with Frames and Seconds and look just before and just after a
 * transition ends.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The real level selection scene, headless, over the shipped career of 24 levels.</summary>
public sealed class LevelSelectionTests
{
    /// <summary>The game after start-up, a stand-in level scene, and a counter of interstitials asked for.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime exists by the time
        /// the body registers a scene on it.
        /// </summary>
        public readonly LevelFixture F = new();
        public int Interstitials;
        /// <summary>
        /// Read before the constructor replaces the static hook, so that Dispose can put the
        /// earlier one back.
        /// </summary>
        private readonly Action? _oldInterstitial = LevelServices.Interstitial;

        public Screen()
        {
            // The level itself is not under test: an empty scene stands in for it.
            F.Rt.Scenes.Register(SceneNames.GamePlay, _ => { });
            // The lambda holds on to this Screen, so leaving it on the static hook would make
            // later tests count into an old object.
            LevelServices.Interstitial = () => Interstitials++;
            Device.NetworkOverride = true;
        }

        public GameData Data => SingltonClass.Instance!.data;
        /// <summary>
        /// Looked up on each use, because a test may load the scene a second time; Open returns the
        /// current one for the same reason.
        /// </summary>
        public LevelSelection Ls => LevelSelection.instance!;
        public Button Level(int slot) => Ls.levels[slot];
        public Button Named(string name) => F.Find(name).GetComponent<Button>()!;
        public string Scene => F.Rt.Scenes.ActiveName;

        /// <summary>Opens the scene with a stored levelsUnlocked and runs its first frame.</summary>
        public LevelSelection Open(int levelsUnlocked, bool lobbyReady = false, int balance = 100)
        {
            Data.levelsUnlocked = levelsUnlocked;
            Data.balance = balance;
            F.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
            // Set between the load and the first frame: the instance comes with LoadNow, and the
            // state of the wager button is settled by the time Frames returns.
            Ls.lobbyReady = lobbyReady;
            F.Frames(1);
            return Ls;
        }

        public void OpenCareer()
        {
            Named("Career").Click();
            F.Frames(1);
        }

        /// <summary>
        /// Parses the label on each slot, so a missing label or one that is not a plain number
        /// fails the test by throwing.
        /// </summary>
        public int[] Numbers() => Ls.levels.Select(b => int.Parse(LevelSelection.NumberText(b)!.Value)).ToArray();
        public bool[] Open4() => Ls.levels.Select(b => b.Interactable).ToArray();

        /// <summary>Each slot's look: U the next level, P passed, D the scene's default.</summary>
        public string Looks() => string.Concat(Ls.levels.Select(b =>
        {
            // The cast also demands that a slot's target graphic is an Image. A sprite that is
            // neither of the two named ones falls through to D.
            var s = ((Image)b.TargetGraphic!).Sprite;
            return s == Ls.unlockedButton ? "U" : s == Ls.playedButton ? "P" : "D";
        }));

        public void Dispose()
        {
            // Both settings outlive the test, so the hook gets its old value and null takes the
            // network override away.
            LevelServices.Interstitial = _oldInterstitial;
            Device.NetworkOverride = null;
            F.Dispose();
        }
    }

    /// <summary>
    /// A page holds four levels. A stored 6 falls on the page 5 to 8, so start is 4, the slots of 5
    /// and 6 are open and the second slot has the look U. On arrival the passed level 5 still has
    /// the default look; P comes with paging.
    /// </summary>
    [Theory]
    // stored levelsUnlocked, first number on the page, open slots, looks on arrival
    [InlineData(1, 1, "TFFF", "UDDD")]
    [InlineData(4, 1, "TTTT", "DDDU")]
    [InlineData(5, 5, "TFFF", "UDDD")]
    [InlineData(6, 5, "TTFF", "DUDD")]
    [InlineData(30, 21, "TTTT", "DDDU")]            // above the last level: lowered to 24
    [InlineData(int.MaxValue, 21, "TTTT", "DDDU")]
    [InlineData(0, 1, "TFFF", "UDDD")]              // a broken record counts as level 1
    [InlineData(-7, 1, "TFFF", "UDDD")]
    public void The_page_of_the_next_level_opens_with_only_the_unlocked_levels_playable(int stored, int first, string open, string looks)
    {
        using var s = new Screen();
        var ls = s.Open(stored);
        Assert.Equal(Enumerable.Range(first, 4), s.Numbers());
        Assert.Equal(first - 1, ls.start);
        Assert.Equal(open, string.Concat(s.Open4().Select(o => o ? "T" : "F")));
        Assert.Equal(looks, s.Looks());
        // A record that is too high is lowered in the data itself, while 0 and -7 stay as stored
        // even though the page treats them as level 1.
        Assert.Equal(stored > 24 ? 24 : stored, s.Data.levelsUnlocked);
        // The numbers and looks checked above are already in place while the pages are still
        // hidden behind the mode choice.
        Assert.True(s.F.Find("Mode Choice").ActiveSelf);
        Assert.False(s.F.Find("Career Pages").ActiveSelf);
    }

    [Fact]
    public void Paging_marks_passed_levels_and_keeps_the_look_of_slots_it_does_not_touch()
    {
        using var s = new Screen();
        var ls = s.Open(6);
        s.OpenCareer();

        // Record 6 opens on 5 to 8, so one step left shows 1 to 4, all of them passed.
        ls.Left();
        Assert.Equal([1, 2, 3, 4], s.Numbers());
        Assert.Equal("PPPP", s.Looks());
        ls.Left();                                      // on the first page: stays, repainted
        Assert.Equal(0, ls.start);
        Assert.Equal("PPPP", s.Looks());

        s.Named("Right").Click();
        Assert.Equal([5, 6, 7, 8], s.Numbers());
        // 7 and 8 are locked and keep the look the slot had on the page before.
        Assert.Equal("PUPP", s.Looks());
        // Whether a slot can be pressed is set apart from its look: 7 and 8 show P here and are
        // still closed.
        Assert.Equal([true, true, false, false], s.Open4());
    }

    [Fact]
    public void Left_on_the_first_page_repaints_passed_levels_and_Right_goes_past_the_last_level_all_locked()
    {
        using var s = new Screen();
        var ls = s.Open(3);
        s.OpenCareer();
        Assert.Equal("DDUD", s.Looks());
        // The numbers stay at 1 to 4, but the repaint turns levels 1 and 2, which lie below 3,
        // from D to P. Level 3 keeps U and the locked 4 keeps D.
        s.Named("Left").Click();
        Assert.Equal("PPUD", s.Looks());

        ls = s.Open(24);
        s.OpenCareer();
        s.Named("Right").Click();
        Assert.Equal([25, 26, 27, 28], s.Numbers());
        Assert.All(s.Open4(), Assert.False);
        Assert.Equal("DDDU", s.Looks());                // the slot of level 24 keeps its look
        ls.Right();
        Assert.Equal([29, 30, 31, 32], s.Numbers());
        // Paging right has no upper stop, so two steps right take two steps left to undo: start
        // goes from 28 to 24 to 20. Back on the last page, 21 to 23 are painted as passed and 24
        // as the next level.
        ls.Left();
        ls.Left();
        Assert.Equal([21, 22, 23, 24], s.Numbers());
        Assert.Equal("PPPU", s.Looks());
    }

    [Fact]
    public void A_locked_level_loads_nothing_and_an_unlocked_one_loads_the_level_2_s_later_once()
    {
        using var s = new Screen();
        var ls = s.Open(6);
        s.OpenCareer();

        s.Level(2).Click();                             // level 7: not interactable
        // Called directly because a click stops at the Interactable flag. The number is recorded
        // even for a locked level, which is why CurrentLevel reads 8 although nothing loads.
        ls.PlayLevel(s.Level(3));                       // level 8, pressed anyway
        Assert.Equal(8, LevelSelection.CurrentLevel);
        Assert.False(ls.Loading!.ActiveSelf);
        // Longer than the 2 s transition, so a load that had been started would have happened by
        // now.
        s.F.Seconds(2.5f);
        Assert.Equal(SceneNames.LevelSelection, s.Scene);

        s.Level(1).Click();                             // level 6
        Assert.Equal(6, LevelSelection.CurrentLevel);
        Assert.True(ls.Loading.ActiveSelf);
        // A second press of a level or of back does nothing while the first one is pending.
        s.Level(0).Click();
        s.Named("Back").Click();
        ls.back();
        // Slot 0 is level 5 on this page, so a second press that got through would show up as 5.
        Assert.Equal(6, LevelSelection.CurrentLevel);
        // The interstitial is due about halfway through the transition. The next step brings the
        // clock to 1.9 s, just short of the load, and the last one to 2.1 s, just past it.
        s.F.Seconds(1.05f);
        Assert.Equal(1, s.Interstitials);
        s.F.Seconds(0.85f);
        Assert.Equal(SceneNames.LevelSelection, s.Scene);
        s.F.Seconds(0.2f);
        Assert.Equal(SceneNames.GamePlay, s.Scene);
        Assert.Equal(1, s.Interstitials);
        Assert.Equal(6, LevelSelection.CurrentLevel);
    }

    [Fact]
    public void Back_leaves_the_pages_for_the_mode_choice_and_the_mode_choice_for_the_main_menu_2_s_later()
    {
        using var s = new Screen();
        var ls = s.Open(2);
        var stack = s.F.Find("LevelSelection Canvas").GetComponent<PanelStack>()!;
        s.OpenCareer();
        Assert.False(ls.gameModeSelection!.ActiveSelf);

        stack.Back();                                   // what Escape does
        // Going from the pages to the mode choice stays inside the scene and needs no transition,
        // so Loading is still off.
        Assert.True(ls.gameModeSelection.ActiveSelf);
        Assert.False(s.F.Find("Career Pages").ActiveSelf);
        Assert.False(ls.Loading!.ActiveSelf);

        s.Named("Back").Click();
        Assert.True(ls.Loading.ActiveSelf);
        // This press and the stack's Back arrive while the transition is pending. The single
        // interstitial counted at the end shows that neither started another.
        s.Named("Back").Click();
        stack.Back();
        s.F.Seconds(1.9f);
        Assert.Equal(SceneNames.LevelSelection, s.Scene);
        s.F.Seconds(0.2f);
        Assert.Equal(SceneNames.VehicleSelection, s.Scene);
        Assert.Equal(1, s.Interstitials);
    }

    /// <summary>
    /// levelsUnlocked names the next level to play, so 4 means that level 3 is passed and the mode
    /// opens, while with 3 that level is still ahead. The lobby must be ready as well: a record of
    /// 24 alone is not enough.
    /// </summary>
    [Theory]
    // stored levelsUnlocked, lobby ready, wager button open
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    [InlineData(24, true, true)]
    [InlineData(24, false, false)]                      // no lobby yet: stays locked in the game
    public void The_wager_mode_opens_once_the_unlock_level_is_passed(int stored, bool lobbyReady, bool open)
    {
        using var s = new Screen();
        var ls = s.Open(stored, lobbyReady);
        var wager = s.Named("Multiplayer");
        Assert.Equal(open, ls.MultiplayerOpen);
        Assert.Equal(!open, ls.multiplayerLocked!.ActiveSelf);
        Assert.Equal(open, wager.Interactable);
        Assert.Equal(open, wager.GetComponent<Shine>()!.Enabled);

        wager.Click();
        // A press on the locked button must change nothing, so the mode choice stays up and
        // isMultiplayer stays false.
        Assert.Equal(open, !ls.gameModeSelection!.ActiveSelf);
        Assert.Equal(open, SingltonClass.Instance!.isMultiplayer);
    }

    [Fact]
    public void The_wager_button_opens_the_lobby_behind_the_transition_and_the_career_button_clears_the_mode()
    {
        using var s = new Screen();
        var ls = s.Open(5, lobbyReady: true);
        s.Named("Multiplayer").Click();
        Assert.True(SingltonClass.Instance!.isMultiplayer);
        Assert.True(ls.Loading!.ActiveSelf);
        // The lobby is already active under the loading screen. When the 2 s are over the screen
        // is simply taken away, with no scene load.
        Assert.True(ls.multiplayerLobby!.ActiveSelf);
        s.F.Seconds(1.05f);
        Assert.Equal(1, s.Interstitials);
        s.F.Seconds(1f);
        Assert.False(ls.Loading.ActiveSelf);
        Assert.Equal(SceneNames.LevelSelection, s.Scene);

        // From the lobby back to the mode choice, then the career.
        s.F.Find("LevelSelection Canvas").GetComponent<PanelStack>()!.Back();
        Assert.True(ls.gameModeSelection!.ActiveSelf);
        s.OpenCareer();
        // The wager button set this flag, so the career button has to clear it, or a level started
        // from the pages would still carry the wager mode.
        Assert.False(SingltonClass.Instance.isMultiplayer);
        Assert.True(s.F.Find("Career Pages").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_an_aborted_wager_race_goes_straight_to_the_lobby_path_and_clears_the_flag(bool online)
    {
        using var s = new Screen();
        Device.NetworkOverride = online;
        var state = SingltonClass.Instance!;
        state.abortedMultiplayer = true;
        state.matchOutcomeDecided = true;
        // A record of 2 does not open the wager button, and the lobby is not marked ready either,
        // so this way in does not depend on the unlock.
        var ls = s.Open(2);

        Assert.False(state.abortedMultiplayer);
        Assert.False(state.matchOutcomeDecided);
        // Offline the same arrival ends at the mode choice with the notice up, and there is no
        // transition and no interstitial.
        Assert.Equal(!online, ls.noInternet!.ActiveSelf);
        Assert.Equal(!online, ls.gameModeSelection!.ActiveSelf);
        Assert.Equal(online, ls.Loading!.ActiveSelf);
        Assert.Equal(online, state.isMultiplayer);
        s.F.Seconds(2.05f);
        Assert.False(ls.Loading.ActiveSelf);
        Assert.Equal(online ? 1 : 0, s.Interstitials);
        Assert.Equal(online, ls.multiplayerLobby!.ActiveSelf);
    }

    [Fact]
    public void Without_a_connection_the_wager_button_shows_the_notice_and_the_career_still_plays()
    {
        using var s = new Screen();
        Device.NetworkOverride = false;
        var ls = s.Open(5, lobbyReady: true);
        s.Named("Multiplayer").Click();
        var notice = ls.noInternet!.GetComponent<Popup>()!;
        Assert.True(notice.IsOpen);
        Assert.Equal("No connection", notice.title!.Value);
        Assert.True(ls.gameModeSelection!.ActiveSelf);
        Assert.False(SingltonClass.Instance!.isMultiplayer);
        Assert.False(ls.Loading!.ActiveSelf);

        notice.buttons[0].Click();
        Assert.False(notice.IsOpen);
        s.OpenCareer();
        // Record 5 opens the page 5 to 8, where slot 0 is level 5 and the one open slot.
        s.Level(0).Click();
        s.F.Seconds(2.1f);
        Assert.Equal(SceneNames.GamePlay, s.Scene);
        Assert.Equal(5, LevelSelection.CurrentLevel);
    }

    [Theory]
    [InlineData(250, "$250")]
    [InlineData(-40, "$0")]
    public void The_balance_shows_as_money(int balance, string shown)
    {
        // A balance below zero shows as $0, without a minus sign.
        using var s = new Screen();
        var ls = s.Open(1, balance: balance);
        Assert.Equal(shown, ls.balanceText!.Value);
        Assert.Equal(1f, SoundManager.instance!.coinsBet!.Volume);
    }
}
