/*
 * Drives a simulated mouse or fingers over buttons, frame by frame, and checks who gets the press,
 * release and click. Tests build a UiFixture, place buttons, attach a ButtonLog and set the
 * pointer; the interface reacts when Frame runs, so a Frame separates steps that must be seen
 * apart. Click is the shorthand for a press frame followed by a release frame. Expected counts are
 * (press, release, click) totals since the log was attached, not per step.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

public class UiPointerTests
{
    /// <summary>
    /// Places the button by its lower left corner, measured from the parent's. The default 1280 by
    /// 720 window gives a canvas scale of 1, so units equal pixels: a button at (100, 100) with the
    /// default size covers x 100 to 300 and y 100 to 200, which puts (150, 150) inside it and (600,
    /// 150) outside.
    /// </summary>
    private static Button MakeButton(Component parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var b = Ui.Button(parent, name, null);
        b.Rect.Place(Anchors.BottomLeft, new Vector2(x, y), new Vector2(w, h));
        return b;
    }

    [Fact]
    public void A_held_button_presses_once_and_releases_once_on_pointer_up()
    {
        using var f = new UiFixture();
        var b = MakeButton(f.Canvas, "Throttle", 100, 100);
        var log = new ButtonLog(b);
        f.MoveTo(150, 150); f.Frame();
        Assert.True(b.IsHovered);

        f.Down(); f.Frame();
        Assert.Equal((1, 0, 0), log.Counts);
        Assert.True(b.IsPressed);

        // Held for a while, wobbling inside the button: nothing more fires.
        for (int i = 0; i < 30; i++) { f.MoveTo(150 + i % 5, 150); f.Frame(); }
        Assert.Equal((1, 0, 0), log.Counts);

        // Going up over the button gives the release and the click in the same frame.
        f.Up(); f.Frame();
        Assert.Equal((1, 1, 1), log.Counts);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Leaving_a_held_button_releases_it_once_without_a_click()
    {
        using var f = new UiFixture();
        var b = MakeButton(f.Canvas, "Brake", 100, 100);
        var log = new ButtonLog(b);
        f.MoveTo(150, 150); f.Down(); f.Frame();
        f.MoveTo(600, 150); f.Frame();
        // The release comes from leaving the button, while the mouse button is still down.
        Assert.Equal((1, 1, 0), log.Counts);
        f.MoveTo(150, 150); f.Frame(); // back over it, still held: a new touch is needed
        f.Up(); f.Frame();
        Assert.Equal((1, 1, 0), log.Counts);
    }

    [Fact]
    public void A_button_told_to_keep_its_press_stays_held_off_it_until_the_pointer_goes_up()
    {
        using var f = new UiFixture();
        var b = MakeButton(f.Canvas, "Pedal", 100, 100);
        b.ReleaseOnPointerExit = false;
        var log = new ButtonLog(b);
        f.MoveTo(150, 150); f.Down(); f.Frame();
        f.MoveTo(600, 150); f.Frame();
        Assert.True(b.IsPressed);
        Assert.Equal((1, 0, 0), log.Counts);
        f.Up(); f.Frame();
        // Let go away from the button: released once, no click.
        Assert.Equal((1, 1, 0), log.Counts);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Fingers_work_like_the_mouse_and_two_buttons_can_be_held_at_once()
    {
        using var f = new UiFixture();
        var gas = MakeButton(f.Canvas, "Gas", 1000, 50);
        var lean = MakeButton(f.Canvas, "Lean", 50, 50);
        var g = new ButtonLog(gas);
        var l = new ButtonLog(lean);
        // Touch positions are measured from the top of the screen, but buttons are placed from the
        // bottom, so y is flipped: 100 becomes 720 - 100 = 620.
        Vector2 Scr(float x, float y) => new(x, Screen.Height - y);

        f.Input.SetTouches([new Touch { FingerId = 0, Position = Scr(1100, 100), Phase = TouchPhase.Began }]);
        f.Frame();
        // SetTouches takes the full set of fingers for the frame, so finger 0 is repeated as
        // Stationary; leaving it out would count as lifting it and release the gas button.
        f.Input.SetTouches([
            new Touch { FingerId = 0, Position = Scr(1100, 100), Phase = TouchPhase.Stationary },
            new Touch { FingerId = 1, Position = Scr(100, 100), Phase = TouchPhase.Began }]);
        f.Frame();
        Assert.True(gas.IsPressed && lean.IsPressed);
        f.Input.SetTouches([
            new Touch { FingerId = 0, Position = Scr(1100, 100), Phase = TouchPhase.Ended },
            new Touch { FingerId = 1, Position = Scr(100, 100), Phase = TouchPhase.Stationary }]);
        f.Frame();
        // Lifting finger 0 finishes the gas press with a click, while the lean button, held by
        // finger 1, stays pressed.
        Assert.Equal((1, 1, 1), g.Counts);
        Assert.Equal((1, 0, 0), l.Counts);
        // A finger that vanishes from the list counts as lifted where it was.
        f.Input.SetTouches([]);
        f.Frame();
        Assert.Equal((1, 1, 1), l.Counts);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_pointer()
    {
        using var f = new UiFixture();
        var b = MakeButton(f.Canvas, "Locked", 100, 100);
        b.Interactable = false;
        var log = new ButtonLog(b);
        f.Click(new Vector2(150, 150));
        Assert.Equal((0, 0, 0), log.Counts);
        Assert.Equal(SelectionState.Disabled, b.State);

        // A group that turns interaction off does the same.
        b.Interactable = true;
        // The button's own flag is back on, so only the group on the canvas above it can be
        // stopping the click.
        var group = f.Canvas.Entity.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal((0, 0, 0), log.Counts);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("not interactable")]
    [InlineData("destroy")]
    public void A_widget_switched_off_mid_press_releases_cleanly(string how)
    {
        using var f = new UiFixture();
        var b = MakeButton(f.Canvas, "Gas", 100, 100);
        var log = new ButtonLog(b);
        f.MoveTo(150, 150); f.Down(); f.Frame();
        switch (how)
        {
            case "deactivate": b.Entity.SetActive(false); break;
            case "disable": b.Enabled = false; break;
            case "not interactable": b.Interactable = false; break;
            case "destroy": f.Rt.Destroy(b.Entity); break;
        }
        f.Frame();
        // The press is closed with a release but no click, although the pointer is still down. The
        // log belongs to the test, so its counts can be read even after the button is destroyed.
        Assert.Equal((1, 1, 0), log.Counts);
        f.Up(); f.Frame();
        // The real pointer-up must not release the button a second time.
        Assert.Equal((1, 1, 0), log.Counts);
        if (how != "destroy")
        {
            // Back on, it works again from a fresh press.
            b.Entity.SetActive(true); b.Enabled = true; b.Interactable = true;
            f.Click(new Vector2(150, 150));
            // One more full press brings press and release to 2, and click to 1, since the
            // interrupted press never clicked.
            Assert.Equal((2, 2, 1), log.Counts);
        }
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_hit_first()
    {
        using var f = new UiFixture();
        // Under covers x 100 to 300 and y 100 to 200, Over covers x 150 to 350 and y 120 to 220,
        // so (200, 150) lies in both and only the stacking order decides.
        var under = MakeButton(f.Canvas, "Under", 100, 100);
        var over = MakeButton(f.Canvas, "Over", 150, 120);
        var u = new ButtonLog(under);
        var o = new ButtonLog(over);
        f.Click(new Vector2(200, 150)); // inside both
        Assert.Equal(1, o.Click);
        Assert.Equal(0, u.Click);

        // First among its siblings means drawn first, so Over drops beneath Under.
        over.Transform.SetAsFirstSibling();
        f.Click(new Vector2(200, 150));
        Assert.Equal(1, u.Click);

        // A popup canvas with a higher sort order covers both; a full-screen blocker image eats the click.
        var popup = Ui.Canvas("Popup", sortOrder: 10);
        var blocker = Ui.Image(popup, "Dim", null, new Color(0, 0, 0, 0.5f)).Fill();
        f.Click(new Vector2(200, 150));
        Assert.Equal(1, u.Click);
        Assert.Same(blocker, UiSystem.For(f.Rt).Raycast(new Vector2(200, 150)));

        // A canvas drawn on top wins over any sort order.
        var fade = Ui.Canvas("Fade", sortOrder: -100);
        fade.RenderOnTop = true;
        var fadeImage = Ui.Image(fade, "Black", null, Color.Black).Fill();
        Assert.Same(fadeImage, UiSystem.For(f.Rt).Raycast(new Vector2(200, 150)));
        // The last entry in DrawOrder is drawn last and so ends up on top, here despite a sort
        // order of -100 against the popup's 10.
        Assert.Same(fade, UiSystem.For(f.Rt).DrawOrder[^1]);
        // Takes the fade out of the way so that the steps below test the popup's blocker again.
        fade.Entity.SetActive(false);

        // Not a raycast target: the pointer passes through to the buttons.
        blocker.RaycastTarget = false;
        f.Click(new Vector2(200, 150));
        Assert.Equal(2, u.Click);

        // Switched-off objects and groups that do not block raycasts are passed through too.
        blocker.RaycastTarget = true;
        popup.Entity.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Click(new Vector2(200, 150));
        Assert.Equal(3, u.Click);
        under.Entity.SetActive(false);
        f.Click(new Vector2(200, 150));
        // With Under switched off the same point reaches Over, whose count goes from 1 to 2.
        Assert.Equal(2, o.Click);
    }

    [Fact]
    public void Masks_hide_the_parts_of_their_children_outside_them()
    {
        using var f = new UiFixture();
        // Fills the whole window beneath the viewport, so it catches any click that the mask keeps
        // from the item.
        var behind = MakeButton(f.Canvas, "Behind", 0, 0, 1280, 720);
        var viewport = Ui.Image(f.Canvas, "Viewport");
        viewport.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 300));
        viewport.Entity.AddComponent<Mask>();
        // Relative to the viewport's corner at (100, 100), the item covers x 300 to 700 and y 200
        // to 300, while the mask ends at x 400.
        var item = MakeButton(viewport, "Item", 200, 100, 400, 100); // pokes 300 units out to the right
        var b = new ButtonLog(behind);
        var i = new ButtonLog(item);

        f.Click(new Vector2(350, 250)); // inside the mask
        Assert.Equal(1, i.Click);
        f.Click(new Vector2(600, 250)); // outside the mask, over the hidden part of the item
        Assert.Equal(1, i.Click);
        Assert.Equal(1, b.Click);

        // Nested masks clip to their overlap.
        var inner = Ui.Image(viewport, "Inner");
        inner.Rect.Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(150, 300));
        inner.Entity.AddComponent<Mask>();
        // Keeping the world position leaves the item at x 300 to 700, though its new parent only
        // reaches from x 100 to 250. The item and the inner mask no longer overlap, so (350, 250)
        // falls through to the viewport's own image.
        item.Transform.SetParent(inner.Transform, worldPositionStays: true);
        f.Click(new Vector2(350, 250)); // inside the outer mask but outside the inner one
        Assert.Equal(1, i.Click);
        Assert.Same(viewport, UiSystem.For(f.Rt).Raycast(new Vector2(350, 250)));
    }

    [Fact]
    public void A_fault_in_a_click_handler_is_logged_and_the_ui_keeps_working()
    {
        using var f = new UiFixture();
        // The fixture's constructor turns rethrowing on, so this has to come after it; otherwise
        // the handler's exception would end the test instead of being logged.
        Runtime.RethrowFaults = false;
        var b = MakeButton(f.Canvas, "Faulty", 100, 100);
        int after = 0;
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => after++);
        f.Click(new Vector2(150, 150));
        f.Click(new Vector2(150, 150));
        // One count per click: the fault stops neither the listener added after the faulty one nor
        // the second click.
        Assert.Equal(2, after);
    }
}
