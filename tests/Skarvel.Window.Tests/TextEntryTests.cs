/*
 * Drives a text field along two routes. The paste test builds a scene without a window, focuses
 * the field, hands clipboard text to the input state and compares the value one frame later. The
 * caret test opens a real window, moves the caret, captures the picture and finds the caret by its
 * colour. Both build the field inside a scene callback and keep it in a captured local, so it is
 * usable only after the scene has loaded.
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
    [Theory]
    [InlineData("Zoë Ridewell", 0, "Zoë Ridewell")]
    [InlineData("  Zoë\r\nRidewell\tthe\u0007 Fast  ", 0, "Zoë Ridewell the Fast")] // one line, no control characters
    [InlineData("Alexandra the Great", 9, "Alexandra")]                              // the field's limit holds
    [InlineData("", 0, "")]
    [InlineData("Dear team,\r\nthe bike\tis great", -1, "Dear team,\nthe bike is great")] // -1: a multi-line field keeps its lines
    public void Pasted_text_lands_in_the_focused_field_within_its_limits(string clipboard, int limit, string expected)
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
            // One number carries two settings: 9 means a single line with a limit of 9, -1 means
            // many lines with CharacterLimit 0. At 0 the twelve characters of the first case come
            // through whole.
            field.CharacterLimit = Math.Max(0, limit);
            field.MultiLine = limit < 0;
        });
        rt.Scenes.LoadNow("s");
        rt.RunFrames(1);
        // Paste is given the input state and not the field, so focus decides where the text lands.
        field.Focus();
        RaylibInput.Paste(rt.Input, clipboard);
        rt.RunFrames(1);
        Assert.Equal(expected, field.Value);
        Runtime.RethrowFaults = false;
    }
}

/// <summary>The caret of a multi-line field, drawn for real and read back.</summary>
[Collection(UiWindowCollection.Name)]
public class CaretWindowTests
{
    [WindowFact]
    public void The_caret_of_a_multi_line_field_sits_on_the_line_it_is_in()
    {
        InputField field = null!;
        using var w = new SceneWindow(_ =>
        {
            var canvas = Ui.Canvas();
            var bg = Ui.Image(canvas, "Message", null, Color.White);
            bg.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(600, 240));
            field = bg.Entity.AddComponent<InputField>();
            var text = Ui.Text(bg, "Text", "").Fill(10, 10, 10, 10);
            text.FontSize = 48;
            text.Alignment = TextAlign.UpperLeft;
            text.Color = Color.Black;
            field.TextComponent = text;
            field.MultiLine = true;
            field.CaretBlinkRate = 0;
            // Red sets the caret apart from the white background and black text, which the pixel
            // test in CaretRow rejects.
            field.CaretColor = new Color(1, 0, 0);
        });
        field.Value = "ab\ncd";
        field.Focus();
        // Returns the average picture row of the red pixels; rows count downwards, so a lower line
        // gives a larger number.
        float CaretRow(int position)
        {
            field.CaretPosition = position;
            w.Run(2);
            var shot = w.Capture();
            double sum = 0;
            int n = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.R > 0.8f && c.G < 0.25f && c.B < 0.25f) { sum += y; n++; }
                }
            // Also keeps the division below from running with n at zero.
            Assert.True(n > 20, $"no caret drawn at {position}");
            return (float)(sum / n);
        }
        // In "ab\ncd" position 1 lies between a and b, 3 just after the line break, and 5 after d.
        float first = CaretRow(1), second = CaretRow(5), lineStart = CaretRow(3);
        Assert.InRange(second - first, 35f, 70f); // one line of 48-pixel text further down
        Assert.InRange(lineStart - second, -2f, 2f); // the start of the second line is on the second line
    }
}
