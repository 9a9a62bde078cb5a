using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The scene "VehicleSelection".</summary>
public static class VehicleSelectionScene
{
    public static void Build(Runtime rt)
    {
        SceneKit.MenuCamera(new Color(0.08f, 0.1f, 0.16f));
        SceneKit.MenuSounds();
    }
}
