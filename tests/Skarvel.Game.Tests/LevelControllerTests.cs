/*
 * Checks level play end to end by loading level scenes in a headless engine and reading back the
 * state of GamePlay, the bike and the interface. A test typically builds a LevelFixture, calls
 * Load for a GamePlay, sets a condition such as a bike position or a held control, then runs
 * frames before asserting, because changes show up only as frames pass. Much of the state is
 * static (GamePlay.instance, GameOver.levelfail, Time.TimeScale), so each fixture sits in a using
 * declaration whose disposal resets it for the next test. Tests that depend on distances swap the
 * shipped career for one flat track.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

public class LevelControllerTests
{
    /// <summary>
    /// The rows fit the remainder of (level - 1) divided by 4: level 5 wraps round to environment
    /// 0, and level 11 gives 10 % 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]
    [InlineData(11, 2)]
    public void Career_level_uses_its_layout_markers_and_environment(int level, int environment)
    {
        using var f = new LevelFixture();
        var gp = f.Load(level);
        f.Frames(2);
        // Levels are counted from 1 but layouts from 0, so level 4 plays index 3.
        Assert.Equal(level - 1, gp.CurrentLevelPlaying);
        Assert.Equal(environment, gp.CurrentEnvironment);
        // Checking each layout, not just the chosen one, also catches a second layout left active
        // on top of it.
        for (int i = 0; i < gp.level.Count; i++) Assert.Equal(i == level - 1, gp.level[i].LevelsObject!.ActiveSelf);
        for (int e = 0; e < gp.environmentAndAudios.Count; e++) Assert.Equal(e == environment, gp.environmentAndAudios[e].environment!.ActiveSelf);
        Assert.Equal(gp.environmentAndAudios[environment].hasFog, RenderSettings.Fog);
        Assert.Same(gp.environmentAndAudios[environment].backgroundTrack, gp.bgAudioScource!.Clip);
        Assert.Equal("LEVEL : " + level, gp.currentLevelText!.Value);
        var def = LevelCatalog.Level(level)!;
        Assert.Equal(Vector3.Distance(def.Start, def.Finish), gp.totalDistance, 3);
        Assert.False(gp.enemyDistanceSlider!.Entity.ActiveSelf);
        Assert.Null(gp.aiPlayer);
        Assert.InRange(Vector3.Distance(gp.currentPlayer!.Transform.Position, def.Start), 0, 1.5f);
    }

    /// <summary>
    /// Layouts 6 and 23 tell this rule apart from the career's: a remainder by 4 would give 2 and
    /// 3, while a wager gives 1 for both.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(23, 1)]
    public void Wager_environment_rule(int layout, int environment) =>
        Assert.Equal(environment, GamePlay.EnvironmentFor(true, layout, 4));

    [Fact]
    public void Wager_race_draws_a_layout_and_puts_both_bikes_on_its_start()
    {
        using var f = new LevelFixture();
        // Collects the layouts over eight loads in one engine. The draw is random, so the test can
        // only require that they are not all the same.
        var drawn = new HashSet<int>();
        for (int run = 0; run < 8; run++)
        {
            // Every load builds a new scene, so the GamePlay has to be fetched again on each run.
            var gp = f.Load(3, multiplayer: true, scene: SceneNames.Multiplayer);
            f.Frames(2);
            drawn.Add(gp.CurrentLevelPlaying);
            // The layout is not known beforehand, so the expected environment is worked out from
            // whichever one was drawn.
            Assert.Equal(GamePlay.EnvironmentFor(true, gp.CurrentLevelPlaying, 4), gp.CurrentEnvironment);
            Assert.True(gp.enemyDistanceSlider!.Entity.ActiveSelf);
            Assert.NotNull(gp.aiPlayer);
            var start = gp.BikePositions[gp.CurrentLevelPlaying].Position;
            Assert.Equal(start, gp.aiPlayer!.Transform.Position);
            Assert.Equal(start, gp.currentPlayer!.Transform.Position);
            // The caption keeps the career number even though the layout was drawn at random.
            Assert.Equal("LEVEL : 3", gp.currentLevelText!.Value);
            Assert.True(gp.aiPlayer.GetComponent<Enemy_Motorcycle_Controller>()!.accelerate);
        }
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void Progress_bar_and_stars_follow_the_bike()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Frames(2);
        var bike = gp.currentPlayer!.Transform;
        var sound = gp.bgAudioScource!;

        // Behind the start: a negative value reads as an empty bar and lights nothing.
        bike.Position = new Vector3(-10, 0, 0);
        f.Frames(1);
        // The expected values fit 1 - (distance to finish) / 250. At x = -10 that is 1 - 260 / 250
        // = -0.04, which the slider shows as 0.
        Assert.Equal(0f, gp.distanceSlider!.Value);
        Assert.All(gp.stars, s => Assert.False(s.ActiveSelf));

        // One jump from below 0.3 to past 0.97 lights all three at once.
        bike.Position = new Vector3(246, 0, 0);
        // At x = 246 the progress is 1 - 4 / 250 = 0.984, just above the last star's threshold.
        f.Frames(1);
        Assert.All(gp.stars, s => Assert.True(s.ActiveSelf));
        Assert.True(sound.IsPlaying);

        // Past the finish the bar drops again; stars stay lit.
        bike.Position = new Vector3(290, 0, 0);
        f.Frames(1);
        // The distance to the finish has no sign, so 40 units beyond it count like 40 units short:
        // 1 - 40 / 250 = 0.84.
        Assert.InRange(gp.distanceSlider.Value, 0.8f, 0.85f);
        Assert.All(gp.stars, s => Assert.True(s.ActiveSelf));
    }

    /// <summary>The offer lasts 3.33 s (200 frames at 60 per second) at any frame rate, and the pause panel does not stop it.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Continue_ring_empties_in_3_33_s_at_any_frame_rate_even_while_paused_and_then_gives_up(int fps)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Frames(2);
        float dt = 1f / fps;
        int frames = 0;
        void Run(float seconds)
        {
            // Rounds to whole frames, so half the offer is 50 frames at 30 per second and 240 at
            // 144. The running total in frames is what the final timing check uses.
            int n = (int)MathF.Round(seconds * fps);
            f.Rt.RunFrames(n, dt);
            frames += n;
        }
        // Raises the offer by hand, flag and panel together, so that no crash has to be staged
        // first.
        gp.forcontinue = true;
        gp.Continue!.SetActive(true);
        Run(GamePlay.ContinueSeconds / 2);
        Assert.Equal(0.5f, gp.continueimage!.FillAmount, 2);
        gp.PauseButtonClick();
        Assert.Equal(0f, Time.TimeScale);
        // The clock is stopped here, yet the ring must still fall from 0.5 to 0.25, so the
        // countdown cannot depend on scaled time.
        Run(GamePlay.ContinueSeconds / 4);
        Assert.Equal(0.25f, gp.continueimage.FillAmount, 2);
        gp.Resume();

        // The empty ring ends the offer the way the give-up button would.
        while (!GameOver.levelfail && frames < 2 * GamePlay.ContinueSeconds * fps)
        {
            f.Rt.Frame(dt);
            frames++;
        }
        Assert.True(GameOver.levelfail);
        // The ring can only run out on a frame boundary, so the end may come up to one frame late;
        // the extra 0.001 absorbs rounding in the float sums.
        Assert.InRange(frames * dt, GamePlay.ContinueSeconds - 0.001f, GamePlay.ContinueSeconds + dt + 0.001f);
        // The failure flag is set first; the results scene is checked one frame later.
        f.Frames(1);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
    }

    /// <summary>A reached finish wins over a later fall: no continue offer, no failure, the results show the completion.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rider_who_falls_after_the_finish_still_completes_the_level(bool onlyTheRiderCrosses)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(finish: "25"));
        var gp = f.Load(1);
        const float dt = 1f / 144f;
        f.Rt.RunFrames(2, dt);
        // Without its FloorDetection the bike body no longer reports the finish, which leaves the
        // rider's own trigger to do it.
        if (onlyTheRiderCrosses) f.Rt.Destroy(f.Bike.body!.GetComponentInChildren<FloorDetection>()!);
        f.Hold(ScriptControl.Throttle);
        // Rides for at most 8 simulated seconds. Losing control of the bike is the sign that the
        // finish was reached.
        for (int i = 0; i < 144 * 8 && Motorcycle_Controller.isControllable; i++) f.Rt.Frame(dt);
        Assert.False(Motorcycle_Controller.isControllable, "the bike never reached the finish");
        Assert.True(gp.finishReached);

        // The rider meets the ground just after the line.
        f.Probe("Floor", BodyTrigger.instance!.Transform.Position);
        // The Floor probe sits right on the rider's trigger, so a few frames are enough for the
        // contact to register as a crash.
        f.Rt.RunFrames(3, dt);
        Assert.True(Motorcycle_Controller.crash);
        Assert.False(gp.forcontinue);
        Assert.False(gp.Continue!.ActiveSelf);

        // The results take about a second longer to appear when the rider alone crosses, hence the
        // two waits.
        f.Rt.RunFor(onlyTheRiderCrosses ? 4.2f : 3.2f, dt);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        Assert.True(GameOver.leveldone);
        Assert.False(GameOver.levelfail);
    }

    [Fact]
    public void Pause_panel_shows_the_balance_and_stops_the_clock()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Hold(ScriptControl.Throttle);
        f.Seconds(1);
        SingltonClass.Instance!.data.balance = 345;
        gp.PauseButtonClick();
        Assert.Equal("$345", gp.balanceText!.Value);
        Assert.True(gp.PauseDialouge!.ActiveSelf);
        float x = f.Bike.body!.Transform.Position.X;
        f.Seconds(1);
        // Exact equality is intended: with the clock stopped the bike must not move at all, even
        // with the throttle held.
        Assert.Equal(x, f.Bike.body!.Transform.Position.X);
        gp.Resume();
        Assert.False(gp.PauseDialouge.ActiveSelf);
        f.Seconds(0.5f);
        Assert.True(f.Bike.body!.Transform.Position.X > x + 1);

        // A save file can hold a negative balance; the panel shows no debt.
        SingltonClass.Instance.data.balance = -50;
        gp.PauseButtonClick();
        Assert.Equal("$0", gp.balanceText.Value);
        // Only the caption is raised to zero; the stored balance must stay as it was.
        Assert.Equal(-50, SingltonClass.Instance.data.balance);
    }

    [Fact]
    public void Pedals_drive_the_bike_and_carry_over_to_a_new_bike()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        var gp = f.Load(1);
        f.Frames(2);
        var controls = gp.GetComponent<LevelControls>()!;
        controls.Press(ScriptControl.Throttle);
        controls.Press(ScriptControl.LeanBack);
        f.Frames(1);
        Assert.True(f.Bike.accelerate);
        Assert.True(f.Bike.left && f.Bike.leftORright);
        controls.Release(ScriptControl.LeanBack);
        f.Frames(1);
        Assert.False(f.Bike.left || f.Bike.leftORright);

        // The throttle button turns towards -50 degrees over 1.3 s, by the shortest way.
        f.Seconds(1.4f);
        // Euler angles read back between 0 and 360, so -50 appears as 310. The 1.4 s wait outlasts
        // the 1.3 s turn.
        Assert.Equal(310f, gp.raceButton!.Transform.LocalEulerAngles.Z, 0);

        // After a revive the held throttle drives the new bike.
        var old = f.Bike;
        // The revive replaces the bike object, and Press is not called again, so the new bike must
        // pick the throttle up from the held control.
        gp.Afterrewardvideo();
        f.Frames(3);
        Assert.NotSame(old, f.Bike);
        Assert.True(f.Bike.accelerate);

        // The keyboard works the same way.
        controls.Release(ScriptControl.Throttle);
        // The throttle is released first, so the checks show that Space makes the bike jump
        // without also accelerating it.
        f.Rt.Input.SetKey(Key.Space, true);
        f.Frames(1);
        Assert.False(f.Bike.accelerate);
        Assert.True(f.Bike.Jump);
    }

    [Fact]
    public void Change_render_mode_sets_the_blend_state()
    {
        var m = new Material();
        GamePlay.ChangeRenderMode(m, 3);
        Assert.Equal((3, 1, 10, 0, 3000), (m.GetInt("_Mode"), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
        Assert.True(m.IsKeywordEnabled(Material.AlphaPremultiplyKeyword));
        GamePlay.ChangeRenderMode(m, 2);
        // Mode 2 leaves the material untouched, so _Mode still reads 3 from the call before.
        Assert.Equal(3, m.GetInt("_Mode"));
        GamePlay.ChangeRenderMode(m, 0);
        // Mode 0 has to undo everything mode 3 set on this same material, including the keyword; a
        // leftover value would show here.
        Assert.Equal((0, 1, 0, 1, -1), (m.GetInt("_Mode"), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
        Assert.False(m.IsKeywordEnabled(Material.AlphaPremultiplyKeyword));
    }
}
