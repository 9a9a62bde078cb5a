namespace Skarvel.Engine.Tests;

/// <summary>The input state's presses: taken by one reader of a frame, they are gone for the later ones, and held state stays.</summary>
public class InputStateTests
{
    [Fact]
    public void A_taken_press_is_gone_for_the_rest_of_the_frame_but_the_key_stays_held()
    {
        var s = new InputState();
        s.SetKey(Key.Enter, true);
        s.SetPadButton(PadButton.A, true);
        Assert.True(s.UseKeyDown(Key.Enter));
        Assert.True(s.UsePadButtonDown(PadButton.A));
        Assert.False(s.GetKeyDown(Key.Enter));
        Assert.False(s.GetPadButtonDown(PadButton.A));
        Assert.True(s.GetKey(Key.Enter) && s.GetPadButton(PadButton.A));
        // Nothing to take a second time, nor of a key that did not go down.
        Assert.False(s.UseKeyDown(Key.Enter));
        Assert.False(s.UseKeyDown(Key.Escape));
    }
}
