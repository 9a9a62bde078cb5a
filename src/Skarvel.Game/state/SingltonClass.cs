using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The persistent state object: lives from the start-up scene to the end of the process and owns
/// the one live progress record. A second copy in a later scene is never published.
/// </summary>
public class SingltonClass : Component
{
    /// <summary>The first object created wins and keeps this for the life of the process.</summary>
    public static SingltonClass? Instance;

    /// <summary>The live progress record.</summary>
    public GameData data = new();

    /// <summary>The current or last level run is a wager match.</summary>
    public bool isMultiplayer;
    /// <summary>The player's bike reached the finish first in the current wager match.</summary>
    public bool isWon;
    /// <summary>The player quit a wager match and level selection still has to react.</summary>
    public bool abortedMultiplayer;
    /// <summary>A bike has reached the finish in the current wager match, so isWon is final.</summary>
    public bool matchOutcomeDecided;
    /// <summary>A stake has left the balance for the race to come and the results have not settled it yet.</summary>
    public bool stakeInPlay;

    /// <summary>One badge per rank; rank r (r ≥ 1) uses entry r − 1.</summary>
    public Sprite[] rankBadges = Array.Empty<Sprite>();

    protected override void OnCreate()
    {
        if (Instance is null)
        {
            Instance = this;
            Runtime.KeepAcrossScenes(Entity);
            // Only the object that owns the live record starts the run; a later copy must not lift a refusal to save.
            SaveLoadManager.Begin();
        }
        data = new GameData();
        Progress.SaveFirstRecord(data);
        data = SaveLoadManager.LoadData();
    }

    /// <summary>The badge for a rank, or none for rank 0 and ranks past the last picture.</summary>
    public Sprite? BadgeFor(int rank) => rank >= 1 && rank <= rankBadges.Length ? rankBadges[rank - 1] : null;
}
