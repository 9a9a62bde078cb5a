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

    /// <summary>Paints a picture of <paramref name="w"/> x <paramref name="h"/> pixels and returns it as a sprite.</summary>
    public Sprite Add(string name, int w, int h, Action<Painter> paint, (int l, int t, int r, int b) border = default, float pixelsPerUnit = 2f)
    {
        var p = new Painter(w, h);
        paint(p);
        var (page, x, y) = Allocate(w, h);
        p.CopyTo(page, x, y);
        page.MarkChanged();
        return new Sprite(page, x, y, w, h, name) { Border = border, PixelsPerUnit = pixelsPerUnit };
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
