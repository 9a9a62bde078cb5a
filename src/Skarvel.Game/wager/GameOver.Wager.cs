using System.Collections;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The wager side of the results screen: the match is settled in the save file as the screen opens
/// (the match and a win counted, the pot paid to a winner), then the screen shows it: the winner's glow,
/// the opponent again, the pot coins flying to the winner, the wallet counting, and the rematch offer.
/// </summary>
public partial class GameOver
{
    public Entity? clickBlocker;
    /// <summary>The opponents; the shared profile unless one is set. Left empty until a wager result needs it: the
    /// profile paints two dozen portraits, which a career result never shows.</summary>
    public OpponentProfile? opponentProfile;
    /// <summary>The pot coins, one per step of the count.</summary>
    public Entity[] bettedCoinsObjects = Array.Empty<Entity>();
    public Entity? opponentRank;
    public Image? opponentProfileImage;
    public Image? playerProfileImage;
    public Text? playerName;
    public Text? opponentName;
    public Text? opponentRankText;
    public Text? walletCoinText;
    public Text? totalBetCoinsTxt;
    public Entity? rematchButton;
    public Entity? winnerGlow;
    /// <summary>The look of each outcome (backdrop, title); the one that fits is switched on.</summary>
    public Entity? wonLook, lostLook;
    /// <summary>The title on the card's ribbon: the outcome in words.</summary>
    public Text? resultTitle;
    public Image? resultRibbon;
    /// <summary>The stake a rematch costs, shown on its button.</summary>
    public Text? rematchStakeText;
    /// <summary>The way back to the lobby, offered once the count is done.</summary>
    public Button? leaveButton;
    /// <summary>The rematch offer of this screen.</summary>
    public Rematch? rematch;

    private int betCoins;
    private int totalBetCoins;
    private int prevBalance;
    private int total;
    private bool _won, _paidOut;

    /// <summary>Seconds the opponent is shown before the pot moves, and after the count before the buttons come.</summary>
    public const float OpponentPause = 2f, ButtonsPause = 2f;
    /// <summary>Seconds between two pot coins, and of one coin's flight.</summary>
    public const float CoinStep = 0.1f, CoinFlight = 0.3f;

    /// <summary>The match on this screen was won (read once, as the screen opened).</summary>
    public bool MatchWon => _won;

    /// <summary>The pot has moved and the buttons are free.</summary>
    public bool PaidOut => _paidOut;

    partial void StartWager(ref bool handled)
    {
        handled = true;
        var state = SingltonClass.Instance!;
        // Only a bike at the finish decides a match: a run given up before either got there is lost,
        // whatever the last match left in isWon.
        _won = state.matchOutcomeDecided && state.isWon;
        state.matchOutcomeDecided = false;
        // Only a race some stake was paid for is a match: one reached without a stake (a jump straight
        // into the race scene) pays no pot and counts nothing, so the last match's pot is never paid twice.
        bool staked = state.stakeInPlay;
        state.stakeInPlay = false;
        // The race's flips are not the career's: they would pay at the next finished level.
        Motorcycle_Controller.score = 0;

        var data = Progress.Data;
        betCoins = totalBetCoins = staked ? Math.Max(0, data.prizeAmount) : 0;
        prevBalance = data.SafeBalance();
        total = (int)Math.Min(int.MaxValue, (long)prevBalance + betCoins);
        if (staked) Settle(data);

        if (winnerGlow is not null)
        {
            var at = _won ? playerProfileImage : opponentProfileImage;
            if (at is not null) winnerGlow.Transform.Position = at.Transform.Position;
        }
        // The loser's portrait fades a little, so the outcome reads at a glance.
        if ((_won ? opponentProfileImage : playerProfileImage) is { } loser) loser.Color = new Color(0.62f, 0.64f, 0.72f);
        clickBlocker?.SetActive(true);
        winnerGlow?.SetActive(true);
        singlePlayerPanel?.SetActive(false);
        multiPlayerPanel?.SetActive(true);
        wonLook?.SetActive(_won);
        lostLook?.SetActive(!_won);
        if (resultTitle is not null) resultTitle.Value = _won ? "YOU WON!" : "YOU LOST";
        if (resultRibbon is not null) resultRibbon.Sprite = Art.Button(_won ? ButtonColor.Green : ButtonColor.Red);
        ShowPlayer(data);

        SetText(totalBetCoinsTxt, totalBetCoins);
        SetText(TotalBalance, prevBalance);
        SetText(walletCoinText, prevBalance);
        SetText(rematchStakeText, betCoins / 2);
        enterKeys = retryKeys = backKeys = Array.Empty<Button>();
        StartRoutine(MatchEnded());
    }

    /// <summary>
    /// Counts the match, and a win with the pot, and writes the file now: a game closed during the count
    /// keeps all of it. The count then only shows what is stored.
    /// </summary>
    private void Settle(GameData data)
    {
        int matches = data.SafeMatches();
        int wins = Math.Clamp(data.totalWins, 0, matches);
        data.totalMatches = matches == int.MaxValue ? matches : matches + 1;
        if (_won)
        {
            data.totalWins = wins + 1;
            data.balance = total;
        }
        Progress.SaveAndReadBack();
    }

