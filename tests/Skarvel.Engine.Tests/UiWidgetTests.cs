/*
 * Tests of the stock UI widgets: slider, input field, toggle group, progress bar and text layout.
 * Each test builds a small tree on the fixture's canvas, feeds it pointer or key state through the
 * fixture, and runs a frame so that the widgets act on it before the test reads them. Values set
 * from code are checked straight after the assignment, with no frame between. Positions are canvas
 * units from the bottom left, so expected values can be worked out from where an element was
 * placed.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

public class UiWidgetTests
{
    /// <summary>A slider 400 units long at x 100..500, y 100..140, with fill and handle.</summary>
    private static Slider MakeSlider(UiFixture f)
    {
        var track = Ui.Image(f.Canvas, "Slider");
        track.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(400, 40));
        var s = track.Entity.AddComponent<Slider>();
        var fill = Ui.Image(track, "Fill");
        var area = Ui.Element(track, "HandleArea").Stretch();
        var handle = Ui.Image(area, "Handle");
        handle.Rect.SizeDelta = new Vector2(30, 30);
        // The slider moves only the rects it is given here. The fill is a child of the track, and
        // the handle sits in a stretched area, so both are measured against the track's full 400
        // units.
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        return s;
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_within_its_range()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f);
        s.MinValue = 0; s.MaxValue = 10;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        f.MoveTo(200, 120); f.Down(); f.Frame();      // a quarter along
        Assert.Equal(2.5f, s.Value, 3);
        f.MoveTo(420, 125); f.Frame();                // dragged to 80 %: no threshold for a slider
        Assert.Equal(8f, s.Value, 3);
        // x 900 would be (900 - 100) / 400 = 2, twice the range, so the value stops at MaxValue.
        // The press began on the slider, which is why it still owns the pointer outside its
        // bounds.
        f.MoveTo(900, 300); f.Frame();                // far past the end and off the slider: still dragging, clamped
        Assert.Equal(10f, s.Value, 3);
        Assert.True(s.IsPressed);
        f.Up(); f.Frame();
        // One event per change: the release leaves the value at 10 and must not add a fourth
        // entry.
        Assert.Equal([2.5f, 8f, 10f], values);

        // The fill ends and the handle sits at the value.
        s.Value = 5;
        Assert.Equal(new Vector2(0.5f, 1f), s.FillRect!.AnchorMax);
        // Half of the 400 units past the left edge at 100 gives 300. This is read without a frame,
        // so setting Value has to move the handle at once.
        Assert.Equal(300f, s.HandleRect!.WorldBounds().Center.X, 2);

        s.WholeNumbers = true;
        f.MoveTo(213, 120); f.Down(); f.Frame(); f.Up(); f.Frame(); // 2.825 rounds to 3
        Assert.Equal(3f, s.Value);
        // NaN fails every comparison, so a plain min/max test would let it through. It has to come
        // out as a usable number, here 0, which is also MinValue.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Input_field_takes_typing_up_to_its_limit_and_shows_the_placeholder_when_empty()
    {
        using var f = new UiFixture();
        var bg = Ui.Image(f.Canvas, "Name");
        bg.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 60));
        var field = bg.Entity.AddComponent<InputField>();
        field.TextComponent = Ui.Text(bg, "Text", "").Fill(10, 0, 10, 0);
        field.Placeholder = Ui.Text(bg, "Placeholder", "Enter name...").Fill(10, 0, 10, 0);
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Frame();
        Assert.True(field.Placeholder.Enabled);

        // Typing before focus does nothing.
        f.Input.Typed.AddRange("abc");
        f.Frame();
        Assert.Equal("", field.Value);

        f.Click(new Vector2(200, 130));
        Assert.True(field.IsFocused);
        // Z, o, ë, the space and R make five characters, so "ide" is cut off. The dropped control
        // character does not use up a place.
        f.Input.Typed.AddRange("Zoë\u0007 Ride"); // a control character is dropped, the rest stops at 5
        f.Frame();
        Assert.Equal("Zoë R", field.Value);
        Assert.Equal("Zoë R", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);

        // The key is held for one frame and released for the next, so this counts as a single
        // press and takes off only the R.
        f.Input.SetKey(Key.Backspace, true); f.Frame();
        f.Input.SetKey(Key.Backspace, false); f.Frame();
        Assert.Equal("Zoë ", field.Value);

        f.Input.SetKey(Key.Enter, true); f.Frame();
        f.Input.SetKey(Key.Enter, false); f.Frame();
        Assert.False(field.IsFocused);
        // The listener gets the text as it stands, trailing space included.
        Assert.Equal(["Zoë "], ended);

        // Code that sets a longer text is cut to the limit too; clearing it brings the placeholder back.
        field.Value = "Alexandra";
        Assert.Equal("Alexa", field.Value);
        field.Value = "";
        Assert.True(field.Placeholder.Enabled);

        // A press elsewhere ends an edit.
        f.Click(new Vector2(200, 130));
        f.Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        // One end came from Enter and one from this press outside. The two assignments to Value in
        // between raised no event.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void A_multi_line_field_breaks_the_line_on_enter_and_ends_on_escape()
    {
        using var f = new UiFixture();
        var bg = Ui.Image(f.Canvas, "Message");
        var field = bg.Entity.AddComponent<InputField>();
        field.MultiLine = true;
        field.Focus();
        // The release gets its own frame, so a later press of the same key is seen as new.
        void Press(Key k) { f.Input.SetKey(k, true); f.Frame(); f.Input.SetKey(k, false); f.Frame(); }
        f.Input.Typed.AddRange("Hi");
        f.Frame();
        Press(Key.Enter);
        f.Input.Typed.AddRange("there");
        f.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("Hi\nthere", field.Value);
        // Enter is taken by the line break here, so Escape is the key that ends the edit.
        Press(Key.Escape);
        Assert.False(field.IsFocused);

        // Line breaks belong to multi-line fields of plain text only.
        field.ContentType = InputContent.Alphanumeric;
        field.Value = "a\nb";
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void Holding_backspace_repeats()
    {
        using var f = new UiFixture();
        var bg = Ui.Image(f.Canvas, "Field");
        var field = bg.Entity.AddComponent<InputField>();
        field.Value = "abcdefghijklmnop";
        field.Focus();
        f.Input.SetKey(Key.Backspace, true);
        f.Rt.RunFor(0.45f + 0.25f); // the first at once, then after a pause about 20 a second
        // One deletion at once, then about 0.25 s * 20 = 5 after the pause, makes 6 and leaves 10
        // letters. The range 8 to 12 leaves room for frame timing.
        Assert.InRange(field.Value.Length, 16 - 8, 16 - 4);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var f = new UiFixture();
        var group = f.Canvas.Entity.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var bg = Ui.Image(f.Canvas, "T" + i);
            bg.Rect.Place(Anchors.BottomLeft, new Vector2(100 + 100 * i, 100), new Vector2(80, 80));
            var t = bg.Entity.AddComponent<Toggle>();
            t.Checkmark = Ui.Image(bg, "Check");
            t.Group = group;
            toggles[i] = t;
        }
        f.Frame();
        // One toggle is switched on first, so the click has something to switch off. x 340 is the
        // middle of the third toggle, which spans 300 to 380.
        toggles[0].IsOn = true;
        f.Click(new Vector2(340, 140));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Checkmark!.Enabled);
        f.Click(new Vector2(340, 140)); // clicking the one that is on leaves it on
        Assert.True(toggles[2].IsOn);
    }

    [Fact]
    public void Progress_bar_clamps_its_value_and_drives_its_fill()
    {
        using var f = new UiFixture();
        var bg = Ui.Image(f.Canvas, "Bar");
        var fill = Ui.Image(bg, "Fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = bg.Entity.AddComponent<ProgressBar>();
        bar.FillImage = fill;
        bar.Value = -0.4f;
        Assert.Equal(0f, bar.Value);
        bar.Value = 0.65f;
        Assert.Equal(0.65f, fill.FillAmount, 5);
        bar.Value = 1.3f;
        Assert.Equal(1f, fill.FillAmount);
        // The image clamps its own FillAmount too, so writing to it without going through the bar
        // cannot leave 0..1.
        fill.FillAmount = -2f;
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void Best_fit_and_wrap_keep_text_inside_its_box()
    {
        using var f = new UiFixture();
        var t = Ui.Text(f.Canvas, "Caption", "LEVEL : 12 COMPLETE", 60f);
        t.Rect.SizeDelta = new Vector2(200, 60);
        t.BestFit = true;
        var r = t.Layout();
        // A size strictly below 60 proves that the text was shrunk, since it does not fit 200
        // units at full size. The 0.01 in the width checks allows for rounding.
        Assert.True(r.FontSize < 60f && r.FontSize >= t.MinFontSize);
        Assert.True(r.Width <= 200.01f);
        Assert.Single(r.Lines);

        t.BestFit = false;
        t.Wrap = true;
        t.FontSize = 30f;
        t.Rect.SizeDelta = new Vector2(200, 200);
        r = t.Layout();
        Assert.True(r.Lines.Count > 1);
        foreach (var line in r.Lines) Assert.True(line.Width <= 200.01f);
        // Every word comes out whole and in order.
        var words = string.Join(" ", r.Lines.Select(l => t.Value.Substring(l.Start, l.Length)));
        Assert.Equal(t.Value, words);
    }
}
