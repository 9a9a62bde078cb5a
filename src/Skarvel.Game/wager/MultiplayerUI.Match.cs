using System.Collections;
using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>The match: the stake, the search, the opponent, the pot, and the way to the race (or the main menu).</summary>
public partial class MultiplayerUI
{
    /// <summary>Seconds the search runs, and the opponent shows before the pot fills.</summary>
    public const float SearchSeconds = 2f, RevealSeconds = 2f;
    /// <summary>Seconds between two coins of the pot, and the pause after the last one.</summary>
    public const float CoinStepSeconds = 0.1f, PotPauseSeconds = 2f;

    /// <summary>A bet card: stake <paramref name="bet"/> coins, then the search and the pot run on their own.</summary>
    public void BetAndStart(int bet)
    {
        if (StakePlaced) return;
        if (Device.Reachability == NetworkReachability.NotReachable)
        {
            if (LevelSelection.instance.Exists()) LevelSelection.instance!.noInternet?.SetActive(true);
            return;
        }
        var data = Progress.Data;
        if (data.SafeBalance() < bet)
        {
            if (notEnoughCoinsText is not null)
                notEnoughCoinsText.Value = string.Create(CultureInfo.InvariantCulture,
                    $"This table needs {bet} coins and you have {data.SafeBalance()}. Win career levels or races to fill your wallet.");
            notEnoughCoins?.SetActive(true);
            return;
        }

        StakePlaced = true;
        betCoins = playersBetCoins = bet;
        vsPanel?.SetActive(true);
        chooseBet?.SetActive(false);
        foreach (var e in hideOnStake) e.SetActive(false);
        SetStakes(bet);
        // The stake is gone from here on: it is on disk before the search starts.
        WagerStake.Take(bet);
        if (walletCoinText is not null) walletCoinText.Value = Plain(Progress.Data.SafeBalance());

        if (Sounds is { } s)
        {
            if (s.coinsBet is { } source) source.Pitch = 3f;
            s.ButtonClick();
            s.ScrollSound();
        }
        if (statusText is not null) statusText.Value = "SEARCHING FOR A RIVAL...";
        StartRoutine(SelectOpponent());
    }

    /// <summary>The search, the opponent, the pot filling coin by coin, a pause, then the race.</summary>
    public IEnumerator SelectOpponent()
    {
        yield return Wait.Seconds(SearchSeconds);
        OpponentDisplay();
        yield return Wait.Seconds(RevealSeconds);

        statsPanel?.SetActive(true);
        betCoinsPanel?.SetActive(true);
        if (statusText is not null) statusText.Value = "WINNER TAKES THE POT!";
        var potAt = totalBetCoinsTxt?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i <= playerCoinsObjects.Length - 1; i++)
        {
            Fly(playerCoinsObjects[i], potAt, totalBetCoinsTxt?.Transform);
            if (i < opponentCoinsObjects.Length) Fly(opponentCoinsObjects[i], potAt, null);
            var data = Progress.Data;
            total = total < data.prizeAmount ? total + betCoins / 5 : data.prizeAmount;
            playersBetCoins = playersBetCoins > 0 ? playersBetCoins - betCoins / 10 : 0;
            if (totalBetCoinsTxt is not null) totalBetCoinsTxt.Value = Plain(total);
            SetStakes(playersBetCoins);
            if (Sounds is { } s)
            {
                s.BetCoinsSound();
                s.coinsBet?.FadeVolume(0f, 3f);
            }
            yield return Wait.Seconds(CoinStepSeconds);
        }

        Sounds?.coinsBet?.Stop();
        if (statusText is not null) statusText.Value = "GET READY TO RACE!";
        raceNowButton?.SetActive(true);
        yield return Wait.Seconds(PotPauseSeconds);
        // The race button may have gone first.
        if (LoadingTransition.Pending(loadingPanel)) yield break;
        loadingPanel?.SetActive(true);
        StartRoutine(SceneLoading());
    }

    /// <summary>Shows the next opponent of the rotation with a rank drawn next to the player's own.</summary>
    public void OpponentDisplay()
    {
        var profile = opponentProfile ?? OpponentProfile.Shared;
        var data = Progress.Data;
        int n = profile.opponentProfileImageSprite.Length;
        // A stored index out of range (an odd save file) starts the rotation over inside it.
        int k = n > 0 ? ((data.opponentImageIndex % n) + n) % n : 0;
        if (Sounds?.coinsBet is { } source)
        {
            source.Stop();
            source.Pitch = 1f;
        }
        if (opponentProfileImage is not null && n > 0)
        {
            opponentProfileImage.Sprite = profile.opponentProfileImageSprite[k];
            opponentProfileImage.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            opponentProfileImage.Transform.Scale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        if (opponentName is not null) opponentName.Value = profile.Name(k);
        data.opponentImageIndex = k + 1;
        if (data.opponentImageIndex == n) data.opponentImageIndex = 0;

        int rank = data.SafeRank(Art.RankCount);
        int r = GameRandom.Range(rank, rank + 2);
        if (opponentRankText is not null) opponentRankText.Value = Plain(r);
        if (opponentRankBadge is not null) opponentRankBadge.Sprite = Art.RankBadge(r);
        opponentRank?.SetActive(true);
        data.opponentRank = r;

        Sounds?.CrowdCherringSound();
        scrollContent?.SetActive(false);
        if (statusText is not null) statusText.Value = "RIVAL FOUND!";
    }

    /// <summary>A start button: the race at once (behind the transition).</summary>
    public void OnStartPress()
    {
        if (LoadingTransition.Pending(loadingPanel)) return;
        loadingPanel?.SetActive(true);
        StartRoutine(SceneLoading());
    }

    public IEnumerator SceneLoading() =>
        LoadingTransition.Run(loadingPanel, () => Runtime.Scenes.LoadAsync(SceneNames.Multiplayer));

    /// <summary>The lobby's main-menu button: through the start-up scene to the main menu.</summary>
    public void MainMenu()
    {
        if (StakePlaced || LoadingTransition.Pending(loadingPanel)) return;
        loadingPanel?.SetActive(true);
        StartRoutine(SceneLoading2());
    }

    public IEnumerator SceneLoading2() =>
        LoadingTransition.Run(loadingPanel, () => Runtime.Scenes.LoadAsync(SceneNames.MainMenu));

    private static SoundManager? Sounds => SoundManager.instance.Exists() ? SoundManager.instance : null;

    private void SetStakes(int coins)
    {
        if (playerCoinsTxt is not null) playerCoinsTxt.Value = Plain(coins);
        if (opponentCoinsTxt is not null) opponentCoinsTxt.Value = Plain(coins);
    }

    // A coin flies into the pot and goes out there; the pot's count gives a little bounce as it lands.
    private static void Fly(Entity coin, Vector3 to, Transform? bounce)
    {
        coin.SetActive(true);
        coin.Transform.Move(to, 0.3f).OnComplete(() =>
        {
            if (coin.IsAlive) coin.SetActive(false);
            if (bounce is null || !bounce.Entity.IsAlive) return;
            Tweens.KillByTarget(bounce);
            bounce.LocalScale = Vector3.One;
            bounce.PunchScale(new Vector3(0.18f, 0.18f, 0f), 0.18f, 4f);
        });
    }
}
