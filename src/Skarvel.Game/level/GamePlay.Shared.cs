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
        if (!forcontinue && Continue is not { ActiveSelf: true }) return;
        forcontinue = false;
        Continue?.SetActive(false);
        if (continueimage is not null) continueimage.FillAmount = 1f;
    }
}
