namespace Skarvel.Game;

/// <summary>Where the local ad network shows its ads. Called on the main thread only.</summary>
public interface IAdScreen
{
    /// <summary>A full-screen house ad; <paramref name="onClosed"/> when the player closes it.</summary>
    void ShowInterstitial(Action onClosed);

    /// <summary>
    /// A full-screen "video" that counts down <paramref name="seconds"/>: <paramref name="onCompleted"/> when the count
    /// ends, <paramref name="onClosed"/> when it goes away (true once the count had ended, false when skipped).
    /// </summary>
    void ShowVideo(double seconds, Action? onCompleted, Action<bool> onClosed, Action? onClicked);

    /// <summary>The banner to draw at the top right whenever it is showing.</summary>
    void SetBanner(LocalBanner? banner);
}
