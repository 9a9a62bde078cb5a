using System.Numerics;

namespace Skarvel.Engine.UI;

/// <summary>Advance width of a run of characters at a font size (a line height in units).</summary>
public delegate float TextWidthMeasure(ReadOnlySpan<char> text, float size, bool bold);

/// <summary>
/// Text widths. The window backend installs the real font's measure; headless runs use an estimate close to
/// DejaVu Sans, so layout code behaves the same way in tests. Widths must grow linearly with the size.
/// </summary>
public static class TextMetrics
{
    private static TextWidthMeasure? _measurer;

    public static TextWidthMeasure? Measurer
    {
        get => _measurer;
        set { _measurer = value; Version++; }
    }

    /// <summary>Bumped when the measure changes, so cached layouts are redone.</summary>
    public static int Version { get; private set; }

    public static float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (_measurer is { } m) return m(text, size, bold);
        float w = 0;
        foreach (char c in text) w += EstimateAdvance(c);
        return w * size * (bold ? 1.08f : 1f);
    }

    // Rough DejaVu Sans advances, in line heights.
    private static float EstimateAdvance(char c) => c switch
    {
        ' ' => 0.27f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.24f,
        'm' or 'w' or 'M' or 'W' => 0.72f,
        >= '0' and <= '9' => 0.55f,
        >= 'A' and <= 'Z' => 0.6f,
        _ => 0.52f,
    };
}

/// <summary>Line breaking and best fit for <see cref="Text"/>, shared by the renderer and the text field's caret.</summary>
public static class TextLayout
{
    public struct Line
    {
        public int Start;
        public int Length;
        /// <summary>Width in units at <see cref="Result.FontSize"/>.</summary>
        public float Width;
    }

    public sealed class Result
    {
        public readonly List<Line> Lines = new();
        /// <summary>The size used (smaller than asked when best fit shrank it).</summary>
        public float FontSize;
        public float LineHeight;
        public float Width;
        public float Height => Lines.Count == 0 ? 0 : Lines.Count * LineHeight;
        /// <summary>Advance of each character of the text at <see cref="FontSize"/> (0 for line breaks).</summary>
        public float[] Advances = Array.Empty<float>();
    }

    /// <summary>Keeps the last layout of one text and redoes it only when an input changed.</summary>
    public sealed class Cache
    {
        private readonly Result _result = new();
        private string? _text;
        private float _w, _h, _size, _min, _spacing;
        private bool _bold, _wrap, _fit, _valid;
        private int _version;
        private float[] _unit = Array.Empty<float>();

        public void Invalidate() => _valid = false;

        public Result Get(string text, float width, float height, float size, bool bold, bool wrap, bool bestFit, float minSize, float spacing)
        {
            if (_valid && ReferenceEquals(text, _text) && _version == TextMetrics.Version && _size == size && _bold == bold &&
                _wrap == wrap && _fit == bestFit && _spacing == spacing && (!bestFit || _min == minSize) &&
                ((!wrap && !bestFit) || (_w == width && (!bestFit || _h == height))))
                return _result;
            _text = text; _w = width; _h = height; _size = size; _bold = bold; _wrap = wrap; _fit = bestFit; _min = minSize; _spacing = spacing;
            _version = TextMetrics.Version;
            _valid = true;
            Compute(text, width, height, size, bold, wrap, bestFit, minSize, spacing);
            return _result;
        }

        private void Compute(string text, float width, float height, float size, bool bold, bool wrap, bool bestFit, float minSize, float spacing)
        {
            if (_unit.Length < text.Length) _unit = new float[Math.Max(text.Length, _unit.Length * 2)];
            for (int i = 0; i < text.Length; i++)
                _unit[i] = text[i] == '\n' ? 0f : TextMetrics.Width(text.AsSpan(i, 1), 1f, bold);
            if (spacing <= 0) spacing = 1f;
            float chosen = MathF.Max(1f, size);
            if (bestFit && !Fits(text, width, height, chosen, wrap, spacing))
            {
                float lo = MathF.Max(1f, MathF.Min(minSize, chosen)), hi = chosen;
                if (!Fits(text, width, height, lo, wrap, spacing)) chosen = lo;
                else
                {
                    // Whole sizes keep the picture steady while the rectangle animates.
                    int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
                    int best = (int)lo;
                    while (a <= b)
                    {
                        int mid = (a + b) / 2;
                        if (Fits(text, width, height, mid, wrap, spacing)) { best = mid; a = mid + 1; }
                        else b = mid - 1;
                    }
                    chosen = MathF.Max(lo, best);
                }
            }
            Break(text, wrap ? width : float.PositiveInfinity, chosen, _result.Lines, out float maxW);
            _result.FontSize = chosen;
            _result.LineHeight = chosen * spacing;
            _result.Width = maxW;
            if (_result.Advances.Length < text.Length) _result.Advances = new float[Math.Max(text.Length, 16)];
            for (int i = 0; i < text.Length; i++) _result.Advances[i] = _unit[i] * chosen;
        }

