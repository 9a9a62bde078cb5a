/*
 * Checks the tween system over simulated time: loops, eases, delays, callbacks, identifiers,
 * targets and time scale. Each test builds an EngineFixture first, creates tweens through Tweens
 * or the extension-style calls on transforms and components, then advances the clock with
 * Rt.RunFor or Rt.RunFrames. Tweens move only while the runtime runs, so expected values follow
 * from the simulated seconds and not from real time. Where no ease is set, the default out-quad
 * applies, and a finished tween is removed unless SetAutoKill(false) was called.
 */
using System.Numerics;
using Skarvel.Engine.Tweening;

namespace Skarvel.Engine.Tests;

public class TweenTests
{
    /// <summary>A stand-in for an image or an audio player: a component with a colour and a volume.</summary>
    private sealed class Swatch : Component, IColorTarget, IVolumeTarget
    {
        public Color Color { get; set; } = Color.White;
        public float Volume { get; set; } = 1f;
    }

    /// <summary>
    /// Bare holder for a float, so a tween can be driven through a getter and a setter with no
    /// component as its target.
    /// </summary>
    private sealed class Box { public float V; }

    private static void Near(float expected, float actual, float tol = 1e-3f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares through DeltaAngle, so 360 and 0 count as equal, as do 359.99 and 0.01.
    /// </summary>
    private static void NearAngle(float expected, float actual, float tol = 0.05f, string? what = null) =>
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected, actual)) <= tol, $"{what}: expected {expected} deg, got {actual} deg");

    [Fact]
    public void Endless_yoyo_rotation_swings_45_degrees_there_and_back_every_2_seconds()
    {
        using var f = new EngineFixture();
        var prop = new Entity("prop").Transform;
        // A loop count of -1 means endless, which is why the tween is still active after the six
        // seconds.
        prop.LocalRotate(new Vector3(0, 45, 0), 2f).SetLoops(-1, LoopType.Yoyo);

        // Default ease (out-quad): half the time covers three quarters of the way, and the way back
        // is the same curve played backwards.
        float[] expected = { 33.75f, 45f, 33.75f, 0f, 33.75f, 45f };
        // At 1 s the ease gives 1 - 0.5 * 0.5 = 0.75, so 33.75 of 45 degrees. At 3 s the way back
        // is half done and passes the same 33.75.
        for (int s = 0; s < expected.Length; s++)
        {
            f.Rt.RunFor(1f);
            NearAngle(expected[s], prop.LocalEulerAngles.Y, what: $"at {s + 1} s");
            NearAngle(0f, prop.LocalEulerAngles.X, what: "tilt");
        }
        Assert.True(Tweens.IsTweening(prop));
    }

    [Fact]
    public void Incremental_rotation_of_120_looped_3_times_turns_360_at_constant_speed()
    {
        using var f = new EngineFixture();
        var ramp = new Entity("ramp").Transform;
        int passes = 0;
        var tw = ramp.LocalRotate(new Vector3(0, 0, 120), 1f)
            .SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear)
            .OnStepComplete(() => passes++);

        // Thirty steps of 0.1 s cover the three passes of 1 s. Each step adds 120 / 10 = 12
        // degrees, and sampling this often would show a jump or a pause where one pass hands over
        // to the next.
        for (int i = 1; i <= 30; i++)
        {
            f.Rt.RunFrames(6); // 0.1 s
            NearAngle(12f * i, ramp.LocalEulerAngles.Z, what: $"at {i / 10f} s");
        }
        Assert.Equal(3, passes);
        Assert.False(tw.IsActive);
        f.Rt.RunFor(1f);
        // Three passes of 120 make 360, which reads as 0. The extra second shows that nothing
        // turns the transform after the tween has ended.
        NearAngle(0f, ramp.LocalEulerAngles.Z, what: "after the end");
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, 0f, 0.5f, 355f)]        // the short way over 360, not back through 180
    [InlineData(RotateMode.Beyond360, 0f, 720f, 0.25f, 180f)]  // as given: two whole turns
    [InlineData(RotateMode.Beyond360, 0f, 720f, 0.75f, 180f)]
    [InlineData(RotateMode.Add, 30f, 90f, 1f, 120f)]           // added to the current angle
    [InlineData(RotateMode.AddLocal, 30f, -60f, 0.5f, 0f)]
    public void Rotate_modes_read_the_euler_target_differently(RotateMode mode, float fromZ, float toZ, float at, float expectedZ)
    {
        using var f = new EngineFixture();
        var t = new Entity("t").Transform;
        t.EulerAngles = new Vector3(0, 0, fromZ);
        t.Rotate(new Vector3(0, 0, toZ), 1f, mode).SetEase(Ease.Linear);
        // For Beyond360 at 0.75 s the turn is 720 * 0.75 = 540 degrees, which reads back as 180.
        f.Rt.RunFor(at);
        NearAngle(expectedZ, t.EulerAngles.Z);
    }

    /// <summary>
    /// In the InQuad row, 1.25 s is a quarter into the way back. Time reversal evaluates the ease
    /// at 0.75, and 0.75 squared times 10 is 5.625. Easing the return afresh would give 9.375
    /// instead. In the Incremental row each pass starts where the last one ended, so 1.5 s gives 10
    /// + 5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, Ease.Linear, new[] { 0.5f, 1.5f, 2.25f, 5f }, new[] { 5f, 5f, 2.5f, 10f })]
    [InlineData(LoopType.Yoyo, 3, Ease.Linear, new[] { 0.5f, 1.25f, 2.5f, 5f }, new[] { 5f, 7.5f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, 2, Ease.Linear, new[] { 1.5f, 5f }, new[] { 5f, 0f })]  // there and back ends at the start
    [InlineData(LoopType.Yoyo, 2, Ease.InQuad, new[] { 0.5f, 1.25f, 5f }, new[] { 2.5f, 5.625f, 0f })] // the way back is time reversed
    [InlineData(LoopType.Incremental, 3, Ease.Linear, new[] { 0.5f, 1.5f, 2.5f, 5f }, new[] { 5f, 15f, 25f, 30f })]
    public void Loops_on_a_float(LoopType type, int loops, Ease ease, float[] times, float[] values)
    {
        using var f = new EngineFixture();
        var box = new Box();
        Tweens.To(() => box.V, v => box.V = v, 10f, 1f).SetLoops(loops, type).SetEase(ease);
        float now = 0;
        for (int i = 0; i < times.Length; i++)
        {
            // RunFor takes a duration, while the table holds absolute times, so the difference
            // from the previous sample is run.
            f.Rt.RunFor(times[i] - now);
            now = times[i];
            Near(values[i], box.V, what: $"at {now} s");
        }
        // The last sample, 5 s, lies past the end of every row, so the tween must have been
        // removed by then.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void OnComplete_fires_once_after_all_loops_and_step_complete_after_each()
    {
        using var f = new EngineFixture();
        var box = new Box();
        var log = new List<string>();
        var tw = Tweens.To(() => box.V, v => box.V = v, 1f, 0.5f)
            .SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => log.Add($"step {Time.GameTime:0.00}"))
            .OnComplete(() => log.Add($"done {Time.GameTime:0.00} {box.V}"))
            .OnKill(() => log.Add("kill"));

        // Four loops of 0.5 s end at 2 s, so stopping at 1.9 s lies within the last loop:
        // completion must not have fired yet.
        f.Rt.RunFor(1.9f);
        Assert.DoesNotContain(log, l => l.StartsWith("done"));
        f.Rt.RunFor(3f);
        // The order is fixed: the last step, then completion, then the kill. The value is already
        // 0 when OnComplete runs, because an even number of yoyo loops ends at the start.
        Assert.Equal(new[] { "step 0.50", "step 1.00", "step 1.50", "step 2.00", "done 2.00 0", "kill" }, log);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_of_the_last_loop_and_a_kept_tween_can_replay()
    {
        using var f = new EngineFixture();
        var box = new Box();
        int done = 0;
        var tw = Tweens.To(() => box.V, v => box.V = v, 10f, 1f)
            .SetLoops(3, LoopType.Incremental).SetAutoKill(false).OnComplete(() => done++);
        f.Rt.RunFor(0.5f);
        tw.Complete();
        // Three incremental loops of 10 end at 30, so the jump counts the loops still to come and
        // not just the current one.
        Assert.Equal(30f, box.V);
        Assert.Equal(1, done);
        // SetAutoKill(false) keeps a finished tween alive but not playing. Without it, the tween
        // would be gone and Restart would have nothing to replay.
        Assert.True(tw.IsActive);
        Assert.False(tw.IsPlaying);

        tw.Restart();
        Assert.Equal(0f, box.V);
        // Half a second more than the three loops need, so the second completion is certain to be
        // included.
        f.Rt.RunFor(3.5f);
        Assert.Equal(30f, box.V);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Restart_by_id_replays_the_start_delay()
    {
        using var f = new EngineFixture();
        var a = new Box();
        var b = new Box();
        Tweens.To(() => a.V, v => a.V = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).SetId("0");
        // The same delay and length as the first tween, but with the integer 0 as identifier.
        // RestartById("0") must leave it alone, which the returned count of 1 confirms.
        Tweens.To(() => b.V, v => b.V = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).SetId(0); // a number, not the text

        f.Rt.RunFor(0.5f);
        Assert.Equal(0f, a.V); // still waiting
        f.Rt.RunFor(1f);
        Near(5f, a.V);

        Assert.Equal(1, Tweens.RestartById("0"));
        Assert.Equal(0f, a.V); // back at the start at once
        f.Rt.RunFor(0.9f);
        Assert.Equal(0f, a.V); // waiting the delay again
        // 0.9 + 0.6 = 1.5 s after the restart: 1 s of delay and half of the move, giving 5.
        f.Rt.RunFor(0.6f);
        Near(5f, a.V);
        Near(10f, b.V); // the other identifier ran on to its end

        // Skipping the delay, half a second alone is enough to reach 5 again. The tween can still
        // be found because its move was only half done.
        Tweens.RestartById("0", includeDelay: false);
        f.Rt.RunFor(0.5f);
        Near(5f, a.V);
    }

    [Fact]
    public void Pause_and_play_by_target_hold_only_that_targets_tweens()
    {
        using var f = new EngineFixture();
        var coin = new Entity("coin").Transform;
        var other = new Entity("other").Transform;
        coin.Scale(2f, 2f).SetEase(Ease.Linear);
        coin.MoveX(4f, 2f).SetEase(Ease.Linear);
        other.MoveX(4f, 2f).SetEase(Ease.Linear);

        f.Rt.RunFor(0.5f);
        // Returns how many tweens it paused: the scale and the move on coin, not the move on
        // other.
        Assert.Equal(2, Tweens.PauseByTarget(coin));
        f.Rt.RunFor(1f);
        // Frozen at 0.5 s of 2 s, a quarter of the way: 1.25 between scales 1 and 2, and 1 on the
        // move to 4. The other transform has run 1.5 s and stands at 3.
        Near(1.25f, coin.LocalScale.X);
        Near(1f, coin.Position.X);
        Near(3f, other.Position.X);
        // A paused tween still belongs to its target. Just the playingOnly query leaves it out.
        Assert.True(Tweens.IsTweening(coin));
        Assert.False(Tweens.IsTweening(coin, playingOnly: true));

        Tweens.PlayByTarget(coin);
        f.Rt.RunFor(0.5f);
        Near(1.5f, coin.LocalScale.X); // on from where it stopped
        Near(2f, coin.Position.X);
    }

    [Fact]
    public void Tweens_die_quietly_with_their_target()
    {
        using var f = new EngineFixture();
        Transform bike = null!, wheel = null!;
        Swatch swatch = null!;
        f.Load("Level", rt =>
        {
            bike = new Entity("bike").Transform;
            wheel = new Entity("wheel", bike).Transform;
            swatch = new Entity("panel").AddComponent<Swatch>();
        });
        var log = new List<string>();
        bike.Move(new Vector3(5, 0, 0), 1f).OnComplete(() => log.Add("bike done"));
        wheel.LocalRotate(new Vector3(0, 0, 90), 1f).OnComplete(() => log.Add("wheel done")).OnKill(() => log.Add("wheel killed"));
        swatch.Fade(0f, 1f).OnComplete(() => log.Add("fade done"));
        f.Rt.RunFor(0.25f);

        f.Rt.Destroy(swatch); // the component alone
        // The next update has to notice that the target is gone and drop the fade. The two
        // transform tweens are still halfway, so two remain.
        f.Rt.RunFor(0.25f);
        Assert.Equal(2, Tweens.ActiveCount);

        f.Rt.Scenes.Register("Menu", _ => { });
        f.Rt.Scenes.Load("Menu"); // everything in the level goes at the end of the frame
        f.Rt.RunFor(2f);
        Assert.Equal(0, Tweens.ActiveCount);
        // OnKill fires when a target dies but OnComplete does not, so the wheel's kill is the one
        // entry.
        Assert.Equal(new[] { "wheel killed" }, log);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        using var f = new EngineFixture();
        var game = new Box();
        var menu = new Box();
        // The delay is there to show that waiting obeys the time scale as well as the movement.
        Tweens.To(() => game.V, v => game.V = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        Tweens.To(() => menu.V, v => menu.V = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);

        Time.TimeScale = 0f;
        f.Rt.RunFor(0.5f);
        Assert.Equal(0f, game.V);
        Near(0.5f, menu.V);

        Time.TimeScale = 1f;
        f.Rt.RunFor(0.5f);
        // After the scale returns to 1, half a second is split into 0.25 s of delay and 0.25 s of
        // movement.
        Near(0.25f, game.V); // the delay waited for the clock too
        Near(1f, menu.V);
    }

    [Fact]
    public void Callbacks_may_kill_restart_and_create_tweens_mid_update()
    {
        using var f = new EngineFixture();
        var box = new Box();
        var log = new List<string>();
        // Declared before it is assigned because the callback captures the variable. By the first
        // update it holds the tween.
        Tween? self = null;
        // Out-quad passes 0.5 after about 0.29 s. The kill lands in that same update, so the value
        // stays just above 0.5.
        self = Tweens.To(() => box.V, v => box.V = v, 1f, 1f).OnUpdate(() => { if (box.V > 0.5f) self!.Kill(); });
        var others = new List<Tween>();
        for (int i = 0; i < 3; i++) others.Add(Tweens.To(() => 0f, _ => { }, 1f, 5f).SetId("other"));
        var follow = new Box();
        Tweens.To(() => 0f, _ => { }, 1f, 0.5f).OnComplete(() =>
        {
            log.Add("killing others");
            // Kills three tweens while the update pass is still going through them, so the pass
            // must cope with entries dying under it.
            Tweens.KillById("other");
            Tweens.To(() => follow.V, v => follow.V = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("follow done"));
        });
        int replays = 0;
        Tween? chain = null;
        // Completes at roughly 0.25, 0.5 and 0.75 s. The first two completions restart it from
        // inside its own callback, and the third leaves it complete but alive.
        chain = Tweens.To(() => 0f, _ => { }, 1f, 0.25f).SetAutoKill(false).OnComplete(() => { if (++replays < 3) chain!.Restart(); });

        f.Rt.RunFor(0.5f);
        Assert.Equal(0f, follow.V); // created during the pass: starts on the next update
        f.Rt.RunFor(1f);
        Assert.False(self.IsActive);
        Assert.InRange(box.V, 0.5f, 0.6f);
        Assert.All(others, o => Assert.False(o.IsActive));
        Assert.Equal(new[] { "killing others", "follow done" }, log);
        Assert.Equal(3, replays);
        Assert.True(chain.IsComplete);
    }

    [Fact]
    public void Moves_fades_and_volume_start_from_the_current_value()
    {
        using var f = new EngineFixture();
        var panel = new Entity("panel", new Entity("menu").Transform).Transform;
        // An offset parent makes world X and local X differ, so MoveX is shown to work on the
        // world value.
        panel.Parent!.Position = new Vector3(1, 0, 0);
        panel.LocalPosition = new Vector3(2, 3, 4);
        var swatch = panel.Entity.AddComponent<Swatch>();
        swatch.Color = new Color(1, 1, 1, 0.5f);

        panel.MoveX(-17f, 1f);                             // an absolute world X
        panel.LocalMoveY(1f, 1f).SetRelative();             // an offset
        swatch.Fade(1f, 1f).SetEase(Ease.Linear);
        swatch.FadeVolume(0f, 2f).SetEase(Ease.Linear);
        f.Rt.RunFor(0.5f);
        swatch.Color = new Color(1, 0, 0, swatch.Color.A); // someone else recolours mid-fade
        f.Rt.RunFor(0.5f);

        // The moves run together on one transform. Each must write only its own axis, or one would
        // undo the other; Y goes from 3 to 3 + 1, and Z keeps its 4.
        Near(-17f, panel.Position.X);
        Near(4f, panel.LocalPosition.Y);
        Near(4f, panel.LocalPosition.Z);
        // The fade writes alpha alone and reads the other channels anew, so the red set halfway
        // survives while alpha reaches 1.
        Assert.Equal(new Color(1, 0, 0, 1), swatch.Color);
        Near(0.5f, swatch.Volume);

        // Six loops of 0.1 s finish within the second run below, and the even yoyo count brings
        // the colour back to its start.
        var flash = swatch.ColorTo(Color.Red.WithAlpha(0f), 0.1f).SetEase(Ease.OutFlash).SetLoops(6, LoopType.Yoyo);
        f.Rt.RunFor(1f);
        Assert.Equal(new Color(1, 0, 0, 1), swatch.Color); // six legs there and back end where they began
        Assert.False(flash.IsActive);
    }

    [Fact]
    public void Punch_and_shake_wobble_and_settle_back_at_rest()
    {
        using var f = new EngineFixture();
        // A fixed seed makes draws from GameRandom repeat from run to run.
        GameRandom.Init(7);
        var icon = new Entity("icon").Transform;
        icon.LocalPosition = new Vector3(1, 2, 3);
        var rest = Quaternion.Normalize(MathUtil.Euler(0, 0, 30));
        icon.LocalRotation = rest;
        icon.PunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 2);
        icon.ShakeRotation(new Vector3(0, 0, 20), 1f);

        f.Rt.RunFor(0.125f); // a quarter swing: near the full punch, less its decay
        // Two swings in 1 s put a quarter swing at 0.125 s. The punch of 1 has decayed to 1 -
        // 0.125 = 0.875, added to the resting Y of 2.
        Near(2f + 0.875f, icon.LocalPosition.Y, 0.05f);
        Assert.True(MathUtil.Angle(rest, icon.LocalRotation) > 0.1f);
        f.Rt.RunFor(1f);
        // Exact equality is intended: the end must restore the resting position itself, not a
        // value close to it.
        Assert.Equal(new Vector3(1, 2, 3), icon.LocalPosition);
        Assert.True(MathUtil.Angle(rest, icon.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_kills_only_its_own_tween()
    {
        using var f = new EngineFixture();
        // Must come after the fixture, whose constructor turns rethrowing on. With it on, the
        // exception would leave RunFor instead of being logged.
        Runtime.RethrowFaults = false;
        Log.Capture = true;
        Log.EchoToConsole = false;
        try
        {
            var good = new Box();
            var bad = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Tweens.To(() => good.V, v => good.V = v, 1f, 1f).SetEase(Ease.Linear);
            f.Rt.RunFor(0.5f);
            Assert.False(bad.IsActive);
            Near(0.5f, good.V);
            // One matching line proves that the callback did not run again on later updates, since
            // each run would have logged the fault once more.
            Assert.Single(Log.Captured, l => l.Contains("boom"));
        }
        finally
        {
            // These log settings are static, so they are reset even when an assertion above
            // throws. The fixture's Dispose resets RethrowFaults.
            Log.Capture = false;
            Log.EchoToConsole = true;
            Log.ClearCaptured();
        }
    }
}