    // The name and portrait on the player's side, from the record.
    private void ShowPlayer(GameData data)
    {
        if (playerProfileImage is not null) playerProfileImage.Sprite = Art.Avatar(data.SafeAvatar(Art.AvatarCount) - 1);
        if (playerName is not null) playerName.Value = string.IsNullOrWhiteSpace(data.userName) ? "Player" : data.userName;
    }

    /// <summary>The payout: the opponent, then one pot coin a step to the winner, then the buttons.</summary>
    public IEnumerator MatchEnded()
    {
        OpponentDisplay();
        yield return Wait.Seconds(OpponentPause);

        var target = _won ? walletCoinText?.Transform : opponentProfileImage?.Transform;
        var fx = SoundManager.instance.Exists() ? SoundManager.instance : null;
        int n = bettedCoinsObjects.Length;
        for (int i = 0; i < n; i++)
        {
            var coin = bettedCoinsObjects[i];
            coin.SetActive(true);
            if (target is not null)
                coin.Transform.Move(target.Position, CoinFlight).SetEase(Ease.InQuad).OnComplete(() => Landed(coin));
            bool last = i == n - 1;
            if (_won)
            {
                // A fifth of the pot a coin, never past the new balance; the last coin lands on it.
                prevBalance = last ? total : (int)Math.Min(total, (long)prevBalance + betCoins / 5);
                SetText(walletCoinText, prevBalance);
            }
            totalBetCoins = last ? 0 : Math.Max(0, totalBetCoins - betCoins / 10);
            SetText(totalBetCoinsTxt, totalBetCoins);
            if (fx is not null)
            {
                fx.BetCoinsSound();
                fx.coinsBet?.FadeVolume(0f, 3f);
            }
            yield return Wait.Seconds(CoinStep);
        }
        // What the wallet ends on is what the file holds.
        SetText(walletCoinText, Progress.Data.SafeBalance());
        SetText(totalBetCoinsTxt, 0);
        if (fx?.coinsBet is { } bet)
        {
            // The count is over: its sound stops, and the buttons after it click at full volume again.
            bet.Stop();
            Tweens.KillByTarget(bet);
            bet.Volume = 1f;
        }
        yield return Wait.Seconds(ButtonsPause);

        clickBlocker?.SetActive(false);
        // A match without a pot (a race started some other way than a stake) has nothing to play again for.
        if (betCoins / 2 > 0) rematchButton?.SetActive(true);
        else rematch?.homeButton?.SetActive(true);
        leaveButton?.Entity.SetActive(true);
        _paidOut = true;
        var rematchPress = rematchButton?.GetComponent<Button>();
        var home = rematch?.homeButton?.GetComponent<Button>();
        enterKeys = new[] { rematchPress, home }.OfType<Button>().ToArray();
        retryKeys = rematchPress is null ? Array.Empty<Button>() : new[] { rematchPress };
        backKeys = leaveButton is null ? Array.Empty<Button>() : new[] { leaveButton };
    }

    private void Landed(Entity coin)
    {
        if (!coin.IsAlive) return;
        coin.SetActive(false);
        var hit = _won ? walletCoinText?.Transform.Parent : opponentProfileImage?.Transform;
        if (hit is null) return;
        Tweens.KillByTarget(hit);
        hit.LocalScale = System.Numerics.Vector3.One;
        hit.PunchScale(new System.Numerics.Vector3(0.12f, 0.12f, 0f), 0.18f, 4);
    }

    /// <summary>The opponent of the match just played: the portrait before the rotation index, its name and the rank it was given.</summary>
    public void OpponentDisplay()
    {
        var data = Progress.Data;
        var profile = opponentProfile ??= OpponentProfile.Shared;
        int k = WagerStake.LastOpponent(data, profile.opponentProfileImageSprite.Length);
        if (SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is { } bet)
        {
            bet.Stop();
            bet.Pitch = 1f;
        }
        if (opponentProfileImage is not null) opponentProfileImage.Sprite = profile.Portrait(k);
        if (opponentName is not null) opponentName.Value = profile.Name(k);
        int rank = Math.Max(0, data.opponentRank);
        SetText(opponentRankText, rank);
        if (opponentRank is not null)
        {
            if (opponentRank.GetComponentInChildren<Image>() is { } badge && RankingSystem.Badge(rank) is { } sprite) badge.Sprite = sprite;
            opponentRank.SetActive(true);
        }
        if (SoundManager.instance.Exists()) SoundManager.instance!.CrowdCherringSound();
    }

    /// <summary>Leave: back to the lobby for a new stake (level selection opens it at once).</summary>
    public void abortMultiplayer()
    {
        // Not while the rematch's answer is coming: a yes takes the stake and starts the race.
        if (!_paidOut || Leaving || rematch is { Busy: true }) return;
        _leaving = true;
        if (SingltonClass.Instance is { } s) s.abortedMultiplayer = true;
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    /// <summary>Home: the main menu, through the loading transition.</summary>
    public void Home()
    {
        if (!_paidOut || rematch is { Busy: true }) return;
        mainmenu();
    }
}
