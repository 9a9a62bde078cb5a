using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Flat sparkles or confetti drawn by the interface: small pictures thrown from the element's box while it
/// is switched on (a burst when it comes on, then a steady rate). They use a random source of their own, so
/// the game's seeded draws come out the same with or without them.
/// </summary>
public sealed class UiSparkles : Component
{
    /// <summary>The picture of one sparkle; none draws plain coloured flakes (confetti).</summary>
    public Sprite? sprite;
    public Color[] colours = { Widgets.Gold };
    /// <summary>Sparkles a second while emitting.</summary>
    public float rate = 20f;
    /// <summary>Sparkles thrown at once when switched on.</summary>
    public int burst;
    /// <summary>Seconds of steady emission after being switched on; below 0 for as long as it is on.</summary>
    public float emitFor = -1f;
    /// <summary>Half size of the box they are born in, around the element's centre (canvas units).</summary>
    public Vector2 spread = new(20, 20);
    public Vector2 velocity = new(0, 120);
    /// <summary>Random speed added in each direction, up to this.</summary>
    public Vector2 jitter = new(80, 60);
    /// <summary>Canvas units a second squared, downwards.</summary>
    public float gravity;
    public float life = 0.9f;
    public float size = 18f;
    /// <summary>Degrees a second, either way, at most.</summary>
    public float spin = 180f;
    public int max = 48;

    private struct Flake
    {
        public Image Img;
        public Vector2 Pos, Vel, Size;
        public float Age, Life, Angle, Turn;
        public bool Alive;
    }

    private Flake[] _flakes = Array.Empty<Flake>();
    private readonly Random _random = new(7);
    private float _on, _owed;

    protected override void OnCreate()
    {
        _flakes = new Flake[max];
        for (int i = 0; i < max; i++)
        {
            var e = Widgets.Node(Transform, "Sparkle", Anchors.Center, Vector2.Zero, new Vector2(size, size));
            var img = e.AddComponent<Image>();
            img.Sprite = sprite;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            e.SetActive(false);
            _flakes[i].Img = img;
        }
    }

    protected override void OnEnable()
    {
        _on = 0f;
        _owed = 0f;
        for (int i = 0; i < burst; i++) Emit();
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _flakes.Length; i++)
        {
            _flakes[i].Alive = false;
            if (_flakes[i].Img.Exists()) _flakes[i].Img.Entity.SetActive(false);
        }
    }

    /// <summary>Sparkles in flight.</summary>
    public int Alive => _flakes.Count(f => f.Alive);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _on += dt;
        if (emitFor < 0f || _on <= emitFor)
        {
            _owed += rate * dt;
            while (_owed >= 1f) { _owed -= 1f; Emit(); }
        }
        for (int i = 0; i < _flakes.Length; i++)
        {
            ref var f = ref _flakes[i];
            if (!f.Alive) continue;
            f.Age += dt;
            if (f.Age >= f.Life)
            {
                f.Alive = false;
                f.Img.Entity.SetActive(false);
                continue;
            }
            f.Vel.Y -= gravity * dt;
            f.Pos += f.Vel * dt;
            f.Angle += f.Turn * dt;
            float t = f.Age / f.Life;
            var c = f.Img.Color;
            c.A = 1f - t * t;
            f.Img.Color = c;
            float s = sprite is null ? 1f : 1f - 0.6f * t;
            var rect = f.Img.Rect;
            rect.AnchoredPosition = f.Pos;
            rect.SizeDelta = f.Size;
            f.Img.Transform.LocalScale = new Vector3(s, s, 1f);
            f.Img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f.Angle * MathUtil.Deg2Rad);
        }
    }

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private void Emit()
    {
        for (int i = 0; i < _flakes.Length; i++)
        {
            ref var f = ref _flakes[i];
            if (f.Alive) continue;
            f.Alive = true;
            f.Age = 0f;
            f.Life = life * Range(0.7f, 1.3f);
            f.Pos = new Vector2(Range(-spread.X, spread.X), Range(-spread.Y, spread.Y));
            f.Vel = velocity + new Vector2(Range(-jitter.X, jitter.X), Range(-jitter.Y, jitter.Y));
            float k = Range(0.6f, 1.2f);
            f.Size = sprite is null ? new Vector2(size * k, size * k * 0.55f) : new Vector2(size * k, size * k);
            f.Angle = Range(0f, 360f);
            f.Turn = Range(-spin, spin);
            var c = colours.Length > 0 ? colours[_random.Next(colours.Length)] : Color.White;
            f.Img.Color = c;
            f.Img.Rect.AnchoredPosition = f.Pos;
            f.Img.Entity.SetActive(true);
            return;
        }
    }
}
