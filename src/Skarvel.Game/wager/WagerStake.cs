using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Placing a wager stake on the live record, as the lobby does it: the stake leaves the balance and is
/// saved at once, the pot is twice the stake, the next opponent of the rotation is picked with a rank
/// around the player's. The lobby, the rematch and the scripted wager run all go through here.
/// </summary>
public static class WagerStake
{
    /// <summary>Whether <paramref name="stake"/> can be placed: positive and no more than the balance (all of it is allowed).</summary>
    public static bool CanPlace(GameData data, int stake) => stake > 0 && stake <= data.SafeBalance();

    /// <summary>
    /// Takes the stake from the balance, makes the pot twice the stake, and saves. Nothing is refunded
    /// later: only a win pays the pot. False, with nothing changed, when the stake cannot be placed.
    /// </summary>
    public static bool Take(int stake)
    {
        var data = Progress.Data;
        if (!CanPlace(data, stake)) return false;
        data.prizeAmount = (int)Math.Min(int.MaxValue, 2L * stake);
        data.balance = data.SafeBalance() - stake;
        Progress.SaveAndReadBack();
        if (SingltonClass.Instance is { } state) state.stakeInPlay = true;
        return true;
    }

    /// <summary>
    /// The opponent of the next match: the portrait at the rotation index (the index then moves on,
    /// wrapping after the last portrait) and a rank of the player's own or one above. Returns the
    /// portrait's number; the rank is stored in the record. Saved with the next save.
    /// </summary>
    public static int PickOpponent(OpponentProfile profile)
    {
        var data = Progress.Data;
        int n = Math.Max(1, profile.opponentProfileImageSprite.Length);
        int k = Wrap(data.opponentImageIndex, n);
        data.opponentImageIndex = k + 1 == n ? 0 : k + 1;
        int rank = data.SafeRank(RankingSystem.MaxRank);
        data.opponentRank = GameRandom.Range(rank, rank + 2);
        return k;
    }

    /// <summary>
    /// The whole lobby step at once, for a run that skips the lobby's animation: take the stake, pick the
    /// opponent, save, mark the run as a wager match and load the race. False when the stake is refused.
    /// </summary>
    public static bool Place(int stake)
    {
        if (!Take(stake)) return false;
        PickOpponent(OpponentProfile.Shared);
        Progress.SaveAndReadBack();
        if (SingltonClass.Instance is { } state)
        {
            state.isMultiplayer = true;
            state.matchOutcomeDecided = false;
        }
        Runtime.Current.Scenes.Load(SceneNames.Multiplayer);
        return true;
    }

    /// <summary>The portrait shown for the match just played: the one before the rotation index.</summary>
    public static int LastOpponent(GameData data, int count) => Wrap(data.opponentImageIndex - 1, Math.Max(1, count));

    private static int Wrap(int k, int n) => ((k % n) + n) % n;
}
