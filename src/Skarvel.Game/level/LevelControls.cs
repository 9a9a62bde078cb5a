using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// Turns held controls into the level controller's press and release handlers. A control counts as
/// held while its on-screen button is held, or its key, or its gamepad input, or an input script holds
/// it; the handlers run only when that combined state changes. A new bike (after a revive or a
/// respawn) starts with nothing pressed, so whatever is still held is pressed again on it.
/// </summary>
public sealed class LevelControls : Component
{
    private const int Count = 5;

    /// <summary>Held by an input script (written by the replay session before each frame's work).</summary>
    public static readonly bool[] ScriptHeld = new bool[Count];

    /// <summary>Held through the on-screen buttons.</summary>
    public readonly bool[] PointerHeld = new bool[Count];

    private readonly bool[] _applied = new bool[Count];
    private Motorcycle_Controller? _appliedTo;

    public static void ClearScript() => Array.Clear(ScriptHeld);

    public void Press(ScriptControl c) => PointerHeld[(int)c] = true;
    public void Release(ScriptControl c) => PointerHeld[(int)c] = false;

    public bool IsHeld(ScriptControl c)
    {
        int i = (int)c;
        // A watched replay is ridden by its script alone.
        if (ReplaySession.Watching) return ScriptHeld[i];
        return PointerHeld[i] || ScriptHeld[i] || KeyHeld(c) || PadHeld(c);
    }

    // The keys are the player's own (the settings' driving keys).
    private static bool KeyHeld(ScriptControl c) => GameSettings.Held(Runtime.Current.Input, c);

    private bool PadHeld(ScriptControl c)
    {
        var input = Runtime.Input;
        if (!input.PadConnected) return false;
        return c switch
        {
            ScriptControl.Throttle => input.GetPadAxis(PadAxis.RightTrigger) > 0.3f || input.GetPadButton(PadButton.RightBumper),
            ScriptControl.Brake => input.GetPadAxis(PadAxis.LeftTrigger) > 0.3f || input.GetPadButton(PadButton.LeftBumper),
            ScriptControl.LeanBack => input.GetPadAxis(PadAxis.LeftY) < -0.5f || input.GetPadButton(PadButton.DpadUp),
            ScriptControl.LeanForward => input.GetPadAxis(PadAxis.LeftY) > 0.5f || input.GetPadButton(PadButton.DpadDown),
            _ => input.GetPadButton(PadButton.A),
        };
    }

    protected override void OnFrame()
    {
        var gp = GamePlay.instance;
        if (gp is null || !gp.IsAlive) return;
        HandlePanelKeys(gp);
        // While paused the controls wait: what is held then reaches the bike in the first frame that runs, which
        // is also the frame a recorded run replays it in.
        if (Time.TimeScale == 0f) return;
        RunRecorder.Current?.Observe(this);

        var bike = Motorcycle_Controller.instance.Exists() ? Motorcycle_Controller.instance : null;
        if (bike is null) return;
        if (!ReferenceEquals(bike, _appliedTo))
        {
            Array.Clear(_applied);
            _appliedTo = bike;
        }
        for (int i = 0; i < Count; i++)
        {
            var c = (ScriptControl)i;
            bool held = IsHeld(c);
            if (held == _applied[i]) continue;
            _applied[i] = held;
            Apply(gp, c, held);
        }
    }

    internal static void Apply(GamePlay gp, ScriptControl c, bool down)
    {
        switch (c)
        {
            case ScriptControl.Throttle: if (down) gp.racepress(); else gp.raceRelaze(); break;
            case ScriptControl.Brake: if (down) gp.Brakepress(); else gp.BrakeRealeaz(); break;
            case ScriptControl.LeanBack: if (down) gp.leftpress(); else gp.leftreleaze(); break;
            case ScriptControl.LeanForward: if (down) gp.Rightpress(); else gp.Rightreleaze(); break;
            default: if (down) gp.Jump(); else gp.JumpRelease(); break;
        }
    }

    // Keyboard and pad stand-ins for the panel buttons.
    private void HandlePanelKeys(GamePlay gp)
    {
        // A replay answers its crashes itself; its overlay has the way out.
        if (ReplaySession.Watching) return;
        var input = Runtime.Input;
        bool continueOpen = gp.Continue is { } panel && panel.ActiveInHierarchy;
        bool paused = gp.PauseDialouge is { } pause && pause.ActiveInHierarchy;
        if (continueOpen)
        {
            // Enter or C continues (revive), R rides a career level again from its start (a race refuses it), Escape gives up.
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.C) || input.GetPadButtonDown(PadButton.X)) LevelHud.instance?.ReviveClick();
            else if (input.GetKeyDown(Key.R) || input.GetPadButtonDown(PadButton.Y)) gp.Restart();
            else if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B)) gp.levelfail();
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetPadButtonDown(PadButton.Start))
        {
            if (paused) gp.Resume();
            else gp.PauseButtonClick();
        }
    }
}
