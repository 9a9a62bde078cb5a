using System.Numerics;

namespace Skarvel.Engine.Tweening;

/// <summary>How a rotation tween reads its Euler target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the orientation the angles describe (never more than 180 degrees).</summary>
    Fast,
    /// <summary>The Euler angles are interpolated as given from the current ones (read in 0..360), so 0 to 720 turns twice.</summary>
    Beyond360,
    /// <summary>The angles are added to the current rotation, turning about the fixed axes (world axes for a world rotation, the parent's for a local one).</summary>
    Add,
    /// <summary>The angles are added to the current rotation, turning about the object's own axes.</summary>
    AddLocal,
}

/// <summary>A rotation tween towards Euler angles in degrees.</summary>
public sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _given;
    private Quaternion _qStart, _qEnd, _qFirstStart, _qFirstEnd;
    private Vector3 _eStart, _eEnd, _eFirstStart, _eFirstEnd;

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, float duration, RotateMode mode) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = euler;
        Mode = mode;
    }

    public RotateMode Mode { get; }
    /// <summary>The Euler angles as given.</summary>
    public Vector3 EndAngles => _given;

    protected override void Capture()
    {
        var q = _getter();
        switch (Mode)
        {
            case RotateMode.Fast:
                _qStart = q;
                _qEnd = MathUtil.Euler(IsRelative ? MathUtil.ToEuler(q) + _given : _given);
                break;
            case RotateMode.Beyond360:
                _eStart = MathUtil.ToEuler(q);
                _eEnd = IsRelative ? _eStart + _given : _given;
                break;
            default:
                _qStart = q;
                break;
        }
        _qFirstStart = _qStart; _qFirstEnd = _qEnd;
        _eFirstStart = _eStart; _eFirstEnd = _eEnd;
    }

    protected override void Apply(float e)
    {
        switch (Mode)
        {
            case RotateMode.Fast:
                _setter(e == 0f ? _qStart : e == 1f ? _qEnd : Quaternion.Slerp(_qStart, _qEnd, e));
                break;
            case RotateMode.Beyond360:
                _setter(MathUtil.Euler(_eStart * (1f - e) + _eEnd * e));
                break;
            case RotateMode.Add:
                _setter(MathUtil.Euler(_given * e) * _qStart);
                break;
            case RotateMode.AddLocal:
                _setter(_qStart * MathUtil.Euler(_given * e));
                break;
        }
    }

    protected override void NextLoop()
    {
        switch (Mode)
        {
            case RotateMode.Fast:
            {
                var change = Quaternion.Normalize(_qEnd * Quaternion.Inverse(_qStart));
                _qStart = _qEnd;
                _qEnd = Quaternion.Normalize(change * _qEnd);
                break;
            }
            case RotateMode.Beyond360:
            {
                var change = _eEnd - _eStart;
                _eStart = _eEnd;
                _eEnd += change;
                break;
            }
            case RotateMode.Add:
                _qStart = Quaternion.Normalize(MathUtil.Euler(_given) * _qStart);
                break;
            case RotateMode.AddLocal:
                _qStart = Quaternion.Normalize(_qStart * MathUtil.Euler(_given));
                break;
        }
    }

    protected override void Rewind()
    {
        _qStart = _qFirstStart; _qEnd = _qFirstEnd;
        _eStart = _eFirstStart; _eEnd = _eFirstEnd;
    }
}

/// <summary>A punch (a decaying spring around the start) or a shake (decaying random jolts) of a vector.</summary>
public sealed class WobbleTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _amount;
    private readonly float _vibrato;
    private readonly float _elasticity;
    private readonly Vector3[]? _points; // shake only
    private Vector3 _start;

    internal WobbleTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 amount, float duration, float vibrato, float elasticity, bool shake)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _amount = amount;
        _vibrato = MathF.Max(1f, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        Ease = Ease.Linear;
        if (shake)
        {
            int n = Math.Max(1, (int)MathF.Round(_vibrato));
            _points = new Vector3[n + 1];
            for (int i = 1; i <= n; i++)
                _points[i] = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * amount;
        }
    }

    protected override void Capture() => _start = _getter();

    protected override void Apply(float e) => _setter(_start + Offset(e));

    private Vector3 Offset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float decay = 1f - t;
        if (_points is null)
        {
            float s = MathF.Sin(t * _vibrato * 2f * MathF.PI);
            if (s < 0f) s *= _elasticity;
            return _amount * (s * decay);
        }
        float x = t * (_points.Length - 1);
        int i = Math.Min((int)x, _points.Length - 2);
        float f = x - i;
        return (_points[i] * (1f - f) + _points[i + 1] * f) * decay;
    }
}