        private readonly List<Line> _scratch = new();

        private bool Fits(string text, float width, float height, float size, bool wrap, float spacing)
        {
            Break(text, wrap ? width : float.PositiveInfinity, size, _scratch, out float maxW);
            return maxW <= width + 0.01f && _scratch.Count * size * spacing <= height + 0.01f;
        }

        private void Break(string text, float maxWidth, float size, List<Line> lines, out float maxLine)
        {
            lines.Clear();
            maxLine = 0;
            int n = text.Length;
            int lineStart = 0;
            while (lineStart <= n)
            {
                int end = text.IndexOf('\n', lineStart);
                if (end < 0) end = n;
                BreakParagraph(text, lineStart, end, maxWidth, size, lines, ref maxLine);
                lineStart = end + 1;
                if (end == n) break;
            }
        }

        private void BreakParagraph(string text, int start, int end, float maxWidth, float size, List<Line> lines, ref float maxLine)
        {
            if (start >= end) { lines.Add(new Line { Start = start, Length = 0, Width = 0 }); return; }
            int ls = start;
            while (ls < end)
            {
                float w = 0;
                int i = ls, lastBreak = -1;
                float widthAtBreak = 0;
                while (i < end)
                {
                    float a = _unit[i] * size;
                    if (text[i] == ' ') { lastBreak = i; widthAtBreak = w; }
                    if (w + a > maxWidth && i > ls && text[i] != ' ') break;
                    w += a;
                    i++;
                }
                int lineEnd;
                float lineW;
                if (i >= end) { lineEnd = end; lineW = w; }
                else if (lastBreak > ls) { lineEnd = lastBreak; lineW = widthAtBreak; }
                else { lineEnd = i; lineW = w; }
                // Spaces at the end of a broken line take no room.
                int trimmed = lineEnd;
                while (trimmed > ls && text[trimmed - 1] == ' ') { trimmed--; lineW -= _unit[trimmed] * size; }
                lines.Add(new Line { Start = ls, Length = trimmed - ls, Width = MathF.Max(0, lineW) });
                if (lineW > maxLine) maxLine = lineW;
                ls = lineEnd;
                if (ls < end && i < end) while (ls < end && text[ls] == ' ') ls++;
            }
        }

        /// <summary>Unwrapped size of a text: the widest line and the height of all lines.</summary>
        public static Vector2 Measure(string text, float size, bool bold, float spacing)
        {
            float maxW = 0;
            int lines = 1, s = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i == text.Length || text[i] == '\n')
                {
                    maxW = MathF.Max(maxW, TextMetrics.Width(text.AsSpan(s, i - s), size, bold));
                    if (i < text.Length) lines++;
                    s = i + 1;
                }
            }
            return new Vector2(maxW, lines * size * (spacing <= 0 ? 1 : spacing));
        }
    }

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 bottom, 0.5 middle, 1 top) placement of an alignment.</summary>
    public static Vector2 AlignFactors(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => new(0, 1),
        TextAlign.UpperCenter => new(0.5f, 1),
        TextAlign.UpperRight => new(1, 1),
        TextAlign.MiddleLeft => new(0, 0.5f),
        TextAlign.MiddleCenter => new(0.5f, 0.5f),
        TextAlign.MiddleRight => new(1, 0.5f),
        TextAlign.LowerLeft => new(0, 0),
        TextAlign.LowerCenter => new(0.5f, 0),
        _ => new(1, 0),
    };

    /// <summary>Lower left corner of line <paramref name="index"/>'s box (a line is <see cref="Result.FontSize"/> tall) inside <paramref name="box"/>.</summary>
    public static Vector2 LineOrigin(Result r, int index, UiBox box, TextAlign align)
    {
        var f = AlignFactors(align);
        float blockH = r.Lines.Count == 0 ? 0 : (r.Lines.Count - 1) * r.LineHeight + r.FontSize;
        // Top edge of the block: the box's top, the box's bottom plus the block, or centred.
        float top = f.Y switch { 1f => box.YMax, 0f => box.Y + blockH, _ => box.Y + (box.Height + blockH) * 0.5f };
        var line = r.Lines[index];
        float x = box.X + (box.Width - line.Width) * f.X;
        float y = top - index * r.LineHeight - r.FontSize;
        return new Vector2(x, y);
    }
}
