/*
 * Presses through the main menu and the garage, which are two places in one scene, and checks
 * links, badge, start-of-run requests, the slide between the two, quitting and the layout in
 * several window shapes. The extension methods in Menus find a button by name and step the scene
 * past its transition and slide. xUnit builds a new MainMenuTests for each case, so each has its
 * own fixture, and Dispose resets the static hooks. A hook or record value must be set before the
 * scene is opened, because the menu uses them from its first frame.
 */
using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The "VehicleSelection" scene driven like a player: find a button by its name, press it, step frames.</summary>
internal static class Menus
{
    /// <summary>
    /// Finds buttons on hidden panels too. The two messages tell a name that does not exist from an
    /// object that has no Button, where a null would fail later and say less.
    /// </summary>
    public static Button Button(this Runtime rt, string name) =>
        (rt.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no \"{name}\""))
        .GetComponent<Button>() ?? throw new InvalidOperationException($"\"{name}\" is no button");

    public static void OpenMainMenu(this Runtime rt)
    {
        rt.Scenes.LoadNow(SceneNames.VehicleSelection);
        rt.RunFrames(1);
    }

    /// <summary>Play, the loading transition (2 s) and the slide (1 s).</summary>
    public static VehicleSelection OpenGarage(this Runtime rt)
    {
        rt.OpenMainMenu();
        rt.Button("Play").Click();
        // The slide begins when both waits of the transition are over. The extra 0.1 s keeps
        // rounding to whole frames from stopping short of its end.
        rt.RunFor(LoadingTransition.Wait1 + LoadingTransition.Wait2 + MainMenu.SlideTime + 0.1f);
        return VehicleSelection.instance!;
    }

    /// <summary>The world X of the parent the camera and both controllers ride on.</summary>
    public static float RigX => MainMenu.instance!.Transform.Parent!.Position.X;
}

public sealed class MainMenuTests : IDisposable
{
    private readonly LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose()
    {
        LevelServices.InterstitialRequest = null;
        LevelServices.VideoAdsRequest = null;
        // Puts back a launcher that really starts the process, in place of the recording one from
        // CatchLinks.
        Device.LinkLauncher = psi => { using var p = Process.Start(psi); };
        _f.Dispose();
    }

    private List<string> CatchLinks()
    {
        var opened = new List<string>();
        // Takes the last argument as the address, so options in front of it do not matter. An
        // empty list would throw.
        Device.LinkLauncher = psi => opened.Add(psi.ArgumentList[^1]);
        return opened;
    }

