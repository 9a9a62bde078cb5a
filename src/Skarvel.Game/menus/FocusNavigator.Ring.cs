using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>How the focus shows: a gold ring round the button, moved onto it as a child so it grows and shrinks with it.</summary>
public sealed partial class FocusNavigator
{
    /// <summary>Moves the focus to <paramref name="s"/> and shows it (screens that open a panel on a key may call it).</summary>
    public void Focus(Selectable s)
    {
        Focused = s;
        Show();
    }

    private void Show()
    {
        if (Focused is null) return;
        Showing = true;
        if (_ring is null || !_ring.IsAlive) _ring = MakeRing();
        bool round = Focused.Entity.GetComponent<Image>() is { Type: not ImageType.Sliced } && MathF.Abs(Focused.Rect.Width - Focused.Rect.Height) < 2f;
        _ring.GetComponent<Image>()!.Sprite = round ? Art.FocusRingRound : Art.FocusRing;
        _ring.Transform.SetParent(Focused.Transform, worldPositionStays: false);
        _ring.Transform.SetAsLastSibling();
        float pad = round ? 10f : 9f;
        _ring.Rect().Stretch(-pad, -pad, -pad, -pad);
        _ring.Transform.LocalScale = Vector3.One;
        _ring.Transform.LocalRotation = Quaternion.Identity;
        _ring.SetActive(true);
    }

    private void Hide()
    {
        Showing = false;
        if (_ring is not null && _ring.IsAlive)
        {
            _ring.SetActive(false);
            _ring.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }

    private Entity MakeRing()
    {
        var e = Widgets.Fill(Transform, "Focus ring");
        var img = e.AddComponent<Image>();
        img.Type = ImageType.Sliced;
        img.Color = Widgets.Gold;
        img.RaycastTarget = false;
        e.AddComponent<FocusPulse>();
        e.SetActive(false);
        return e;
    }
}
/// <summary>Marks the button a panel's focus starts on (a popup's main answer, say).</summary>
public sealed class FocusDefault : Component { }

/// <summary>Marks a button the key focus passes over (a big invisible hit area, say), or a panel without key focus.</summary>
public sealed class FocusSkip : Component { }

/// <summary>The focus ring breathes a little, on unscaled time.</summary>
public sealed class FocusPulse : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        if (GetComponent<Image>() is { } img) img.Color = new Color(1f, 0.8f + 0.12f * MathF.Sin(_t * 6f), 0.22f, 0.8f + 0.2f * MathF.Sin(_t * 6f));
    }
}
