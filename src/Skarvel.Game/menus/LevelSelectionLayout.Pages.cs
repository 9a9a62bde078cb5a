using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The career pages: four big level cards between two arrows, and the page indicator under them.</summary>
public static partial class LevelSelectionLayout
{
    /// <summary>Card centres from the middle of the screen, and their size.</summary>
    public static readonly float[] CardX = [-384, -128, 128, 384];
    public const float CardY = 0;
    public static readonly Vector2 CardSize = new(240, 390);
    /// <summary>Arrow centres from the middle of the screen.</summary>
    public static readonly Vector2 LeftArrowAt = new(-560, CardY), RightArrowAt = new(560, CardY);
    public const float ArrowSize = 100;

    private static Entity BuildCareerPages(Transform root, LevelSelection ls, Handles h)
    {
        var panel = Widgets.Fill(root, "Career Pages");
        Title(panel.Transform, "CAREER", ButtonColor.Blue, 360);

        for (int i = 0; i < 4; i++)
        {
            var card = LevelButton(panel.Transform, ls, i);
            ls.levels.Add(card.button!);
            h.Cards.Add(card);
        }

        h.LeftArrow = Widgets.IconButton(panel.Transform, "Left", Icon.ArrowLeft, ButtonColor.Blue, Anchors.Center, LeftArrowAt, ArrowSize, ls.Left);
        h.RightArrow = Widgets.IconButton(panel.Transform, "Right", Icon.ArrowRight, ButtonColor.Blue, Anchors.Center, RightArrowAt, ArrowSize, ls.Right);

        var indicator = BuildIndicator(panel.Transform);
        ls.pageFilled = () =>
        {
            foreach (var c in h.Cards) c.Refresh(ls);
            indicator.Refresh(ls);
        };
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One level card: the button with its number as the text child "Label", the landscape of its environment,
    /// "LEVEL" over the number, the name under it, and the lock, tick and play tag that the card shows by state.
    /// </summary>
    private static LevelCard LevelButton(Transform panel, LevelSelection ls, int i)
    {
        Button? self = null;
        var b = Widgets.TextButton(panel, $"Level {i + 1}", "", Anchors.Center, new Vector2(CardX[i], CardY), CardSize, ButtonColor.Blue,
            () => ls.PlayLevel(self!), 84);
        self = b;
        // A locked card stays solid (the backdrop must not show through it).
        b.Colors = b.Colors with { Disabled = new Color(0.62f, 0.64f, 0.72f, 1f) };
        var face = (Image)b.TargetGraphic!;
        face.Sprite = LevelSelectionArt.CardDefault;
        var number = LevelSelection.NumberText(b)!;
        number.Rect.Place(Anchors.Center, new Vector2(0, -52), new Vector2(200, 100));
        number.OutlineWidth = 3f;

        var card = b.Entity.AddComponent<LevelCard>();
        card.button = b;
        card.preview = Widgets.Picture(b.Transform, "Landscape", LevelSelectionArt.Unknown, Anchors.Top, new Vector2(0, -20), new Vector2(210, 150));
        card.preview.PreserveAspect = false;
        card.lockIcon = Widgets.Picture(card.preview.Transform, "Lock", Art.Lock, Anchors.Center, new Vector2(0, 2), new Vector2(92, 92));
        card.caption = Widgets.Label(b.Transform, "Caption", "LEVEL", 24, Anchors.Center, new Vector2(0, 8), new Vector2(160, 30), Widgets.Soft, bold: true);
        card.levelName = Widgets.Label(b.Transform, "Name", "", 24, Anchors.Bottom, new Vector2(0, 40), new Vector2(206, 34), Color.White, bold: true);
        card.tick = Widgets.Picture(b.Transform, "Done", Art.Tick, Anchors.TopRight, new Vector2(16, 18), new Vector2(76, 76));
        BestStrip(card);

        var tag = Widgets.Node(b.Transform, "Play", Anchors.Bottom, new Vector2(0, -30), new Vector2(150, 56));
        var tagFace = tag.AddComponent<Image>();
        tagFace.Sprite = Art.Button(ButtonColor.Green);
        tagFace.Type = ImageType.Sliced;
        tagFace.RaycastTarget = false;
        Widgets.Picture(tag.Transform, "Icon", Art.IconSprite(Icon.Play), Anchors.Left, new Vector2(14, 2), new Vector2(34, 34));
        Widgets.Label(tag.Transform, "Text", "PLAY", 28, Anchors.Center, new Vector2(14, 2), new Vector2(90, 40), Color.White, bold: true);
        tag.AddComponent<Breathe>();
        card.playTag = tag;

        card.shine = b.Entity.AddComponent<Shine>();
        card.shine.Target = face;
        card.shine.Enabled = false;
        return card;
    }

    /// <summary>Along the foot of the landscape: the stars and the time of the level's best run.</summary>
    private static void BestStrip(LevelCard card)
    {
        var strip = Replay.ReplayOverlay.Plate(card.preview!.Transform, "Best", Anchors.Bottom, new Vector2(0, 20), new Vector2(210, 40), new Color(0.04f, 0.05f, 0.12f, 0.72f)).Entity;
        for (int s = 0; s < 3; s++)
            card.bestStars.Add(Widgets.Picture(strip.Transform, $"Star {s + 1}", Art.StarEmpty, Anchors.Center, new Vector2(-80 + s * 25, 0), new Vector2(25, 25)));
        card.bestTime = Widgets.Label(strip.Transform, "Time", "", 22, Anchors.Center, new Vector2(40, 0), new Vector2(116, 30), Widgets.Gold, bold: true);
        strip.SetActive(false);
        card.bestStrip = strip;
    }

    private static PageIndicator BuildIndicator(Transform panel)
    {
        // Kept with the cards (not at the screen's edge) in tall windows.
        var holder = Widgets.Node(panel, "Pages", Anchors.Center, new Vector2(0, -290), new Vector2(700, 70));
        var ind = holder.AddComponent<PageIndicator>();
        ind.label = Widgets.Label(holder.Transform, "Levels", "", 28, Anchors.Top, new Vector2(0, 0), new Vector2(400, 36), Color.White, bold: true);
        int pages = Math.Max(1, (LevelSelection.maxLevels + 3) / 4);
        // A long career gets the text alone; a row of dots would not fit.
        if (pages > 16) pages = 0;
        const float gap = 30;
        for (int p = 0; p < pages; p++)
        {
            var dot = Widgets.Picture(holder.Transform, $"Dot {p + 1}", Art.RoundButton(ButtonColor.Grey), Anchors.Bottom,
                new Vector2((p - (pages - 1) / 2f) * gap, 4), new Vector2(18, 18));
            ind.dots.Add(dot);
        }
        return ind;
    }
}
