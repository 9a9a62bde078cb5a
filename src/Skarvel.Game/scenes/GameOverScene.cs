using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The results scene "GameOver": a menu camera, the menu sounds and the results canvas.</summary>
public static class GameOverScene
{
    public static void Build(Runtime rt)
    {
        RenderSettings.Reset();
        SceneKit.MenuCamera(new Color(0.05f, 0.07f, 0.15f));
        SceneKit.MenuSounds();
        var canvas = SceneKit.ScreenCanvas("Results Canvas");
        var results = GameOverLayout.Build(canvas);
        results.music = SceneKit.Music(results.Entity, SoundNames.MenuMusic, 0.3f, play: false);
    }
}