    [Fact]
    public void The_terms_link_opens_the_terms_and_the_screen_still_rides_on_after_3_s()
    {
        var opened = CatchLinks();
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.RunFor(1f);
        Rt.Button("Terms Link").Click();
        Assert.Equal(new[] { GameLinks.TermsUrl }, opened);
        // 2.9 s in all is just short of the 3 s, and the next step makes it 3.1 s. The click at 1
        // s must neither stop the count nor start it again.
        Rt.RunFor(1.9f);
        Assert.Equal(SceneCatalog.StartupScene, Rt.Scenes.ActiveName);
        Rt.RunFor(0.2f);
        Assert.Equal(SceneNames.VehicleSelection, Rt.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(0, 0)]     // the scene's own badge
    [InlineData(3, 3)]     // badge number 2 of the list
    [InlineData(-4, 0)]    // a damaged save counts as no rank
    [InlineData(900, Art.RankCount)]
    public void The_badge_shows_the_rank(int rank, int badge)
    {
        Progress.Data.currentRank = rank;
        Rt.OpenMainMenu();
        var image = MainMenu.instance!.currentBadge!;
        if (badge == 0)
        {
            // Without a rank the picture is the same as for rank 1, so the tint and the word
            // ROOKIE are what set the two apart.
            Assert.Same(Art.RankBadge(1), image.Sprite);
            Assert.NotEqual(Color.White, image.Color);
            Assert.Equal("ROOKIE", MainMenu.instance.rankText!.Value);
        }
        else
        {
            // Ranks count from 1 and the list from 0, so rank 3 shows entry 2. A rank of 900 is
            // held at the last badge.
            Assert.Same(SingltonClass.Instance!.rankBadges[badge - 1], image.Sprite);
            Assert.Equal(Color.White, image.Color);
        }
    }

    [Fact]
    public void Only_the_first_main_menu_of_a_run_makes_the_start_of_run_requests()
    {
        int videos = 0, interstitials = 0;
        LevelServices.VideoAdsRequest = () => videos++;
        LevelServices.InterstitialRequest = () => interstitials++;
        // Despite its name the flag is false until the first menu of the run has made its
        // requests, and true from then on.
        Assert.False(termandcondition.firstLaunch);

        Rt.OpenMainMenu();
        // The video request goes out by the first frame, the interstitial only after RequestDelay.
        Assert.Equal((1, 0), (videos, interstitials));
        Rt.RunFor(MainMenu.RequestDelay + 0.05f);
        Assert.Equal((1, 1), (videos, interstitials));
        Assert.True(termandcondition.firstLaunch);

        Rt.OpenMainMenu();
        Rt.RunFor(1f);
        Assert.Equal((1, 1), (videos, interstitials));
    }

    [Fact]
    public void Play_slides_over_to_the_garage_and_back_slides_home()
    {
        Rt.OpenMainMenu();
        var menu = MainMenu.instance!;
        var garage = VehicleSelection.instance!;
        // The slide goes to the garage's place wherever the parent starts.
        menu.Transform.Parent!.Position = new System.Numerics.Vector3(5f, 0f, 0f);
        Assert.Same(menu.mainmenuSound, menu.audiosource!.Clip);

        Rt.Button("Play").Click();
        Rt.Button("Play").Click(); // the second press finds the transition running
        Assert.True(menu.Loading!.ActiveSelf);
        // The panels change places at 2 s, under the loading screen, so the checks sit at 1.95 s
        // and 2.05 s.
        Rt.RunFor(1.95f);
        Assert.False(menu.vehicleSelection!.ActiveSelf);
        Rt.RunFor(0.1f);
        Assert.True(menu.vehicleSelection.ActiveSelf);
        Assert.False(menu.mainMenu!.ActiveSelf);
        Assert.False(menu.Loading.ActiveSelf);
        Assert.Same(menu.vehicleSelectionSound, menu.audiosource.Clip);
        Assert.True(garage.bikeAnims[VehicleSelection.GarageAnim].IsPlaying);
        Rt.RunFor(MainMenu.SlideTime);
        // Compared without tolerance: the slide has to end exactly on its target, not merely near
        // it.
        Assert.Equal(MainMenu.GarageX, Menus.RigX);

        Rt.Button("Back").Click();
        Rt.RunFor(2.05f);
        Assert.True(menu.mainMenu.ActiveSelf);
        Assert.False(menu.vehicleSelection.ActiveSelf);
        Assert.Same(menu.mainmenuSound, menu.audiosource.Clip);
        Assert.False(garage.bikeAnims[VehicleSelection.GarageAnim].IsPlaying);
        Rt.RunFor(MainMenu.SlideTime);
        Assert.Equal(MainMenu.MenuX, Menus.RigX);
        // Going to the garage and back moves the camera's parent and never leaves this scene.
        Assert.Equal(SceneNames.VehicleSelection, Rt.Scenes.ActiveName);
    }

    [Fact]
    public void Rate_opens_the_rating_popup_and_more_apps_the_makers_page()
    {
        var opened = CatchLinks();
        Rt.OpenMainMenu();
        Rt.Button("Rate").Click();
        Assert.True(MainMenu.instance!.Rateus!.ActiveSelf);
        Rt.Button("NOT NOW").Click();
        Assert.False(MainMenu.instance.Rateus.ActiveSelf);
        Rt.Button("More Apps").Click();
        Assert.Equal(new[] { GameLinks.MoreAppsUrl }, opened);
    }

    [Fact]
    public void Quit_asks_the_host_to_stop_with_the_whole_record_in_the_save_file()
    {
        Progress.Data.balance = 321;
        Progress.SaveAndReadBack();
        Progress.Data.levelsUnlocked = 4; // an unlock that waits for the next save
        Rt.OpenMainMenu();
        Assert.False(Rt.Platform.ShouldQuit);
        Rt.Button("Quit").Click();
        Assert.True(Rt.Platform.ShouldQuit);
        var saved = SaveLoadManager.LoadData()!;
        // The balance was on disk before, while the 4 was set in memory after that save. Finding
        // both shows that quitting writes the record without losing what was there.
        Assert.Equal((321, 4), (saved.balance, saved.levelsUnlocked));
    }
}

public class MenuLayoutTests
{
    [Theory]
    [MemberData(nameof(WindowShape.Shapes), MemberType = typeof(WindowShape))]
    public void Every_control_of_the_main_menu_the_profile_the_garage_and_their_dialogs_stays_inside_the_window(int w, int h)
    {
        using var shape = new WindowShape(w, h);
        using var f = new LevelFixture();
        var outside = new List<string>();
        // Two frames let a newly opened panel settle before it is measured. Findings are collected
        // and asserted once at the end, so a run names all the controls that stick out at this
        // size.
        void Check(string where)
        {
            f.Rt.RunFrames(2);
            outside.AddRange(shape.Outside(f.Rt, f.Rt.Find("Menu Canvas")!.GetComponent<Canvas>()!, where));
        }
        f.Rt.OpenMainMenu();
        Check("main menu");
        // The display bike stays in view beside the buttons: the camera keeps the scene's width in narrow windows.
        var shown = Camera.Main!.WorldToScreenPoint(f.Rt.Find("Display Bike")!.Transform.Position);
        Assert.InRange(shown.X, 0.1f * w, 0.45f * w);
        var settings = f.Rt.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        settings.Open();
        Check("settings");
        settings.OpenKeys();
        Check("driving keys");
        settings.Close();
        MainMenu.instance!.RateUs();
        Check("rating");
        MainMenu.instance.OpenProfile();
        Check("profile");
        // Loads the scene again, so the garage is measured without the rating and profile panels
        // opened above.
        var vs = f.Rt.OpenGarage();
        Check("garage");
        vs.BUyButtonClick();
        vs.BuyPlayer();
        Check("dialogs");
        Assert.True(outside.Count == 0, $"at {w}x{h}: " + string.Join("; ", outside));

        var stand = Camera.Main!.WorldToScreenPoint(vs.bikes[0].body!.Transform.Position);
        // The bike on the stand has to be in the middle fifth of the window: between 512 and 768
        // at a width of 1280.
        Assert.InRange(stand.X, 0.4f * w, 0.6f * w);
    }
}
