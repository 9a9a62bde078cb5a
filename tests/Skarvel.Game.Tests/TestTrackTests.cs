using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The test track as a player rides it: pause, the finish panel and where its buttons lead, the crash keys.</summary>
public sealed class TestTrackTests : IDisposable
{
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    private TestTrackDirector Director => _f.Rt.FindObjectsOfType<TestTrackDirector>().Single();

    private static Button ButtonOf(Popup popup, string label) => popup.buttons.Single(b => b.Entity.Name == label);

    [Fact]
    public void Escape_P_and_the_pause_button_pause_and_resume_the_ride()
    {
        var bike = _f.Track();
        var d = Director;
        bike.accelerate = true;
        _f.Rt.RunFor(1f);
        _f.Rt.PressKey(Key.Escape);
        Assert.True(d.Paused);
        Assert.Equal(0f, Time.TimeScale);
        float x = bike.body!.Position.X;
        _f.Rt.RunFor(1f);
        Assert.Equal(x, bike.body.Position.X);
        // Escape closes the panel through the panel stack, and does not open it again in the same press.
        _f.Rt.PressKey(Key.Escape);
        Assert.False(d.Paused);
        Assert.Equal(1f, Time.TimeScale);

        _f.Rt.PressKey(Key.P);
        Assert.True(d.Paused);
        _f.Rt.PressKey(Key.P);
        Assert.False(d.Paused);

        d.hud!.pauseButton!.Click();
        Assert.True(d.Paused);
        ButtonOf(d.hud.pausePopup!, "RESUME").Click();
        Assert.False(d.Paused);
        Assert.Equal(1f, Time.TimeScale);
        _f.Rt.RunFor(0.5f);
        Assert.True(bike.body.Position.X > x);
    }

    /// <summary>The finish shows the ride's time and flip score and leads back to the test track or to the menu, never into the career.</summary>
    [Theory]
    [InlineData("RIDE AGAIN", SceneNames.TestTrack)]
    [InlineData("MAIN MENU", SceneNames.VehicleSelection)]
    public void The_finish_panel_leads_back_to_the_test_track_or_the_menu(string button, string scene)
    {
        var bike = _f.Track(TestTrack.FinishX - 25f);
        var d = Director;
        Motorcycle_Controller.score = 110;
        bike.accelerate = true;
        Assert.True(_f.RunUntil(() => d.Finished, 10f), "the finish panel never showed");
        Assert.Equal(TestTrack.SceneName, _f.Rt.Scenes.ActiveName);
        Assert.False(GameOver.leveldone);
        var popup = d.hud!.finishPopup!;
        Assert.True(popup.IsOpen);
        Assert.Contains("Flip score 110", popup.body!.Value);
        Assert.InRange(d.FinishTime, 0.5f, 6f);
        // Nothing takes the ride on to the results while the panel waits.
        _f.Rt.RunFor(5f);
        Assert.Equal(TestTrack.SceneName, _f.Rt.Scenes.ActiveName);
        _f.Rt.PressKey(Key.Escape);
        Assert.True(popup.IsOpen);

        ButtonOf(popup, button).Click();
        _f.Rt.RunFrames(2);
        Assert.Equal(scene, _f.Rt.Scenes.ActiveName);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameOver.leveldone);
        // A ride there starts from a clean flip score; one that leaves takes none into the career.
        Assert.Equal(0, Motorcycle_Controller.score);
    }

    [Fact]
    public void A_crash_shows_its_panel_a_second_later_and_R_restarts_the_track()
    {
        var bike = _f.Track();
        var d = Director;
        var panel = d.hud!.crashPanel!;
        Motorcycle_Controller.crash = true;
        _f.Rt.RunFrames(2);
        Assert.True(Motorcycle_Controller.crashed);
        GamePlay.instance!.OfferContinue();
        Assert.False(panel.ActiveSelf);
        _f.Rt.RunFor(GamePlay.CrashOfferDelay + 0.05f);
        Assert.True(panel.ActiveSelf);
        _f.Rt.PressKey(Key.R);
        Assert.Equal(TestTrack.SceneName, _f.Rt.Scenes.ActiveName);
        Assert.NotSame(d, Director);
    }
}
