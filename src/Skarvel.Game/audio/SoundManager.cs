using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The menus' one-shot effect player. The first one created is published and survives every scene
/// load; later copies stay silent and die with their scene.
/// </summary>
public class SoundManager : Component
{
    public static SoundManager? instance;

    public AudioClip? buttonClickAudio;
    public AudioClip? ScrollAudio;
    public AudioClip? coinsAudio;
    public AudioClip? crowdCheering;
    public AudioClip? popUpAudio;

    /// <summary>The one player of every menu effect; other screens fade, stop and re-pitch it directly.</summary>
    public AudioSource? coinsBet;

    protected override void OnCreate()
    {
        if (instance.Exists()) return;
        instance = this;
        Runtime.KeepAcrossScenes(Entity);
    }

    protected override void OnStart() => coinsBet = GetComponent<AudioSource>();

    public void ButtonClick() => coinsBet?.PlayOneShot(buttonClickAudio);
    public void ScrollSound() => coinsBet?.PlayOneShot(ScrollAudio);
    public void Popup() => coinsBet?.PlayOneShot(popUpAudio);
    public void BetCoinsSound() => coinsBet?.PlayOneShot(coinsAudio);
    public void CrowdCherringSound() => coinsBet?.PlayOneShot(crowdCheering);
}
