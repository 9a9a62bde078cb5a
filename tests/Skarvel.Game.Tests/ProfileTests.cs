/*
 * Checks that the head-up profile and the panel, both PlayerProfile components, show what the
 * player's record holds, and that edits in the panel reach the record and the save file. A test
 * changes Progress.Data first and then opens the main menu, because the profiles take their values
 * as the menu and panel open. Time moves only when a test runs frames or seconds, so tweens can be
 * checked partway and just after their end. Saved values are read back through SaveLoadManager,
 * apart from the record in memory.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The profile in "VehicleSelection": the head-up profile on the main menu, and the panel it opens.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own
    /// fixture, and Dispose ends it.
    /// </summary>
    private readonly LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These properties look their object up on each use, so a test that opens the menu a second
    /// time gets the current one.
    /// </summary>
    private PlayerProfile Hud => MainMenu.instance!.profile!;
    /// <summary>
    /// The search includes inactive entities because one test reads the panel before it has been
    /// opened.
    /// </summary>
    private PlayerProfile Panel => Rt.FindIncludingInactive("Profile")!.GetComponent<PlayerProfile>()!;
    private Avatars Picker => Rt.FindIncludingInactive("Profile")!.GetComponent<Avatars>()!;
    private Entity PanelEntity => MainMenu.instance!.profilePanel!;

    /// <summary>
    /// Record values a test wants to see must be set before this call. One frame runs after the
    /// click, then the open panel's profile is returned.
    /// </summary>
    private PlayerProfile OpenProfile()
    {
        Rt.OpenMainMenu();
        Rt.Button("Profile Button").Click();
        Rt.RunFrames(1);
        Assert.True(PanelEntity.ActiveSelf);
        return Panel;
    }

    private void Confirm(string name)
    {
        Panel.nameField!.Value = name;
        Rt.Button("Confirm Name").Click();
    }

    /// <summary>
    /// Avatars count from 1 and the list from 0, so a tick at index 2 comes back as 3. Returning
    /// each visible tick, not just the first, also proves that the old tick went away.
    /// </summary>
    private int[] TicksShown() => Picker.ticks.Select((t, i) => (t, i)).Where(p => p.t.ActiveSelf).Select(p => p.i + 1).ToArray();

    [Fact]
    public void A_new_player_is_Player_with_avatar_1_at_rank_0_with_an_empty_ring()
    {
        var p = OpenProfile();
        Assert.Equal(("Player", "0", "ROOKIE", 0f), (Hud.userName!.Value, Hud.hudRankText!.Value, Hud.hudTierText!.Value, Hud.rankRing!.FillAmount));
        // Stored avatar 1 is picture 0: the record counts from 1, Art.Avatar from 0.
        Assert.Same(Art.Avatar(0), Hud.profileImageHud!.Sprite);
        Assert.Equal(("Player", "Player", "0", "0", "0", "0"),
            (p.nameField!.Value, p.userName!.Value, p.profileRankText!.Value, p.totalMatches!.Value, p.totalWins!.Value, p.totalBadge!.Value));
        Assert.Same(Art.Avatar(0), p.profileImage!.Sprite);
        Assert.Equal(new[] { 1 }, TicksShown());
        Assert.True(p.avatars.Length >= 8);
    }

    [Fact]
    public void The_panel_shows_the_stored_rank_bar_counts_and_badge()
    {
        var d = Progress.Data;
        (d.currentRank, d.rankProgress, d.totalMatches, d.totalWins, d.avatar) = (5, 0.5f, 12, 5, 7);
        var p = OpenProfile();
        Assert.Equal(("5", "SILVER II", 0.5f), (Hud.hudRankText!.Value, Hud.hudTierText!.Value, Hud.rankRing!.FillAmount));
        Assert.Equal(("5", "12", "5", "5", "SILVER II"), (p.profileRankText!.Value, p.totalMatches!.Value, p.totalWins!.Value, p.totalBadge!.Value, p.profileTierText!.Value));
        // Rank 5 shows badge 4, because rank 0 has no badge of its own and rank 1 takes index 0.
        Assert.Same(SingltonClass.Instance!.rankBadges[4], p.profileBadge!.Sprite);
        Assert.Same(SingltonClass.Instance.rankBadges[4], Hud.hudBadge!.Sprite);
        Assert.Equal(0.5f, p.rankRing!.FillAmount);
        Assert.Same(Art.Avatar(6), p.profileImage!.Sprite);
        Assert.Equal(new[] { 7 }, TicksShown());
    }

    [Fact]
    public void An_empty_name_shakes_the_placeholder_once_a_second_and_every_press_writes_the_file()
    {
        var p = OpenProfile();
        var hint = p.placeHolder!;
        var colour = hint.Color;
        // With the file gone, its return after the press proves that even a refused name triggers
        // a save.
        File.Delete(SaveLoadManager.FilePath);

        Confirm("");
        Assert.True(Tweens.IsTweening(hint) && Tweens.IsTweening(hint.Transform));
        Assert.True(File.Exists(SaveLoadManager.FilePath));
        // One step in, the placeholder is at the far end of its first swing, where size and colour
        // differ most from rest.
        Rt.RunFor(PlayerProfile.ShakeStep);
        Assert.True(hint.Transform.LocalScale.X > 1.1f, "the placeholder grows while it shakes");
        Assert.NotEqual(colour, hint.Color);

        // A second press inside the second does not start the shake over: it ends on time.
        Rt.RunFor(0.2f);
        File.Delete(SaveLoadManager.FilePath);
        Confirm("");
        Assert.True(File.Exists(SaveLoadManager.FilePath));
        // With a step of 0.1 s, 0.3 s have passed since the first press (0.1 + 0.2), so this stops
        // 0.05 s after the first shake ends. Had the second press started it over, 0.25 s would
        // still be left and the tween would be found running.
        Rt.RunFor(PlayerProfile.ShakeStep * PlayerProfile.ShakeLoops - 0.3f + 0.05f);
        Assert.False(Tweens.IsTweening(hint));
        Assert.Equal(colour, hint.Color);
        Assert.Equal(1f, hint.Transform.LocalScale.X, 3);
        // The shake ends before its window does, and until the window closes a further press
        // starts no new shake.
        Assert.True(p.ShakeWindowOpen);

        Rt.RunFor(PlayerProfile.ShakeWindow - PlayerProfile.ShakeStep * PlayerProfile.ShakeLoops + 0.05f);
        Assert.False(p.ShakeWindowOpen);
        Confirm("");
        Assert.True(Tweens.IsTweening(hint));
        // The empty name was refused three times: the record and the file both keep the old one.
        Assert.Equal("Player", Progress.Data.userName);
        Assert.Equal("Player", SaveLoadManager.LoadData()!.userName);
    }

    [Theory]
    [InlineData(" ", " ")]                              // a name of one space is a name
    [InlineData("Åsa Ørn", "Åsa Ørn")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMN")] // the field holds fourteen letters
    public void A_confirmed_name_is_stored_and_saved_and_the_card_slides_in_with_it(string typed, string stored)
    {
        // The third case types twenty letters, A to T, and keeps fourteen, A to N, in the record,
        // the file and the panel alike.
        var p = OpenProfile();
        Confirm(typed);
        Assert.Equal(stored, Progress.Data.userName);
        Assert.Equal(stored, SaveLoadManager.LoadData()!.userName);
        Assert.Equal(stored, p.userName!.Value);
        var card = p.userProfile!.Transform;
        // The card starts left of its resting place at x = 0 and has to be back there once the
        // slide time is over.
        Assert.True(card.LocalPosition.X < -1f);
        Rt.RunFor(PlayerProfile.SlideTime + 0.05f);
        Assert.Equal(0f, card.LocalPosition.X, 3);

        // Back closes the panel; the head-up profile behind it shows the new name.
        Rt.Input.SetKey(Key.Escape, true);
        Rt.RunFrames(1);
        Rt.Input.SetKey(Key.Escape, false);
        Assert.False(PanelEntity.ActiveSelf);
        Assert.Equal(stored, Hud.userName!.Value);
    }

    [Fact]
    public void Enter_in_the_name_field_confirms_it()
    {
        var p = OpenProfile();
        // The field needs the focus for Enter to confirm it; confirming then takes the focus away
        // but, unlike Escape, leaves the panel open.
        p.nameField!.Focus();
        p.nameField.Value = "Kit";
        Rt.Input.SetKey(Key.Enter, true);
        Rt.RunFrames(1);
        Rt.Input.SetKey(Key.Enter, false);
        Assert.False(p.nameField.IsFocused);
        Assert.Equal("Kit", SaveLoadManager.LoadData()!.userName);
        Assert.True(PanelEntity.ActiveSelf);
    }

    [Fact]
    public void Avatar_3_moves_the_tick_is_saved_and_the_pictures_follow()
    {
        var p = OpenProfile();
        // The picker alone stores the choice; the pictures wait for the profile's next refresh.
        Picker.SelectAvatar(3);
        Assert.Equal(new[] { 3 }, TicksShown());
        Assert.Equal(3, SaveLoadManager.LoadData()!.avatar);
        Assert.Same(Art.Avatar(0), p.profileImage!.Sprite);

        // The avatar's button refreshes at once, here and on the head-up profile.
        Rt.Button("Avatar 3").Click();
        Assert.Same(Art.Avatar(2), p.profileImage.Sprite);
        Assert.Same(Art.Avatar(2), Hud.profileImageHud!.Sprite);
        // An avatar number out of range is ignored, not clamped, so the tick stays on 3.
        Picker.SelectAvatar(99); // no such button: nothing changes
        Assert.Equal(new[] { 3 }, TicksShown());

        Rt.OpenMainMenu();
        Assert.Same(Art.Avatar(2), Hud.profileImageHud!.Sprite);
        Assert.Equal(new[] { 3 }, TicksShown());
    }

    [Theory]
    [InlineData("avatar 0", 1, "0", "0")]
    [InlineData("avatar huge", Art.AvatarCount, "0", "0")]
    [InlineData("avatar -5", 1, "0", "0")]
    [InlineData("matches -4", 1, "0", "0")]
    [InlineData("wins above matches", 1, "3", "3")]
    [InlineData("no name", 1, "0", "0")]
    [InlineData("bar NaN, rank huge", 1, "0", "0")]
    public void Odd_record_values_show_clamped_and_the_panel_still_works(string odd, int avatar, string matches, string wins)
    {
        // Values are clamped for display: avatar 0 and -5 show as 1, a huge one as the last
        // avatar, negative counts as 0, and 9 wins in 3 matches as 3.
        var d = Progress.Data;
        switch (odd)
        {
            case "avatar 0": d.avatar = 0; break;
            case "avatar huge": d.avatar = 1 << 30; break;
            case "avatar -5": d.avatar = -5; break;
            case "matches -4": (d.totalMatches, d.totalWins) = (-4, -2); break;
            case "wins above matches": (d.totalMatches, d.totalWins) = (3, 9); break;
            case "no name": d.userName = null!; break;
            case "bar NaN, rank huge": (d.rankProgress, d.currentRank) = (float.NaN, int.MaxValue); break;
        }
        var p = OpenProfile();
        Assert.Same(Art.Avatar(avatar - 1), p.profileImage!.Sprite);
        Assert.Same(Art.Avatar(avatar - 1), Hud.profileImageHud!.Sprite);
        Assert.Equal(new[] { avatar }, TicksShown());
        Assert.Equal((matches, wins), (p.totalMatches!.Value, p.totalWins!.Value));
        // A NaN would fail here as well, because .NET's comparison orders NaN below every number.
        Assert.InRange(Hud.rankRing!.FillAmount, 0f, 1f);
        Assert.InRange(int.Parse(Hud.hudRankText!.Value), 0, RankingSystem.MaxRank);

        // After the odd value has been shown, a normal choice and name must still go through to
        // the file.
        Rt.Button("Avatar 2").Click();
        Confirm("Rider");
        Rt.RunFor(0.5f);
        var saved = SaveLoadManager.LoadData()!;
        Assert.Equal((2, "Rider"), (saved.avatar, saved.userName));
    }

    [Fact]
    public void After_a_wager_run_the_menu_fills_the_head_up_profile_and_opening_the_panel_fills_the_rest()
    {
        // The flag is set before the menu opens, as it stands after a wager run.
        SingltonClass.Instance!.isMultiplayer = true;
        var d = Progress.Data;
        (d.currentRank, d.totalMatches, d.totalWins, d.userName) = (4, 6, 2, "Vex");
        Rt.OpenMainMenu();
        var p = Panel;
        // At start only the name, avatar, ring and head-up rank are filled; the panel keeps its layout.
        Assert.Equal(("Vex", "4"), (Hud.userName!.Value, Hud.hudRankText!.Value));
        Assert.Equal(("", "0"), (p.nameField!.Value, p.profileRankText!.Value));

        Rt.Button("Profile Button").Click();
        // Rank and wins differ here, so the badge count of 4 is seen to follow the rank and not
        // the 2 wins.
        Assert.Equal(("Vex", "4", "6", "2", "4"), (p.nameField.Value, p.profileRankText.Value, p.totalMatches!.Value, p.totalWins!.Value, p.totalBadge!.Value));
    }

    [Fact]
    public void The_head_up_profile_fills_itself_on_any_screen()
    {
        SingltonClass.Instance!.isMultiplayer = true;
        var d = Progress.Data;
        (d.currentRank, d.rankProgress, d.avatar, d.userName) = (2, 0.75f, 4, "Nova");
        // Stays null until the scene's builder runs inside LoadNow, which hands the built profile
        // out through this variable.
        PlayerProfile? hud = null;
        // The probe scene holds only a canvas and the head-up profile, so whatever it shows was
        // filled without the main menu's help.
        Rt.Scenes.Register("Hud Probe", _ =>
        {
            var canvas = SceneKit.ScreenCanvas("Probe Canvas");
            hud = ProfileHud.Build(canvas.Rect.Transform, Anchors.TopLeft, new Vector2(24, -24));
        });
        Rt.Scenes.LoadNow("Hud Probe");
        Rt.RunFrames(1);
        Assert.Equal(("Nova", "2", "BRONZE II", 0.75f), (hud!.userName!.Value, hud.hudRankText!.Value, hud.hudTierText!.Value, hud.rankRing!.FillAmount));
        Assert.Same(Art.Avatar(3), hud.profileImageHud!.Sprite);
        // Layout is run by hand so that the bounds read next are up to date.
        UiSystem.For(Rt).Layout();
        var box = hud.Entity.GetComponent<UiRect>()!.WorldBounds();
        // The canvas is 720 units high with y pointing up, so a box hung 24 below the top has its
        // lower edge at 720 - 24 - its height.
        Assert.Equal((24f, 720f - 24f - ProfileHud.Size.Y, ProfileHud.Size.X), (box.X, box.Y, box.Width));
    }
}
