using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The terms screen shown on every start: the title, a short note with the terms link, and a bar that
/// fills while it waits. Three seconds after it starts it rides on to the main menu.
/// </summary>
#pragma warning disable CS8981 // the class keeps the name the scenes know it by
public class termandcondition : Component
{
    public const float Wait = 3f;

    /// <summary>
    /// True once the main menu has made this run's start-of-run requests (ads, analytics). Never reset: later
    /// visits to the main menu request nothing.
    /// </summary>
    public static bool firstLaunch;

    public AudioSource? audiosource;
    public AudioClip? buttonClickSound;
    /// <summary>Fills over the wait.</summary>
    public Slider? loadingBar;

    private float _shown;

    protected override void OnStart() => Invoke(nameof(loadscene), Wait);

    protected override void OnFrame()
    {
        _shown += Time.DeltaTime;
        if (loadingBar is not null) loadingBar.Value = Math.Clamp(_shown / Wait, 0f, 1f);
    }

    public void loadscene() => Runtime.Scenes.Load(SceneNames.VehicleSelection);

    public void clickSound() => audiosource?.PlayOneShot(buttonClickSound);

    /// <summary>The link in the terms text.</summary>
    public void OpenTerms()
    {
        clickSound();
        Device.OpenUrl(GameLinks.TermsUrl);
    }
}
#pragma warning restore CS8981
