using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>A crash as the player lives it, frame by frame: the fall is seen, the wreck stops, then the offer and its keys.</summary>
public class CrashFeelTests
{
    /// <summary>Rides a flat level into a loop-out: full throttle, leaning back, until the rider meets the ground.</summary>
    private static GamePlay CrashOnFlat(LevelFixture f)
    {
        var gp = f.Load(1);
        f.Frames(2);
        f.Hold(ScriptControl.Throttle);
        f.Seconds(0.3f);
        f.Hold(ScriptControl.LeanBack);
        for (int i = 0; i < 600 && !Motorcycle_Controller.crash; i++) f.Frames(1);
        Assert.True(Motorcycle_Controller.crash, "the rider never came off");
        return gp;
    }

    [Fact]
    public void The_fall_is_seen_for_a_second_with_the_throttle_cut_and_the_camera_on_the_rider_then_the_offer_opens()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = CrashOnFlat(f);
        var bike = f.Bike;
        // The player still holds the throttle through the whole fall.
        Assert.True(LevelControls.ScriptHeld[(int)ScriptControl.Throttle]);
        f.Frames(1);
        Assert.True(Motorcycle_Controller.crashed);
        Assert.False(bike.accelerate);
        var rider = bike.GetComponentInChildren<BodyTrigger>()!.Transform.Parent!;
        var follow = SmoothFollow.instance!;
        Assert.Same(rider, follow.target);

        // Frame by frame up to the offer: nothing covers the fall, the camera keeps the rider in the middle.
        const int delayFrames = (int)(GamePlay.CrashOfferDelay * 60);
        for (int frame = 1; frame < delayFrames - 2; frame++)
        {
            f.Frames(1);
            Assert.False(gp.Continue!.ActiveSelf, $"the offer covered the fall {frame} frames in");
            Assert.False(gp.forcontinue);
            Assert.True(follow.target!.Entity.IsAlive);
            // The camera trails the rider's body at its set distance, looking at it.
            var look = Vector3.Normalize(rider.Position - follow.Transform.Position);
            Assert.True(Vector3.Dot(look, follow.Transform.Forward) > 0.999f, $"the camera lost the rider {frame} frames in");
        }
        f.Frames(4);
        Assert.True(gp.Continue!.ActiveSelf);
        Assert.True(gp.forcontinue);

        // The rider-less bike does not ride on: the engine holds its rear wheel and it comes to rest by the rider.
        f.Seconds(2f);
        Assert.True(MathF.Abs(bike.body!.Velocity.X) < 1.5f, $"the wreck still rides at {bike.body.Velocity.X:0.0} m/s");
        Assert.True(MathF.Abs(bike.body.Position.X - rider.Position.X) < 8f, $"the wreck drove away from its rider: {bike.body.Position.X:0.0} against {rider.Position.X:0.0}");
        Assert.Equal(1f, bike.audioSource!.Pitch, 1);
    }

    /// <summary>The crash panel's keys: C and Enter continue, R rides the level again, Escape gives up.</summary>
    [Theory]
    [InlineData(Key.C, "revive")]
    [InlineData(Key.Enter, "revive")]
    [InlineData(Key.R, "restart")]
    [InlineData(Key.Escape, "give up")]
    public void Crash_panel_keys(Key key, string outcome)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = CrashOnFlat(f);
        f.Hold(ScriptControl.Throttle, false);
        f.Hold(ScriptControl.LeanBack, false);
        var wreck = gp.currentPlayer!;
        // Before the offer opens the key does nothing to the run.
        f.Frames(10);
        f.Rt.PressKey(key);
        Assert.Equal(SceneNames.GamePlay, f.Rt.Scenes.ActiveName);
        Assert.Same(gp, GamePlay.instance);
        if (key == Key.Escape)
        {
            // Escape before the offer is the pause it always is; the offer waits for the game to go on.
            Assert.True(gp.PauseDialouge!.ActiveSelf);
            f.Seconds(2f);
            Assert.False(gp.Continue!.ActiveSelf);
            f.Rt.PressKey(key);
            Assert.False(gp.PauseDialouge.ActiveSelf);
        }
        Assert.True(gp.offerPending);

        f.Seconds(GamePlay.CrashOfferDelay);
        Assert.True(gp.Continue!.ActiveSelf);
        f.Rt.PressKey(key);
        f.Frames(2);
        switch (outcome)
        {
            case "revive":
                Assert.Same(gp, GamePlay.instance);
                Assert.False(gp.Continue.ActiveSelf);
                Assert.False(wreck.IsAlive);
                Assert.True(gp.currentPlayer!.IsAlive);
                Assert.False(Motorcycle_Controller.crashed);
                break;
            case "restart":
                Assert.NotSame(gp, GamePlay.instance);
                Assert.Equal(SceneNames.GamePlay, f.Rt.Scenes.ActiveName);
                Assert.False(Motorcycle_Controller.crash);
                Assert.Equal(0, Motorcycle_Controller.score);
                break;
            default:
                Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
                Assert.True(GameOver.levelfail);
                break;
        }
    }

    [Fact]
    public void A_revive_before_the_offer_opens_cancels_it()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = CrashOnFlat(f);
        f.Hold(ScriptControl.LeanBack, false);
        f.Frames(5);
        gp.Afterrewardvideo();
        f.Seconds(GamePlay.CrashOfferDelay + 0.5f);
        Assert.False(gp.Continue!.ActiveSelf);
        Assert.False(gp.forcontinue || gp.offerPending);
        Assert.True(f.Bike.accelerate, "the new bike takes the throttle still held");
    }
}
