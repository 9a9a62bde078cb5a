using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>The showcase interface built headless and worked through the input state, as a player would.</summary>
[Collection(UiWindowCollection.Name)]
public class UiShowcaseTests
{
    private static Vector2 ScreenPoint(Component c)
    {
        var p = c.Entity.Rect().WorldBounds().Center;
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    [Fact]
    public void Showcase_widgets_answer_the_pointer_and_the_keyboard()
    {
        Runtime.RethrowFaults = true;
        Screen.Width = 1280; Screen.Height = 720;
        using var rt = new Runtime();
        try
        {
            ShowcaseUi.Handles h = null!;
            rt.Scenes.Register("ui", r => h = ShowcaseUi.BuildWithHandles(r));
            rt.Scenes.LoadNow("ui");
            rt.RunFrames(40); // the panel has scaled in
            var input = rt.Input;

            // Holding the throttle: one press, the button turns, one release.
            input.MousePosition = ScreenPoint(h.Gas);
            input.SetMouseButton(0, true);
            rt.RunFor(1.5f);
            Assert.Equal(1, h.GasPresses);
            Assert.Equal(310f, h.Gas.Transform.LocalEulerAngles.Z, 1);
            input.SetMouseButton(0, false);
            rt.RunFrames(1);
            Assert.Equal(1, h.GasReleases);

            // The name field takes typing up to its limit.
            input.MousePosition = ScreenPoint(h.Name);
            input.SetMouseButton(0, true); rt.RunFrames(1);
            input.SetMouseButton(0, false); rt.RunFrames(1);
            Assert.True(h.Name.IsFocused);
            input.Typed.AddRange("Rider with a very long name");
            rt.RunFrames(1);
            Assert.Equal("Rider with a v", h.Name.Value);

            // The locked button gives nothing; the volume slider follows a press.
            int lockedClicks = 0;
            h.Locked.OnClick.AddListener(() => lockedClicks++);
            input.MousePosition = ScreenPoint(h.Locked);
            input.SetMouseButton(0, true); rt.RunFrames(1);
            input.SetMouseButton(0, false); rt.RunFrames(1);
            Assert.Equal(0, lockedClicks);
            Assert.False(h.Name.IsFocused);

            var track = h.Volume.HandleRect!.ParentRect!.WorldBounds();
            input.MousePosition = new Vector2(track.X + track.Width * 0.25f, Screen.Height - track.Center.Y);
            input.SetMouseButton(0, true); rt.RunFrames(1);
            input.SetMouseButton(0, false); rt.RunFrames(1);
            Assert.Equal(25f, h.Volume.Value);
            Assert.Equal("25", h.VolumeValue.Value);

            // The countdown ring empties on its own.
            float before = h.ContinueRing.FillAmount;
            rt.RunFor(0.5f);
            Assert.True(h.ContinueRing.FillAmount < before);
        }
        finally
        {
            Runtime.RethrowFaults = false;
        }
    }
}
