/*
 * Checks sideways scrolling of a card row in two settings. The lobby tests build the
 * level-selection scene through LobbyView, drive it with simulated mouse and keys, and compare the
 * row's normalised position (0 at the left end, 1 at the right) with the number of frames held.
 * The centring tests use Strip, a small hand-built view whose geometry gives round numbers.
 * LobbyView forces the device's network state, which is shared by the whole process, so its
 * callers put it back in a finally block.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>The hold-to-scroll arrows on the lobby's real card row, and the centring component on a small view of its own.</summary>
public sealed class ScrollPagingTests
{
    /// <summary>
    /// Opens the multiplayer lobby as a player would and returns its card row. The caller owns the
    /// fixture and must clear Device.NetworkOverride when done.
    /// </summary>
    private static (LevelFixture f, ScrollRect view) LobbyView()
    {
        var f = new LevelFixture();
        Device.NetworkOverride = true;
        // One level past the unlock threshold, set before the scene loads, so that the Multiplayer
        // button can be used.
        SingltonClass.Instance!.data.levelsUnlocked = LevelSelection.lvlToUnlockMultiplayer + 1;
        f.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
        f.Frames(1);
        f.Find("Multiplayer").GetComponent<Button>()!.Click();
        // Gives the lobby panel time to open, so that the arrows and cards are in place before a
        // test points at them.
        f.Seconds(2.1f);
        return (f, f.Find("Bet cards").GetComponent<ScrollRect>()!);
    }

    /// <summary>
    /// Puts the mouse on the centre of the named element without pressing anything.
    /// </summary>
    private static void PointAt(LevelFixture f, string name)
    {
        var box = f.Find(name).GetComponent<UiRect>()!.WorldBounds();
        // The mouse's Y runs the opposite way to the UI's world Y, so it is measured back from the
        // screen height.
        f.Rt.Input.MousePosition = new Vector2(box.Center.X, Screen.Height - box.Center.Y);
    }

    /// <summary>
    /// The rows imply a step of 0.005 a frame: 100 frames move the row by 0.5, from 0.2 to 0.7 or
    /// back.
    /// </summary>
    [Theory]
    // arrow, frames held, start, end
    [InlineData("Scroll right", 100, 0.2f, 0.7f)]
    [InlineData("Scroll left", 100, 0.7f, 0.2f)]
    [InlineData("Scroll right", 0, 0.2f, 0.2f)]   // let go in the frame of the press: no step at all
    public void Holding_an_arrow_moves_the_row_a_step_a_frame_until_the_pointer_lets_go(string arrow, int frames, float start, float end)
    {
        var (f, view) = LobbyView();
        // Disposes the fixture when the method ends, after the finally block has restored the
        // network state.
        using var _ = f;
        try
        {
            view.HorizontalNormalizedPosition = start;
            PointAt(f, arrow);
            f.Rt.Input.SetMouseButton(0, true);
            // Press and release both arrive before the next frame runs, so the hold starts and
            // ends within that one frame.
            if (frames == 0) f.Rt.Input.SetMouseButton(0, false);
            f.Frames(1);
            // Together with the frame above this makes exactly the held count: 1 + 99 for 100, and
            // 1 + 0 for the immediate release.
            f.Frames(Math.Max(0, frames - 1));
            f.Rt.Input.SetMouseButton(0, false);
            // The release is noticed in this frame, which must add no step of its own, or the end
            // would read 0.705.
            f.Frames(1);
            Assert.Equal(end, view.HorizontalNormalizedPosition, 3);
            Assert.False(f.Find(arrow).GetComponent<ScrollRectButton>()!.IsHeld);
            // The hold is over: more frames move nothing.
            f.Frames(10);
            Assert.Equal(end, view.HorizontalNormalizedPosition, 3);
        }
        finally { Device.NetworkOverride = null; }
    }

    /// <summary>
    /// The hold belongs to the press and not to the pointer's place: 10 frames on the arrow and 10
    /// more off it give 20 steps of 0.005, from 0.5 to 0.6.
    /// </summary>
    [Fact]
    public void Letting_go_anywhere_ends_the_hold()
    {
        var (f, view) = LobbyView();
        using var _ = f;
        try
        {
            view.HorizontalNormalizedPosition = 0.5f;
            PointAt(f, "Scroll right");
            f.Rt.Input.SetMouseButton(0, true);
            f.Frames(10);
            // The pointer slides off the arrow and lets go over the title.
            PointAt(f, "Title");
            f.Frames(10);
            f.Rt.Input.SetMouseButton(0, false);
            f.Frames(1);
            Assert.Equal(0.6f, view.HorizontalNormalizedPosition, 3);
        }
        finally { Device.NetworkOverride = null; }
    }

    /// <summary>
    /// The keys use the same step as the arrows: 20 frames of Right add 0.1.
    /// </summary>
    [Fact]
    public void The_arrow_keys_move_the_row_while_held_and_stop_at_its_end()
    {
        var (f, view) = LobbyView();
        using var _ = f;
        try
        {
            view.HorizontalNormalizedPosition = 0.5f;
            f.Rt.Input.SetKey(Key.Right, true);
            f.Frames(20);
            f.Rt.Input.SetKey(Key.Right, false);
            f.Frames(1);
            Assert.Equal(0.6f, view.HorizontalNormalizedPosition, 3);
            f.Rt.Input.SetKey(Key.A, true);
            // From 0.6 the left end is 120 steps away, so the other 80 frames push against the end
            // and the position must stay at 0.
            f.Frames(200);
            Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        }
        finally { Device.NetworkOverride = null; }
    }

    // With the key focus up, a press that moves the focus does not also slide the row under it.
    [Fact]
    public void With_the_key_focus_up_an_arrow_moves_the_focus_not_the_row()
    {
        var (f, view) = LobbyView();
        using var _ = f;
        try
        {
            view.HorizontalNormalizedPosition = 0f;
            // A first Down press brings the key focus up. Released again, it leaves Right as the
            // one key held in the part that is measured.
            f.Rt.Input.SetKey(Key.Down, true);
            f.Frames(1);
            f.Rt.Input.SetKey(Key.Down, false);
            f.Frames(1);
            var nav = f.Find("LevelSelection Canvas").GetComponent<FocusNavigator>()!;
            var before = nav.Focused;
            Assert.True(nav.Showing);
            f.Rt.Input.SetKey(Key.Right, true);
            // Without the focus, ten frames of Right would slide the row to 0.05, far enough for
            // the final check to notice.
            f.Frames(10);
            f.Rt.Input.SetKey(Key.Right, false);
            f.Frames(1);
            Assert.NotSame(before, nav.Focused);
            Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        }
        finally { Device.NetworkOverride = null; }
    }

    /// <summary>A 400 x 200 view whose mask is on a child, over a strip of content 1000 wide with an item every 100 units.</summary>
    private sealed class Strip : IDisposable
    {
        /// <summary>
        /// The strip owns its game fixture, so disposing the strip ends the game too.
        /// </summary>
        public readonly GameFixture F = new();
        public ScrollRect View = null!;
        public ScrollRectEnsureVisible Centring = null!;
        public UiRect Mask = null!;
        public readonly List<UiRect> Items = new();

        /// <summary>
        /// Builds the view inside a scene load, which fills the fields declared null above. An
        /// itemPivot changes how the items are anchored but not where they lie.
        /// </summary>
        public Strip(MovementType movement, Vector2? itemPivot = null)
        {
            F.Load("strip", _ =>
            {
                var canvas = Ui.Canvas();
                var node = Ui.Element(canvas, "View");
                node.Place(Anchors.Center, Vector2.Zero, new Vector2(400, 200));
                var viewport = Ui.Element(node, "Viewport").Fill();
                viewport.Entity.AddComponent<Mask>();
                Mask = viewport;
                var content = Ui.Element(viewport, "Content");
                // Content 1000 wide in a view of 400 leaves 600 to scroll, the divisor behind the
                // expected positions.
                content.Place(Anchors.Left, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 200));
                for (int i = 0; i < 10; i++)
                {
                    var item = Ui.Element(content, $"Item {i}");
                    // The offset moves the anchored point from the centre to the pivot of an 80 x
                    // 120 item. With pivot (0, 1), item 3 is placed at (310, 60), its top left
                    // corner, and its centre stays at (350, 0).
                    var pivot = itemPivot ?? new Vector2(0.5f, 0.5f);
                    // Centre at 50 + 100 i whatever the pivot.
                    item.Place(Anchors.Left, pivot, new Vector2(50 + 100 * i + (pivot.X - 0.5f) * 80, (pivot.Y - 0.5f) * 120), new Vector2(80, 120));
                    Items.Add(item);
                }
                View = node.Entity.AddComponent<ScrollRect>();
                View.Content = content;
                View.Viewport = viewport;
                View.Vertical = false;
                View.MovementType = movement;
                Centring = node.Entity.AddComponent<ScrollRectEnsureVisible>();
            });
            // Runs a frame so that the new components are live before a test uses them.
            F.Rt.RunFrames(1);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The expected value is (item centre - 200) / 600, held within 0 to 1 unless movement is
    /// unrestricted. Item 0 gives (50 - 200) / 600, below zero, so it ends at 0.
    /// </summary>
    [Theory]
    // movement, item, start, expected
    [InlineData(MovementType.Clamped, 5, 0f, 0.58333f)]       // item 5's centre (550) onto the view's (200): 350 of the 600 to scroll
    [InlineData(MovementType.Clamped, 5, 0.58333f, 0.58333f)] // already centred: unchanged
    [InlineData(MovementType.Elastic, 0, 0.5f, 0f)]           // the first item clamps at the start
    [InlineData(MovementType.Clamped, 9, 0.2f, 1f)]           // the last at the end
    [InlineData(MovementType.Unrestricted, 9, 0f, 1.25f)]     // an unrestricted view goes past its end (750 of 600)
    public void Centring_puts_the_item_in_the_middle_of_the_mask_clamped_at_the_ends(MovementType movement, int item, float start, float expected)
    {
        using var s = new Strip(movement);
        s.View.HorizontalNormalizedPosition = start;
        s.Centring.CenterOnItem(s.Items[item]);
        Assert.Equal(expected, s.View.HorizontalNormalizedPosition, 4);
        // An item stopped by an end of the row cannot reach the middle of the mask, so the centres
        // are compared just for positions strictly between the ends.
        if (expected is > 0f and < 1f)
            Assert.Equal(s.Mask.WorldBounds().Center.X, s.Items[item].WorldBounds().Center.X, 2);
    }

    [Fact]
    public void The_mask_is_found_on_a_child_and_the_item_centre_does_not_depend_on_its_pivot()
    {
        // A top left pivot puts the anchored point 40 across and 60 up from the centre, so code
        // that took the pivot for the centre would miss by that much.
        using var s = new Strip(MovementType.Clamped, itemPivot: new Vector2(0, 1));
        Assert.Same(ScrollRectEnsureVisible.instance, s.Centring);
        Assert.Same(s.Mask, s.Centring.maskTransform);
        var centre = s.Centring.GetWidgetWorldPoint(s.Items[3]);
        var box = s.Items[3].WorldBounds();
        Assert.Equal(box.Center.X, centre.X, 2);
        Assert.Equal(box.Center.Y, centre.Y, 2);
        // Item 3 needs (350 - 200) / 600 = 0.25, inside the range, so it can be centred exactly.
        s.Centring.CenterOnItem(s.Items[3]);
        Assert.Equal(s.Mask.WorldBounds().Center.X, s.Items[3].WorldBounds().Center.X, 2);
        // The axis that does not scroll keeps its place.
        Assert.Equal(0f, s.View.Content!.AnchoredPosition.Y, 3);
    }
}
