using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The results scene "GameOver": a menu camera, the menu sounds and the results canvas.</summary>
public static class GameOverScene
{
    /// <summary>The head-up profile's size on the career results, where it must clear the card.</summary>
    public const float ResultsProfileScale = 0.68f;

    public static void Build(Runtime rt)
    {
        RenderSettings.Reset();
        SceneKit.MenuCamera(new Color(0.05f, 0.07f, 0.15f));
        SceneKit.MenuSounds();
        var canvas = SceneKit.ScreenCanvas("Results Canvas");
        var results = GameOverLayout.Build(canvas);
        results.music = SceneKit.Music(results.Entity, SoundNames.MenuMusic, 0.3f, play: false);
        // Who earned it, in the corner the results leave free; the wager card shows both racers itself.
        if (SingltonClass.Instance is not { isMultiplayer: true })
        {
            var hud = ProfileHud.Build(canvas.Rect.Transform, Anchors.TopLeft, new Vector2(14, -14), name: "Results Profile");
            hud.Transform.LocalScale = new Vector3(ResultsProfileScale, ResultsProfileScale, 1f);
        }
    }
}
