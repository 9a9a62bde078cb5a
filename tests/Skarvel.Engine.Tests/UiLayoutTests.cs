using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

public class UiLayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720)]   // the reference size
    [InlineData(1920, 1080)]  // same aspect, bigger
    [InlineData(1024, 768)]   // narrower aspect
    [InlineData(2560, 1080)]  // ultra wide
    [InlineData(720, 1280)]   // portrait
    public void Corners_and_edges_follow_the_window(int w, int h)
    {
        using var f = new UiFixture(w, h);
        float s = MathF.Sqrt(w / 1280f * (h / 720f)); // match 0.5: the geometric mean of the two ratios
        Near(s, f.Canvas.ScaleFactor, 1e-4f);

        // A badge in the top right corner, 20 units in from both edges.
        var badge = Ui.Image(f.Canvas, "Badge");
        badge.Rect.Place(Anchors.TopRight, new Vector2(-20, -20), new Vector2(100, 50));
        // A bar stretched along the bottom edge with 10-unit side margins, 40 units tall.
        var bar = Ui.Image(f.Canvas, "Bar");
        bar.Rect.Anchor(new Vector2(0, 0), new Vector2(1, 0), left: 10, right: 10);
        bar.Rect.SizeDelta = new Vector2(bar.Rect.SizeDelta.X, 40);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        // A full-screen panel inset by 30.
        var panel = Ui.Image(f.Canvas, "Panel").Fill(30, 30, 30, 30);
        f.Frame();

        var b = badge.Rect.WorldBounds();
        Near(w - 20 * s, b.XMax);
        Near(h - 20 * s, b.YMax);
        Near(100 * s, b.Width);
        Near(50 * s, b.Height);

        var r = bar.Rect.WorldBounds();
        Near(10 * s, r.X);
        Near(w - 10 * s, r.XMax);
        Near(0, r.Y);
        Near(40 * s, r.Height);

        var p = panel.Rect.WorldBounds();
        Near(30 * s, p.X);
        Near(30 * s, p.Y);
        Near(w - 30 * s, p.XMax);
        Near(h - 30 * s, p.YMax);
    }

    [Fact]
    public void Resizing_the_window_moves_anchored_elements_on_the_next_frame()
    {
        using var f = new UiFixture(1280, 720);
        var badge = Ui.Image(f.Canvas, "Badge");
        badge.Rect.Place(Anchors.BottomRight, new Vector2(-10, 10), new Vector2(50, 50));
        f.Frame();
        Near(1270, badge.Rect.WorldBounds().XMax);

        Screen.Width = 1920; Screen.Height = 1080;
        f.Frame();
        Near(1920 - 15, badge.Rect.WorldBounds().XMax);
        Near(15, badge.Rect.WorldBounds().Y);
    }

    [Fact]
    public void Expand_keeps_the_whole_reference_area_visible()
    {
        using var f = new UiFixture(2560, 720);
        f.Canvas.MatchMode = ScreenMatchMode.Expand;
        f.Frame();
        Near(1f, f.Canvas.ScaleFactor, 1e-4f);
        Near(2560, f.Canvas.Rect.Width);
        Near(720, f.Canvas.Rect.Height);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_take_its_scale_and_turn()
    {
        using var f = new UiFixture();
        var panel = Ui.Image(f.Canvas, "Panel");
        panel.Rect.Place(Anchors.Center, new Vector2(100, 0), new Vector2(400, 200));
        var corner = Ui.Image(panel, "Corner");
        corner.Rect.Place(Anchors.BottomLeft, new Vector2(10, 10), new Vector2(20, 20));
        f.Frame();
        // Panel spans x 540..940, y 260..460; the corner sits 10 in from its lower left.
        var c = corner.Rect.WorldBounds();
        Near(550, c.X); Near(270, c.Y); Near(20, c.Width);

        // Doubling the panel's scale doubles the corner's size and distance from the panel's pivot (its centre).
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        c = corner.Rect.WorldBounds();
        Near(740 + (550 - 740) * 2, c.X);
        Near(40, c.Width);

        // A quarter turn about the panel's centre puts the lower left corner at the lower right.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        c = corner.Rect.WorldBounds();
        Near(740 + 90, c.XMax, 0.05f); // the panel's centre x plus its half height less the 10 inset
        Near(360 - 190, c.Y, 0.05f);
    }

    [Fact]
    public void Moves_through_the_transform_or_a_tween_are_kept_in_the_anchored_position()
    {
        using var f = new UiFixture();
        var coin = Ui.Image(f.Canvas, "Coin");
        coin.Rect.Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(40, 40));
        f.Frame();
        Near(100, coin.Transform.Position.X);

        // A world-space move of the transform (as a coin flying to the wallet would make).
        coin.Transform.Position = new Vector3(500, 300, 0);
        f.Frame();
        Assert.Equal(new Vector2(500, 300), coin.Rect.AnchoredPosition);
        Near(500, coin.Transform.Position.X);

        // A tween of the anchored position.
        Tweens.To(() => coin.Rect.AnchoredPosition, v => coin.Rect.AnchoredPosition = v, new Vector2(700, 300), 0.5f).SetEase(Ease.Linear);
        f.Rt.RunFor(0.6f);
        Near(700, coin.Transform.Position.X, 0.5f);

        // The window growing keeps the adopted position relative to its anchor.
        Screen.Width = 2560; Screen.Height = 1440;
        f.Frame();
        Near(1400, coin.Transform.Position.X, 0.5f);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_edges()
    {
        using var f = new UiFixture();
        var e = Ui.Element(f.Canvas, "E");
        e.Anchor(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Vector2(10, 20), e.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), e.OffsetMax);
        Near(640 - 40, e.Width);
        Near(360 - 60, e.Height);
        e.OffsetMax = new Vector2(0, 0);
        Near(640 - 10, e.Width);
        Assert.Equal(new Vector2(10, 20), e.OffsetMin);
    }

    [Fact]
    public void A_copy_of_a_template_lays_out_in_its_new_parent()
    {
        using var f = new UiFixture();
        var template = Entity.CreateTemplate("Row");
        template.AddComponent<UiRect>().Place(Anchors.TopLeft, new Vector2(10, -10), new Vector2(80, 30));
        template.AddComponent<Image>();
        var b = template.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        var holder = Ui.Image(f.Canvas, "Holder");
        holder.Rect.Place(Anchors.Center, Vector2.Zero, new Vector2(300, 300));
        var copy = f.Rt.Instantiate(template, holder.Transform);
        f.Frame();
        var r = copy.Rect().WorldBounds();
        Near(640 - 150 + 10, r.X);
        Near(360 + 150 - 10, r.YMax);

        f.Click(UiFixture.CenterOf(copy.Rect()));
        Assert.Equal(1, clicks);
        // The copy has its own listener list.
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks += 100);
        Assert.Equal(1, b.OnClick.ListenerCount);
    }
}
