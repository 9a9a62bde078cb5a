/*
 * Hands clipboard text straight to the engine's paste entry point and reads back what the focused
 * input field holds, so the system clipboard takes no part. Each case builds a scene with one
 * field, runs a frame, focuses the field, pastes and runs another frame before it looks at the
 * value.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Raylib.Input;
using Skarvel.Engine.UI;

namespace Skarvel.Window.Tests;

/// <summary>Pasting into a text field goes through the field's own rules (headless: the clipboard's text is handed in).</summary>
[Collection(UiWindowCollection.Name)]
public class PasteTests
{
    /// <summary>
    /// A limit of 0 means no limit: all 12 characters of the first case arrive. In the second, CR
    /// LF becomes a single space and the outer blanks go.
    /// </summary>
    [Theory]
    [InlineData("Zoë Ridewell", 0, "Zoë Ridewell")]
    [InlineData("  Zoë\r\nRidewell\tthe\u0007 Fast  ", 0, "Zoë Ridewell the Fast")] // one line, no control characters
    [InlineData("Alexandra the Great", 9, "Alexandra")]                              // the field's limit holds
    [InlineData("", 0, "")]
    public void Pasted_text_lands_in_the_focused_field_as_one_line_within_its_limit(string clipboard, int limit, string expected)
    {
        Runtime.RethrowFaults = true;
        using var rt = new Runtime();
        InputField field = null!;
        rt.Scenes.Register("s", _ =>
        {
            var canvas = Ui.Canvas();
            var bg = Ui.Image(canvas, "Name");
            bg.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(400, 60));
            field = bg.Entity.AddComponent<InputField>();
            field.TextComponent = Ui.Text(bg, "Text", "");
            field.CharacterLimit = limit;
        });
        rt.Scenes.LoadNow("s");
        rt.RunFrames(1);
        field.Focus();
        RaylibInput.Paste(rt.Input, clipboard);
        rt.RunFrames(1);
        Assert.Equal(expected, field.Value);
        Runtime.RethrowFaults = false;
    }
}
