using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// Drives the player's bike from the keyboard or a gamepad: the player's driving keys (out of the box right/D
/// throttle, left/A brake, up/W lean back, down/S lean forward, space jump). Presses and releases set the bike's input flags the same
/// way the on-screen buttons do.
/// </summary>
public class BikeKeyboard : Component
{
    private bool _throttle, _brake, _back, _forward, _jump;
    private Motorcycle_Controller? _bike;

    protected override void OnFrame()
    {
        var bike = Motorcycle_Controller.instance;
        if (!bike.Exists()) return;
        // A new bike (after a restart or a revive) gets whatever is held right now.
        if (bike != _bike) { _bike = bike; Forget(); }
        var input = Runtime.Input;
        float stickY = input.GetPadAxis(PadAxis.LeftY);
        bool throttle = GameSettings.Held(input, ScriptControl.Throttle) || input.GetPadAxis(PadAxis.RightTrigger) > 0.3f;
        bool brake = GameSettings.Held(input, ScriptControl.Brake) || input.GetPadAxis(PadAxis.LeftTrigger) > 0.3f;
        bool back = GameSettings.Held(input, ScriptControl.LeanBack) || stickY < -0.5f || input.GetPadButton(PadButton.DpadUp);
        bool forward = GameSettings.Held(input, ScriptControl.LeanForward) || stickY > 0.5f || input.GetPadButton(PadButton.DpadDown);
        bool jump = GameSettings.Held(input, ScriptControl.Jump) || input.GetPadButton(PadButton.A);

        if (throttle != _throttle) bike!.accelerate = _throttle = throttle;
        if (brake != _brake) bike!.brake = _brake = brake;
        if (back != _back)
        {
            _back = back;
            bike!.leftORright = back;
            bike.left = back;
        }
        if (forward != _forward)
        {
            _forward = forward;
            bike!.leftORright = forward;
            bike.right = forward;
        }
        if (jump != _jump) bike!.Jump = _jump = jump;
    }

    /// <summary>A new bike starts with nothing held.</summary>
    public void Forget() => _throttle = _brake = _back = _forward = _jump = false;
}
