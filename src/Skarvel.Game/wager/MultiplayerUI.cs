using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The wager lobby, a panel of the level selection: a row of bet cards that open as the player wins matches,
/// the stake, the search for an opponent, the versus panel and the pot, then the race scene. This file holds
/// the fields and the bet cards; the match itself is in MultiplayerUI.Match.cs.
/// </summary>
public partial class MultiplayerUI : Component
{
    public OpponentProfile? opponentProfile;
    /// <summary>The lock overlay of each bet card; its parent carries the card's button.</summary>
    public Entity[] lockedLevels = Array.Empty<Entity>();
    /// <summary>Coins on the player's side, one per pot step.</summary>
    public Entity[] playerCoinsObjects = Array.Empty<Entity>();
    /// <summary>Coins on the opponent's side, one per pot step (at least as many as the player's).</summary>
    public Entity[] opponentCoinsObjects = Array.Empty<Entity>();
    /// <summary>The coin icon of each bet card; the highest open card's pulses.</summary>
    public Transform[] prizeCoins = Array.Empty<Transform>();
    /// <summary>The strip of portraits that runs in the opponent's slot during the search.</summary>
    public Entity? scrollContent;
    public Entity? loadingPanel;
    public Entity? chooseBet;
    public Entity? vsPanel;
    public Entity? statsPanel;
    public Entity? betCoinsPanel;
    /// <summary>Holder of the opponent's rank badge.</summary>
    public Entity? opponentRank;
    public Entity? notEnoughCoins;
    /// <summary>The glow that marks the highest open card.</summary>
    public Entity? levelGlow;
    /// <summary>The search strip's view (layout only).</summary>
    public ScrollRect? autoScrollContent;
    /// <summary>The bet cards' view (layout only; the centring component on it does the work).</summary>
    public ScrollRect? betCards;
    public Image? opponentProfileImage;
    public Text? playerName;
    public Text? opponentName;
    public Text? opponentRankText;
    /// <summary>The balance after the stake (a plain number, as wager wallets show it).</summary>
    public Text? walletCoinText;
    public Text? playerCoinsTxt;
    public Text? opponentCoinsTxt;
    public Text? totalBetCoinsTxt;
    public int betCoins;
    public int playersBetCoins;
    public int total;

    private readonly int[] cardUnlockThreshold = [0, 3, 5, 7, 10, 15];

    // ---- What the layout adds around the rules ----

    /// <summary>The opponent's badge picture inside <see cref="opponentRank"/>.</summary>
    public Image? opponentRankBadge;
    /// <summary>One line under the versus panel that says what is happening.</summary>
    public Text? statusText;
    /// <summary>Controls of the level selection that have no use once a stake is down (back, main menu).</summary>
    public List<Entity> hideOnStake = new();
    /// <summary>Shown for the wait between the full pot and the race: goes at once.</summary>
    public Entity? raceNowButton;
    /// <summary>Where the not-enough-coins popup says how much the card needs.</summary>
    public Text? notEnoughCoinsText;

    /// <summary>Win thresholds of the bet cards: a card opens once the player has more wins than its number.</summary>
    public IReadOnlyList<int> CardUnlockThreshold => cardUnlockThreshold;

    /// <summary>True once a stake is down: from then on the lobby runs to the race and back does nothing.</summary>
    public bool StakePlaced { get; private set; }

    protected override void OnStart() => InitializeData();

    public void InitializeData()
    {
        Time.TimeScale = 1f;
        AudioSettings.Pause = false;
        var data = Progress.Data;
        if (playerName is not null) playerName.Value = data.userName;
        if (walletCoinText is not null) walletCoinText.Value = Plain(data.SafeBalance());
        CheckBetCardUnlock();
    }

    /// <summary>Opens the cards the win count allows; the highest open one pulses, glows and is scrolled into view.</summary>
    public void CheckBetCardUnlock()
    {
        int wins = Progress.Data.totalWins;
        for (int i = 0; i < lockedLevels.Length; i++)
        {
            if (wins <= cardUnlockThreshold[Math.Min(i, cardUnlockThreshold.Length - 1)]) continue;
            StopTweening();
            var locked = lockedLevels[i];
            locked.SetActive(false);
            var card = locked.Transform.Parent;
            if (card?.Entity.GetComponent<Button>() is { } b) b.Interactable = true;
            if (i < prizeCoins.Length) PulseCoin(prizeCoins[i]);
            if (levelGlow is not null && card is not null)
            {
                levelGlow.Transform.SetParent(card, worldPositionStays: true);
                levelGlow.Transform.Position = card.Position;
            }
        }
        if (ScrollRectEnsureVisible.instance.Exists() && levelGlow?.GetComponent<UiRect>() is { } glow)
            ScrollRectEnsureVisible.instance!.CenterOnItem(glow);
    }

    /// <summary>Pauses the pulse of every card's coin.</summary>
    public void StopTweening()
    {
        for (int i = 0; i < lockedLevels.Length && i < prizeCoins.Length; i++)
        {
            Tweens.PauseByTarget(prizeCoins[i]);
            // A coin paused mid-beat would stay a little big.
            prizeCoins[i].LocalScale = Vector3.One;
        }
    }

    /// <summary>The pulse of the best open card's coin (the layout starts it on the card a new player can take).</summary>
    public static void PulseCoin(Transform coin) =>
        coin.Scale(1.08f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);

    protected override void OnDestroyed() => Progress.SaveAndReadBack();

    private static string Plain(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
