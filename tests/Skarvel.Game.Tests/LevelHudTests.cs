using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The level's interface driven as a player does: the pointer on the pedals, the pause panel's buttons.</summary>
public class LevelHudTests
{
    private static Button ButtonNamed(LevelFixture f, string name) => f.Find(name).GetComponent<Button>()!;

    // The pointer goes where the button is drawn (interface points have y up, the screen's go down).
    private static void PointAt(LevelFixture f, Button b)
    {
        UiSystem.For(f.Rt).Layout();
        var box = b.Entity.Rect().WorldBounds();
        f.Rt.Input.MousePosition = new Vector2((box.X + box.XMax) / 2, Screen.Height - (box.Y + box.YMax) / 2);
    }

    /// <summary>Ten seconds of the mouse held on the throttle: it stays held every frame, even when the hand drifts off the button.</summary>
    [Fact]
    public void The_throttle_stays_held_for_ten_seconds_of_mouse_hold_and_lets_go_with_the_button()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(finish: "900").Replace("[300, 0]", "[1000, 0]"));
        var gp = f.Load(1);
        f.Frames(2);
        var throttle = ButtonNamed(f, "Throttle");
        PointAt(f, throttle);
        var onButton = f.Rt.Input.MousePosition;
        f.Rt.Input.SetMouseButton(0, true);
        for (int frame = 1; frame <= 600; frame++)
        {
            // Half way the pointer wanders off the button onto the track, then comes back.
            if (frame == 200) f.Rt.Input.MousePosition = onButton + new Vector2(-300, -250);
            if (frame == 400) f.Rt.Input.MousePosition = onButton + new Vector2(10, 5);
            f.Frames(1);
            if (frame == 1) continue; // the press reaches the bike with the next frame's controls
            Assert.True(f.Bike.accelerate, $"the throttle let go {frame / 60f:0.00} s into the hold");
        }
        Assert.True(f.Bike.body!.Transform.Position.X > 60, "the bike should have been riding all along");
        // The button stays upright; only its rev marker has swept round.
        Assert.Equal(0f, throttle.Transform.LocalEulerAngles.Z, 0);
        Assert.Equal(310f, gp.raceButton!.Transform.LocalEulerAngles.Z, 0);
        f.Rt.Input.SetMouseButton(0, false);
        f.Frames(2);
        Assert.False(f.Bike.accelerate);

        PointAt(f, ButtonNamed(f, "Lean back"));
        f.Rt.Input.SetMouseButton(0, true);
        f.Frames(2);
        Assert.True(f.Bike.left && f.Bike.leftORright);
        f.Rt.Input.SetMouseButton(0, false);
        f.Frames(2);
        Assert.False(f.Bike.left || f.Bike.leftORright);
    }

    /// <summary>Every pause panel button that leaves the level reaches its scene with the clock running, and clicks once.</summary>
    [Theory]
    [InlineData("Restart", false, SceneNames.GamePlay)]
    [InlineData("Main menu", false, SceneNames.VehicleSelection)]
    [InlineData("Main menu", true, SceneNames.VehicleSelection)]
    [InlineData("Leave race", true, SceneNames.LevelSelection)]
    public void Pause_panel_buttons_leave_for_their_scene(string button, bool multiplayer, string scene)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1, multiplayer, multiplayer ? SceneNames.Multiplayer : SceneNames.GamePlay);
        f.Frames(2);
        SingltonClass.Instance!.abortedMultiplayer = false;
        ButtonNamed(f, "Pause button").Click();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gp.PauseDialouge!.ActiveSelf);
        // Only the wager race offers to leave it.
        Assert.Equal(multiplayer, f.Find("Leave race").ActiveSelf);

        var music = gp.bgAudioScource!;
        var clicks = SoundManager.instance!.coinsBet!;
        music.Stop();
        clicks.Stop();
        ButtonNamed(f, button).Click();
        // One click per press, on the menus' effect player; nothing more on the music.
        Assert.True(clicks.IsPlaying);
        Assert.False(music.IsPlaying);

        f.Frames(1);
        Assert.Equal(scene, f.Rt.Scenes.ActiveName);
        Assert.Equal(1f, Time.TimeScale);
        // Set for the level selection, which reopens the wager lobby from it (and clears it) when it starts.
        Assert.Equal(button == "Leave race", SingltonClass.Instance.abortedMultiplayer);
        f.Frames(1);
        Assert.False(SingltonClass.Instance.abortedMultiplayer);
    }

    [Fact]
    public void Resume_closes_the_pause_panel_and_the_pause_button_waits_out_the_continue_offer()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Frames(2);
        var pause = ButtonNamed(f, "Pause button");
        pause.Click();
        ButtonNamed(f, "Resume").Click();
        Assert.False(gp.PauseDialouge!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        gp.forcontinue = true;
        gp.Continue!.SetActive(true);
        f.Frames(1);
        pause.Click();
        Assert.False(gp.PauseDialouge.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }
}
