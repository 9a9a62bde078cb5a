using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>A gentle breathing scale that invites a press (unscaled time).</summary>
public sealed class Pulse : Component
{
    public float amount = 0.035f, speed = 2.6f;
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        // Under the pointer the button's own hover and press feel take over.
        if (GetComponent<Button>() is { IsHovered: true }) return;
        float s = 1f + MathF.Sin(_t * speed) * amount;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
