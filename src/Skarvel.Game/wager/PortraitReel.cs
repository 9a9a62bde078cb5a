using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The search strip in the opponent's slot: a column of portraits running down through its window like a
/// slot machine's reel, each one coming round again at the top (unscaled time).
/// </summary>
public sealed class PortraitReel : Component
{
    /// <summary>The portraits, one above the other, each <see cref="pitch"/> units apart.</summary>
    public List<UiRect> items = new();
    public float pitch = 190f;
    /// <summary>Units a second.</summary>
    public float speed = 1400f;

    protected override void OnFrame()
    {
        if (items.Count == 0) return;
        float span = pitch * items.Count;
        float step = speed * Time.UnscaledDeltaTime;
        foreach (var item in items)
        {
            var p = item.AnchoredPosition;
            p.Y -= step;
            // Off the bottom: round to the top again.
            while (p.Y < -pitch * 1.5f) p.Y += span;
            item.AnchoredPosition = p;
        }
    }

    /// <summary>Fills the reel with <paramref name="sprites"/> (the first one in the window).</summary>
    public void Fill(Transform column, IReadOnlyList<Sprite> sprites, float size)
    {
        for (int i = 0; i < sprites.Count; i++)
        {
            var img = Widgets.Picture(column, $"Portrait {i + 1}", sprites[i], Anchors.Center, new Vector2(0, i * pitch), new Vector2(size, size));
            items.Add(img.Rect);
        }
    }
}
