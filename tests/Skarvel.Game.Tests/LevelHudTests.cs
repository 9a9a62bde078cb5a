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

    [Fact]
    public void A_pedal_held_with_the_pointer_keeps_its_control_held_while_the_throttle_turns()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Frames(2);
        PointAt(f, ButtonNamed(f, "Throttle"));
        f.Rt.Input.SetMouseButton(0, true);
        f.Seconds(2);
        // The button has turned all the way round its own centre and is still under the pointer.
        Assert.Equal(310f, gp.raceButton!.Transform.LocalEulerAngles.Z, 0);
        Assert.True(f.Bike.accelerate);
        Assert.True(f.Bike.body!.Transform.Position.X > 5, "the bike should be riding");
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
