using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>
/// Every screen worked from the keyboard and the pad alone, through the engine's input state: the arrows, Tab or
/// the D-pad move a visible focus, Enter or A press, Escape or B go back; the level pauses on Escape, Start and
/// a lost window focus, and its sound holds while paused.
/// </summary>
public sealed class FocusNavigationTests : IDisposable
{
    private readonly LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose() => _f.Dispose();

    private void Key(Key k)
    {
        Rt.Input.SetKey(k, true);
        Rt.RunFrames(1);
        Rt.Input.SetKey(k, false);
        Rt.RunFrames(1);
    }

    private void Pad(PadButton b)
    {
        Rt.Input.SetPadButton(b, true);
        Rt.RunFrames(1);
        Rt.Input.SetPadButton(b, false);
        Rt.RunFrames(1);
    }

    /// <summary>One input of a walk: a key or a pad button, by name ("Down", "pad:A").</summary>
    private void Do(string step)
    {
        if (step.StartsWith("pad:", StringComparison.Ordinal)) Pad(Enum.Parse<PadButton>(step[4..]));
        else Key(Enum.Parse<Key>(step));
    }

    private FocusNavigator Navigator(string canvas) => Rt.FindIncludingInactive(canvas)!.GetComponent<FocusNavigator>()!;

    private string? FocusedName(string canvas) => Navigator(canvas) is { Showing: true, Focused: { } s } ? s.Entity.Name : null;

    private void Open(string screen)
    {
        switch (screen)
        {
            case "main menu": Rt.OpenMainMenu(); break;
            case "garage": Rt.OpenGarage(); break;
            case "level selection": Rt.Scenes.LoadNow(SceneNames.LevelSelection); Rt.RunFrames(2); break;
            case "level": _f.Load(1); _f.Frames(3); break;
            case "results": GameOver.leveldone = true; Rt.Scenes.LoadNow(SceneNames.GameOver); Rt.RunFrames(300); break;
            default: throw new ArgumentException(screen);
        }
        Rt.RunFrames(1);
    }

