using System.Numerics;

namespace Skarvel.Engine.Tweening;

/// <summary>The arithmetic a tween needs on a value type.</summary>
public interface ITweenValue<T>
{
    /// <summary>The value at fraction <paramref name="t"/> from <paramref name="from"/> to <paramref name="to"/>; exact at 0 and 1, and <paramref name="t"/> may leave 0..1.</summary>
    T Lerp(T from, T to, float t);
    /// <summary><paramref name="value"/> moved on by <paramref name="change"/>.</summary>
    T Add(T value, T change);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    T Subtract(T to, T from);
}

/// <summary>Arithmetic for the value types tweens can animate: float, int, Vector2, Vector3, Vector4, Quaternion, Color, and any type registered here.</summary>
public static class TweenValues
{
    public static void Register<T>(ITweenValue<T> arithmetic) => Slot<T>.Value = arithmetic ?? throw new ArgumentNullException(nameof(arithmetic));

    public static ITweenValue<T> For<T>() =>
        Slot<T>.Value ?? throw new NotSupportedException($"tweens cannot animate {typeof(T).Name}; register its arithmetic with TweenValues.Register");

    private static class Slot<T>
    {
        public static ITweenValue<T>? Value = Builtin() as ITweenValue<T>;

        private static object? Builtin()
        {
            var t = typeof(T);
            if (t == typeof(float)) return new FloatValue();
            if (t == typeof(int)) return new IntValue();
            if (t == typeof(Vector2)) return new Vector2Value();
            if (t == typeof(Vector3)) return new Vector3Value();
            if (t == typeof(Vector4)) return new Vector4Value();
            if (t == typeof(Quaternion)) return new QuaternionValue();
            if (t == typeof(Color)) return new ColorValue();
            return null;
        }
    }

    // a*(1-t) + b*t is exact at both ends, so a finished tween lands on its end value.
    private sealed class FloatValue : ITweenValue<float>
    {
        public float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
        public float Add(float v, float c) => v + c;
        public float Subtract(float to, float from) => to - from;
    }

    private sealed class IntValue : ITweenValue<int>
    {
        public int Lerp(int a, int b, float t) => (int)MathF.Round(a * (1f - t) + b * t);
        public int Add(int v, int c) => v + c;
        public int Subtract(int to, int from) => to - from;
    }

    private sealed class Vector2Value : ITweenValue<Vector2>
    {
        public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
        public Vector2 Add(Vector2 v, Vector2 c) => v + c;
        public Vector2 Subtract(Vector2 to, Vector2 from) => to - from;
    }

    private sealed class Vector3Value : ITweenValue<Vector3>
    {
        public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
        public Vector3 Add(Vector3 v, Vector3 c) => v + c;
        public Vector3 Subtract(Vector3 to, Vector3 from) => to - from;
    }

    private sealed class Vector4Value : ITweenValue<Vector4>
    {
        public Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;
        public Vector4 Add(Vector4 v, Vector4 c) => v + c;
        public Vector4 Subtract(Vector4 to, Vector4 from) => to - from;
    }

    /// <summary>Spherical, the shortest way; a change is a rotation applied after the value (about the fixed axes).</summary>
    private sealed class QuaternionValue : ITweenValue<Quaternion>
    {
        public Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
            t == 0f ? a : t == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, t));
        public Quaternion Add(Quaternion v, Quaternion c) => Quaternion.Normalize(c * v);
        public Quaternion Subtract(Quaternion to, Quaternion from) => Quaternion.Normalize(to * Quaternion.Inverse(from));
    }

    private sealed class ColorValue : ITweenValue<Color>
    {
        public Color Lerp(Color a, Color b, float t)
        {
            float s = 1f - t;
            return new Color(a.R * s + b.R * t, a.G * s + b.G * t, a.B * s + b.B * t, a.A * s + b.A * t);
        }
        public Color Add(Color v, Color c) => new(v.R + c.R, v.G + c.G, v.B + c.B, v.A + c.A);
        public Color Subtract(Color to, Color from) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    }
}

/// <summary>A tween of a value reached through a getter and a setter.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ITweenValue<T> _math;
    private readonly T _given;
    private T _start = default!, _end = default!, _firstStart = default!, _firstEnd = default!;

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration, ITweenValue<T> math) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math;
        _given = end;
    }

    /// <summary>The value read when the tween started (before that: the current value).</summary>
    public T StartValue => HasStarted ? _start : _getter();
    /// <summary>The end of the current loop (before the start: the end as given).</summary>
    public T EndValue => HasStarted ? _end : _given;

    protected override void Capture()
    {
        _start = _firstStart = _getter();
        _end = _firstEnd = IsRelative ? _math.Add(_start, _given) : _given;
    }

    protected override void Apply(float eased) => _setter(_math.Lerp(_start, _end, eased));

    protected override void NextLoop()
    {
        var change = _math.Subtract(_end, _start);
        _start = _end;
        _end = _math.Add(_end, change);
    }

    protected override void Rewind()
    {
        _start = _firstStart;
        _end = _firstEnd;
    }
}
