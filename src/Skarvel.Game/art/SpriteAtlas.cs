using Skarvel.Engine;

namespace Skarvel.Game.Drawing;

/// <summary>
/// Packs pictures painted in code into shared textures (pages), row by row, with a gap around each so filtered
/// edges never pick up a neighbour. Fewer textures mean fewer draw calls for a whole screen.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly List<Texture> _pages = new();
    private readonly int _pageSize;
    private const int Gap = 4;
    private int _x = Gap, _y = Gap, _rowH;

    public SpriteAtlas(int pageSize = 1024) { _pageSize = pageSize; }

    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Paint at once even before a window exists (a window run painting its pictures while the window opens).</summary>
    public static bool PaintEagerly { get; set; }

    /// <summary>A picture to paint: its name, size in pixels, how to paint it, its nine-slice border and pixels per unit.</summary>
    public readonly record struct Job(string Name, int Width, int Height, Action<Painter> Paint, (int l, int t, int r, int b) Border = default, float PixelsPerUnit = 2f);

    /// <summary>Paints a picture of <paramref name="w"/> x <paramref name="h"/> pixels and returns it as a sprite.</summary>
    public Sprite Add(string name, int w, int h, Action<Painter> paint, (int l, int t, int r, int b) border = default, float pixelsPerUnit = 2f) =>
        AddMany([new Job(name, w, h, paint, border, pixelsPerUnit)])[0];

    /// <summary>Paints several pictures side by side on the machine's cores, then packs them in the order given.</summary>
    public Sprite[] AddMany(IReadOnlyList<Job> jobs)
    {
        // Without a window no picture is ever shown: the places are given now, the painting waits for a read of the pixels.
        if (!PaintEagerly && Runtime.CurrentOrNull is not { Platform.IsHeadless: false }) return AddDeferred(jobs);
        var painted = new Painter[jobs.Count];
        if (jobs.Count == 1) painted[0] = Paint(jobs[0]);
        else Parallel.For(0, jobs.Count, i => painted[i] = Paint(jobs[i]));
        var sprites = new Sprite[jobs.Count];
        var touched = new HashSet<Texture>();
        for (int i = 0; i < jobs.Count; i++)
        {
            var j = jobs[i];
            var (page, x, y) = Allocate(j.Width, j.Height);
            painted[i].CopyTo(page, x, y);
            touched.Add(page);
            sprites[i] = new Sprite(page, x, y, j.Width, j.Height, j.Name) { Border = j.Border, PixelsPerUnit = j.PixelsPerUnit };
        }
        foreach (var page in touched) page.MarkChanged();
        return sprites;
    }

    private Sprite[] AddDeferred(IReadOnlyList<Job> jobs)
    {
        var sprites = new Sprite[jobs.Count];
        for (int i = 0; i < jobs.Count; i++)
        {
            var j = jobs[i];
            var (page, x, y) = Allocate(j.Width, j.Height);
            page.Defer(() => Paint(j).CopyTo(page, x, y));
            sprites[i] = new Sprite(page, x, y, j.Width, j.Height, j.Name) { Border = j.Border, PixelsPerUnit = j.PixelsPerUnit };
        }
        return sprites;
    }

    private static Painter Paint(Job j)
    {
        var p = new Painter(j.Width, j.Height);
        j.Paint(p);
        return p;
    }

    private (Texture page, int x, int y) Allocate(int w, int h)
    {
        if (w + 2 * Gap > _pageSize || h + 2 * Gap > _pageSize)
        {
            // Too big for a page: a texture of its own.
            var own = new Texture(w + 2 * Gap, h + 2 * Gap, "ui-art-large");
            return (own, Gap, Gap);
        }
        if (_pages.Count == 0) NewPage();
        if (_x + w + Gap > _pageSize) { _x = Gap; _y += _rowH + Gap; _rowH = 0; }
        if (_y + h + Gap > _pageSize) NewPage();
        var at = (_pages[^1], _x, _y);
        _x += w + Gap;
        _rowH = Math.Max(_rowH, h);
        return at;
    }

    private void NewPage()
    {
        _pages.Add(new Texture(_pageSize, _pageSize, $"ui-art-{_pages.Count}"));
        _x = Gap; _y = Gap; _rowH = 0;
    }
}
