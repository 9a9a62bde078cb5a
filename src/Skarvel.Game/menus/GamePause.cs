using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The level's pause, beyond its panel: the engine, the music and the level's sounds hold while the pause
/// panel is open (the menus' clicks go on), and the game pauses itself when its window loses the focus
/// mid-ride. Leaving the level lets every sound go on again.
/// </summary>
public sealed class GamePause : Component
{
    public GamePlay? gamePlay;

    private bool _wasFocused = true;
    private bool _holding;

    protected override void OnStart() => _wasFocused = Screen.Focused;

    protected override void OnFrame()
    {
        var gp = gamePlay;
        if (gp is null) return;
        bool paused = gp.PauseDialouge is { } p && p.ActiveInHierarchy;
        bool focused = Screen.Focused;
        if (_wasFocused && !focused && !paused && CanPause(gp))
        {
            Log.Info("the window lost the focus: the level pauses");
            PauseQuietly(gp);
            paused = true;
        }
        _wasFocused = focused;
        Hold(paused);
    }

    // Not during the continue offer (its ring runs on regardless) nor once the bike is over the line.
    private static bool CanPause(GamePlay gp) =>
        !(gp.Continue is { } c && c.ActiveInHierarchy) && !gp.finishReached;

    // What the pause button does, without the interstitial: an ad is no answer to switching windows.
    private static void PauseQuietly(GamePlay gp)
    {
        if (gp.balanceText is not null) gp.balanceText.Value = Widgets.Money(Progress.Data.SafeBalance());
        Time.TimeScale = 0f;
        gp.PauseDialouge?.SetActive(true);
    }

    private void Hold(bool on)
    {
        if (on == _holding) return;
        _holding = on;
        AudioSettings.Pause = on;
    }

    protected override void OnDisable() => Hold(false);
    protected override void OnDestroyed() => Hold(false);
}
