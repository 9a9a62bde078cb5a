namespace Skarvel.Engine.UI;

/// <summary>Fades a whole branch of the interface and can switch its input off (a popup fading in, a locked panel).</summary>
public sealed class CanvasGroup : Component
{
    [Serialized] private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every widget below behave as not interactable.</summary>
    public bool Interactable = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>True: groups above this one do not apply to its branch.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Combined group alpha at <paramref name="t"/> (1 when no group applies).</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.Entity.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group at or above <paramref name="t"/> turns interaction off.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.Entity.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>
/// Clips everything below to this element's rectangle (the viewport of a scroll view). Masks inside masks clip
/// to the overlap. A turned mask clips to its upright bounding box in the window.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Draw the image on the mask's own entity (false: it only clips).</summary>
    public bool ShowMaskGraphic = true;

    public UiRect Rect => Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    protected internal override void OnCreate() => _ = Rect;
}
