/*
 * Checks how ScrollRect moves its content when code sets the position, and when the user drags,
 * flings or turns the wheel. MakeStrip builds the horizontal list that most tests share; the wheel
 * test builds a vertical one. Content 1000 units wide in a 400 unit viewport leaves 600 units of
 * travel, so normalized positions 0 to 1 match content offsets 0 to -600. Drags are fed as one
 * pointer move per frame, because both the drag threshold and the fling speed depend on movement
 * seen across frames.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

public class UiScrollTests
{
    /// <summary>A horizontal strip: a 400 x 200 viewport at (100, 100) over content 1000 units wide, left edges aligned.</summary>
    private static ScrollRect MakeStrip(UiFixture f, MovementType type)
    {
        var view = Ui.Image(f.Canvas, "Cards");
        view.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(400, 200));
        view.Entity.AddComponent<Mask>();
        var content = Ui.Element(view, "Content");
        // Anchored to the viewport's left edge and stretched over its height. With the pivot at
        // the left as well, AnchoredPosition.X is exactly the distance between the two left edges.
        content.Anchor(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1000, 0);
        content.AnchoredPosition = Vector2.Zero;
        var s = view.Entity.AddComponent<ScrollRect>();
        s.Content = content;
        s.Vertical = false;
        s.MovementType = type;
        return s;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -300f)]
    [InlineData(1f, -600f)]
    public void Normalized_position_maps_to_the_content_offset(float normalized, float contentX)
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Clamped);
        f.Frame();
        s.HorizontalNormalizedPosition = normalized;
        Assert.Equal(contentX, s.Content!.AnchoredPosition.X, 3);
        Assert.Equal(normalized, s.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Holding_a_step_per_frame_moves_as_far_as_the_steps_add_up()
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Elastic);
        s.HorizontalNormalizedPosition = 0.2f;
        for (int i = 0; i < 100; i++)
        {
            // Each step reads back the position left by the last frame, so any rounding or drift
            // in the view would pile up. The sum is 0.2 + 100 * 0.005 = 0.7, at 3 units a frame.
            s.HorizontalNormalizedPosition += 0.005f;
            f.Frame();
        }
        Assert.Equal(0.7f, s.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_view_brings_a_position_past_the_end_back_at_the_end_of_the_frame()
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Clamped);
        // An offset of -900, which is 300 units past the end at -600.
        s.HorizontalNormalizedPosition = 1.5f;
        Assert.Equal(1.5f, s.HorizontalNormalizedPosition, 3); // taken as it is ...
        f.Frame();
        Assert.Equal(1f, s.HorizontalNormalizedPosition, 3);   // ... and clamped by the view

        // Dragging past the start stays at the start.
        s.HorizontalNormalizedPosition = 0f;
        f.MoveTo(200, 200); f.Down(); f.Frame();
        for (int i = 1; i <= 10; i++) { f.MoveTo(200 + 30 * i, 200); f.Frame(); }
        Assert.Equal(0f, s.Content!.AnchoredPosition.X, 3);
        f.Up(); f.Frame();
    }

    [Fact]
    public void Elastic_view_stretches_under_a_drag_and_springs_back()
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Elastic);
        f.MoveTo(200, 200); f.Down(); f.Frame();
        for (int i = 1; i <= 10; i++) { f.MoveTo(200 + 20 * i, 200); f.Frame(); }
        float x = s.Content!.AnchoredPosition.X;
        Assert.InRange(x, 1f, 199f); // past the edge, but less than the pointer moved (minus the threshold)
        // Content pulled right of its start has a positive offset, which reads as a normalized
        // position below 0.
        Assert.True(s.HorizontalNormalizedPosition < 0);
        f.Up(); f.Frame();
        // The spring needs time to bring the content home, and the next drag must start from rest
        // at 0 for its distance to be exact.
        f.Rt.RunFor(1f);
        Assert.Equal(0f, s.Content.AnchoredPosition.X, 1);

        // Inside the range a drag moves the content one for one (after the drag threshold).
        f.MoveTo(400, 200); f.Down(); f.Frame();
        for (int i = 1; i <= 10; i++) { f.MoveTo(400 - 20 * i, 200); f.Frame(); }
        Assert.Equal(-180f, s.Content.AnchoredPosition.X, 1); // the first 20 units went to crossing the threshold
    }

    [Fact]
    public void A_fling_glides_on_and_slows_down_and_stop_movement_ends_it()
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Clamped);
        // Starting halfway, at -300, leaves room to glide left before the clamp at -600 could stop
        // the content.
        s.HorizontalNormalizedPosition = 0.5f;
        f.MoveTo(400, 200); f.Down(); f.Frame();
        for (int i = 1; i <= 6; i++) { f.MoveTo(400 - 15 * i, 200); f.Frame(); }
        f.Up(); f.Frame();
        float v0 = s.Velocity.X;
        Assert.True(v0 < -100f, $"velocity {v0}");
        float x0 = s.Content!.AnchoredPosition.X;
        f.Frame(10);
        Assert.True(s.Content.AnchoredPosition.X < x0);
        Assert.True(MathF.Abs(s.Velocity.X) < MathF.Abs(v0));
        s.StopMovement();
        float x1 = s.Content.AnchoredPosition.X;
        f.Frame(5);
        // Compared without a tolerance: after StopMovement no leftover speed may move the content
        // at all.
        Assert.Equal(x1, s.Content.AnchoredPosition.X);
    }

    [Fact]
    public void The_wheel_scrolls_a_vertical_list()
    {
        using var f = new UiFixture();
        var view = Ui.Image(f.Canvas, "List");
        view.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 300));
        var content = Ui.Element(view, "Content");
        // Pinned to the viewport's top edge with the pivot there too, so scrolling down the list
        // raises AnchoredPosition.Y from 0 to 900 - 300 = 600.
        content.Anchor(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 900);
        content.AnchoredPosition = Vector2.Zero;
        var s = view.Entity.AddComponent<ScrollRect>();
        s.Content = content;
        s.Horizontal = false;
        s.MovementType = MovementType.Clamped;
        f.Frame();
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3); // top of the list showing

        f.MoveTo(250, 250);
        f.Input.ScrollDelta = -3; // three notches towards the player: further down the list
        f.Frame();
        // Three notches at 40 units each. The vertical normalized position runs the other way,
        // from 1 at the top to 0 at the bottom.
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        // Far more than the 120 units needed to get back, so the clamp must hold the list at its
        // top.
        f.Input.ScrollDelta = 50;
        f.Frame();
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_cancels_the_press()
    {
        using var f = new UiFixture();
        var s = MakeStrip(f, MovementType.Elastic);
        var card = Ui.Button(s.Content!, "Card", null);
        card.Rect.Place(Anchors.Left, new Vector2(50, 0), new Vector2(150, 150));
        var log = new ButtonLog(card);
        f.Frame();
        var at = UiFixture.CenterOf(card);

        // A tap on the card clicks it.
        f.Click(at);
        Assert.Equal((1, 1, 1), log.Counts);

        // A swipe starting on it moves the list, releases the card and does not click it.
        f.MoveTo(at); f.Down(); f.Frame();
        // The card follows the pointer, which stays over it throughout, so its release comes from
        // the list taking over the drag and not from the pointer leaving.
        for (int i = 1; i <= 8; i++) { f.MoveTo(at - new Vector2(15 * i, 0)); f.Frame(); }
        Assert.Equal((2, 2, 1), log.Counts);
        Assert.True(s.Content!.AnchoredPosition.X < -50);
        f.Up(); f.Frame();
        Assert.Equal((2, 2, 1), log.Counts);
    }
}