    // screen, its canvas, the inputs, the button that has the focus then, and what must hold at the end
    public static TheoryData<string, string, string, string?, string> Walks => new()
    {
        // The first move shows the focus on the first button; the next ones move it; Enter presses it.
        { "main menu", "Menu Canvas", "Down", "Play", "" },
        { "main menu", "Menu Canvas", "Down Down Right", "More Apps", "" },
        { "main menu", "Menu Canvas", "Tab Tab Tab Tab", "Settings", "" },
        // A panel opened from the keys takes the focus on its first button.
        { "main menu", "Menu Canvas", "Down Down Down Enter", "MUSIC down", "settings open" },
        { "main menu", "Menu Canvas", "pad:DpadDown pad:DpadDown pad:DpadDown pad:A Down Down", "Quality LOW", "settings open" },
        // A button lined up below wins over a nearer one off to the side.
        { "main menu", "Menu Canvas", "Down Down Down Enter Down Down Down Down", "Keys", "settings open" },
        { "main menu", "Menu Canvas", "Down Down Down Enter Down Down Down Down Enter Down", "Keys BRAKE", "settings open" },
        // A popup keeps the focus inside itself (the rating popup on its stars first); B closes it.
        { "main menu", "Menu Canvas", "Down Down Enter Right", "Star_1", "rating open" },
        { "main menu", "Menu Canvas", "Down Down Enter Right pad:B", "Rate", "rating closed" },
        // Back on the settings panel closes it and the focus goes back to the button that opened it.
        { "main menu", "Menu Canvas", "Down Down Down Enter Escape", "Settings", "settings closed" },
        { "level selection", "LevelSelection Canvas", "Down", "Career", "" },
        { "level selection", "LevelSelection Canvas", "Down Right", "Career", "" }, // the wager mode, still locked, takes no focus
        // The garage's keys start on SELECT, where it leads on.
        { "garage", "Menu Canvas", "Down", "Select", "" },
        // The results (once their buttons are up) start on NEXT LEVEL, where Enter leads anyway.
        { "results", "Results Canvas", "Down", "Next Level", "" },
        { "results", "Results Canvas", "Down Left", "Retry", "" },
        // In a level the arrows drive the bike until a panel is open.
        { "level", "HUD", "Down Right", null, "riding" },
        { "level", "HUD", "Escape Down", "Resume", "paused" },
        { "level", "HUD", "pad:Start Down Down Down Enter Down Down Down Right", "Full screen", "settings open, paused" },
        { "level", "HUD", "Escape Down Down Down Enter Escape", "Settings", "settings closed, paused" },
        { "level", "HUD", "Escape Down Enter", null, "riding" },
        { "level", "HUD", "pad:Start pad:B", null, "riding" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Keys_and_pad_walk_the_screens(string screen, string canvas, string steps, string? focused, string then)
    {
        Open(screen);
        foreach (var step in steps.Split(' ')) Do(step);
        Assert.Equal(focused, FocusedName(canvas));
        var settings = Rt.FindObjectOfType<SettingsPanel>(includeInactive: true);
        if (then.Contains("settings open")) Assert.True(settings!.IsOpen);
        if (then.Contains("settings closed")) Assert.False(settings!.IsOpen);
        if (then.Contains("rating open")) Assert.True(MainMenu.instance!.Rateus!.ActiveSelf);
        if (then.Contains("rating closed")) Assert.False(MainMenu.instance!.Rateus!.ActiveSelf);
        if (then.Contains("paused")) Assert.Equal((0f, true), (Time.TimeScale, _f.Gp.PauseDialouge!.ActiveSelf));
        if (then.Contains("riding")) Assert.Equal((1f, false), (Time.TimeScale, _f.Gp.PauseDialouge!.ActiveSelf));
    }

    [Fact]
    public void The_focus_shows_as_a_ring_and_a_lift_and_the_pointer_hides_it()
    {
        Open("main menu");
        Key(Engine.Key.Down);
        var play = Rt.Button("Play");
        var ring = Rt.FindIncludingInactive("Focus ring")!;
        Assert.True(ring.ActiveInHierarchy);
        Assert.Same(play.Transform, ring.Transform.Parent);
        Rt.RunFrames(20);
        Assert.True(play.Transform.LocalScale.X > 1.02f, "the focused button lifts");
        Rt.Input.MousePosition += new System.Numerics.Vector2(30, 10);
        Rt.RunFrames(1);
        Assert.False(ring.ActiveInHierarchy);
        // The next key brings it back where it was.
        Key(Engine.Key.Tab);
        Assert.Equal("Play", FocusedName("Menu Canvas"));
    }

    [Fact]
    public void A_key_pressed_before_the_results_buttons_are_up_ends_on_next_level()
    {
        GameOver.leveldone = true;
        Rt.Scenes.LoadNow(SceneNames.GameOver);
        Rt.RunFrames(5);
        Key(Engine.Key.Down);
        string? early = FocusedName("Results Canvas");
        Rt.RunFrames(300);
        Assert.NotEqual("Next Level", early);
        Assert.Equal("Next Level", FocusedName("Results Canvas"));
        // A move of the player's own is kept.
        Key(Engine.Key.Left);
        Rt.RunFrames(30);
        Assert.Equal("Retry", FocusedName("Results Canvas"));
    }

    [Fact]
    public void Enter_without_a_shown_focus_is_left_to_the_screen()
    {
        // The results' own Enter (next level) still works when the player has not moved a focus.
        Open("main menu");
        Key(Engine.Key.Enter);
        Assert.False(Rt.FindObjectOfType<SettingsPanel>(includeInactive: true)!.IsOpen);
        Assert.Null(FocusedName("Menu Canvas"));
    }

    [Fact]
    public void The_stick_moves_once_then_repeats_while_held()
    {
        Open("main menu");
        Rt.Input.SetPadAxis(PadAxis.LeftY, 1f); // down
        Rt.RunFrames(1);
        Assert.Equal("Play", FocusedName("Menu Canvas"));
        Rt.RunFrames(10);
        Assert.Equal("Play", FocusedName("Menu Canvas"));
        Rt.RunFor(FocusNavigator.RepeatDelay);
        Assert.NotEqual("Play", FocusedName("Menu Canvas"));
        Rt.Input.SetPadAxis(PadAxis.LeftY, 0f);
    }

    [Fact]
    public void A_lost_window_focus_pauses_the_ride_and_the_sound_holds_while_paused()
    {
        Open("level");
        Assert.False(AudioSettings.Pause);
        Screen.Focused = false;
        Rt.RunFrames(2);
        Assert.Equal((0f, true, true), (Time.TimeScale, _f.Gp.PauseDialouge!.ActiveSelf, AudioSettings.Pause));
        // Coming back does not resume by itself: the player does.
        Screen.Focused = true;
        Rt.RunFrames(2);
        Assert.True(_f.Gp.PauseDialouge.ActiveSelf);
        Assert.True(SoundManager.instance!.coinsBet!.IgnorePause, "the pause panel's clicks are heard");
        Key(Engine.Key.Escape);
        Assert.Equal((1f, false, false), (Time.TimeScale, _f.Gp.PauseDialouge.ActiveSelf, AudioSettings.Pause));
        // Leaving from the pause panel lets the sound go on in the next scene.
        Key(Engine.Key.P);
        Assert.True(AudioSettings.Pause);
        _f.Gp.mainmenu();
        Rt.RunFrames(2);
        Assert.False(AudioSettings.Pause);
    }

    [Fact]
    public void The_continue_offer_keeps_its_own_keys_a_lost_focus_does_not_pause_it_and_arrows_move_no_focus()
    {
        Open("level");
        _f.Gp.Continue!.SetActive(true);
        Screen.Focused = false;
        Rt.RunFrames(2);
        Assert.False(_f.Gp.PauseDialouge!.ActiveSelf);
        Key(Engine.Key.Down);
        Key(Engine.Key.Down);
        Assert.Null(FocusedName("HUD"));
        Key(Engine.Key.Escape); // gives up
        Rt.RunFrames(2);
        Assert.Equal(SceneNames.GameOver, Rt.Scenes.ActiveName);
    }
}
