namespace Skarvel.Engine;

/// <summary>An RGBA8 picture made in code; the backend uploads it on first use and again after <see cref="MarkChanged"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height; Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;
    private List<Action>? _pending;
    private readonly object _gate = new();

    /// <summary>
    /// Rows from the top, 4 bytes a pixel (R, G, B, A), straight alpha. Made on first use, with the paints
    /// handed to <see cref="Defer"/> done first: a run without a window never reads most pictures, so it never paints them.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            var px = Volatile.Read(ref _pixels);
            if (px is not null && Volatile.Read(ref _pending) is null) return px;
            lock (_gate)
            {
                _pixels ??= new byte[Width * Height * 4];
                while (_pending is { } work)
                {
                    // Taken first: the paints write through this property.
                    Volatile.Write(ref _pending, null);
                    foreach (var paint in work) paint();
                }
                return _pixels;
            }
        }
    }

    /// <summary>Whether some paint handed to <see cref="Defer"/> is still waiting for the pixels to be read.</summary>
    public bool HasDeferredPaint => Volatile.Read(ref _pending) is not null;

    /// <summary>Runs <paramref name="paint"/> (which writes <see cref="Pixels"/>) the first time the pixels are read, in the order deferred.</summary>
    public void Defer(Action paint)
    {
        lock (_gate)
        {
            var list = _pending ?? new List<Action>();
            list.Add(paint);
            Volatile.Write(ref _pending, list);
        }
        MarkChanged();
    }
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>A picture for the interface: a texture region with a border for nine-slice stretching.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null) : this(texture, 0, 0, texture.Width, texture.Height, name) { }

    public Sprite(Texture texture, int x, int y, int width, int height, string? name = null)
    {
        Texture = texture; X = x; Y = y; Width = width; Height = height; Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nine-slice border in pixels (left, top, right, bottom); zero stretches the whole picture.</summary>
    public (int l, int t, int r, int b) Border { get; set; }
    /// <summary>Picture pixels per interface unit: a picture drawn at twice its display size says 2, so its nine-slice border keeps its look.</summary>
    public float PixelsPerUnit { get; set; } = 1f;
}
