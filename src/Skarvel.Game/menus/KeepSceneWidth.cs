using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Keeps a menu camera's view as wide as it is in a 16:9 window: narrower windows get a taller view instead
/// of losing the sides, where the menus' 3D pieces stand beside the panels.
/// </summary>
public sealed class KeepSceneWidth : Component
{
    public const float ReferenceAspect = 16f / 9f;
    /// <summary>The field of view in a window of the reference shape or wider.</summary>
    public float fieldOfView = 42f;

    protected override void OnStart() => Fit();
    protected override void OnLateFrame() => Fit();

    private void Fit()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        float aspect = cam.Aspect;
        if (!(aspect > 0f) || aspect >= ReferenceAspect) { cam.FieldOfView = fieldOfView; return; }
        float half = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * ReferenceAspect / aspect;
        cam.FieldOfView = 2f * MathF.Atan(half) * MathUtil.Rad2Deg;
    }
}
