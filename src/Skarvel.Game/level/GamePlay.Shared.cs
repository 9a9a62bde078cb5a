using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>One level layout: the root of its track pieces, props and triggers, switched off until chosen.</summary>
public partial class Levels
{
    public Entity? LevelsObject;
}

/// <summary>The level controller: only the members the bikes and their sensors use live in this file.</summary>
public partial class GamePlay : Component
{
    /// <summary>The live level controller.</summary>
    public static GamePlay? instance;

    /// <summary>The layouts, indexed by layout index (career level − 1).</summary>
    public List<Levels> level = new();

    /// <summary>Flip-score caption; the player's bike writes it.</summary>
    public Text? levelscore;

    /// <summary>The continue-offer panel shown after a crash.</summary>
    public Entity? Continue;

    /// <summary>True while the continue countdown runs.</summary>
    public bool forcontinue;

    /// <summary>Seconds between the rider meeting the ground and the continue offer: long enough to see the fall.</summary>
    public const float CrashOfferDelay = 1f;

    /// <summary>A crash (or a revive volume) has happened and its continue offer is on the way.</summary>
    public bool offerPending;

    /// <summary>What a completed run leads to instead of the results screen (the test track has its own); null for the results.</summary>
    public Action? runComplete;

    /// <summary>
    /// Opens the continue offer after <paramref name="delay"/> seconds of game time, so the player sees the fall
    /// first. Nothing happens once the finish is reached, or while an offer is already open or on its way.
    /// </summary>
    public void OfferContinue(float delay = CrashOfferDelay)
    {
        if (finishReached || forcontinue || offerPending) return;
        offerPending = true;
        if (delay <= 0f) OpenContinue();
        else Invoke(OpenContinue, delay, nameof(OpenContinue));
    }

    private void OpenContinue()
    {
        if (!offerPending) return;
        offerPending = false;
        if (finishReached) return;
        forcontinue = true;
        Continue?.SetActive(true);
    }

    /// <summary>The offer on its way is not needed any more (a revive, a give-up or the finish came first).</summary>
    public void CancelOffer()
    {
        offerPending = false;
        CancelInvoke(nameof(OpenContinue));
    }

    /// <summary>The run is complete: on to the results screen, or to what the scene put in its place.</summary>
    public static void CompleteRun(Runtime runtime)
    {
        if (instance.Exists() && instance!.runComplete is { } done)
        {
            done();
            return;
        }
        GameOver.leveldone = true;
        runtime.Scenes.Load(SceneNames.GameOver);
    }

    /// <summary>The player's bike (or its rider) has reached the finish: the run is complete, whatever happens after.</summary>
    public bool finishReached;

    /// <summary>
    /// The finish is reached. From here on a fall of the rider opens no continue offer and the run cannot
    /// be failed; an offer that is still open (a revive volume before the line) closes.
    /// </summary>
    public void FinishReached()
    {
        finishReached = true;
        // The rider over the line wins the race as the bike would have, unless the rival was first.
        if (isMultiplayer && SingltonClass.Instance is { matchOutcomeDecided: false } state)
        {
            state.isWon = true;
            state.matchOutcomeDecided = true;
        }
        CancelOffer();
        if (!forcontinue && Continue is not { ActiveSelf: true }) return;
        forcontinue = false;
        Continue?.SetActive(false);
        if (continueimage is not null) continueimage.FillAmount = 1f;
    }
}
