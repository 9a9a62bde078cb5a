using System.Collections;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The common screen change: show the loading panel, wait 1 s, ask for an interstitial, wait 1 s, then do
/// the step. Waits are game seconds and run the same with or without an ad.
/// </summary>
public static class LoadingTransition
{
    public const float Wait1 = 1f, Wait2 = 1f;

    /// <summary>The routine; start it on the screen's controller so it dies with the scene.</summary>
    public static IEnumerator Run(Entity? loading, Action step, bool hideLoadingAtEnd = false)
    {
        loading?.SetActive(true);
        yield return Wait.Seconds(Wait1);
        LevelServices.ShowInterstitial();
        yield return Wait.Seconds(Wait2);
        if (hideLoadingAtEnd) loading?.SetActive(false);
        step();
    }

    /// <summary>True while a delayed change is pending: a second press of a delayed button does nothing then.</summary>
    public static bool Pending(Entity? loading) => loading is not null && loading.ActiveSelf;
}
