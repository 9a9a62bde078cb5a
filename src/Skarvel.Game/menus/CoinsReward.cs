using System.Collections;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Pays a watched rewarded video: coins fly to the wallet, the wallet label counts up in six quick steps with a
/// coin sound, and then the new balance is stored. The latest screen that has one publishes it in
/// <see cref="instance"/>, through which the ad controller pays. It also carries the free-coins button, which
/// asks the second ads network for its video.
/// </summary>
public class CoinsReward : Component
{
    public const int Steps = 6;
    public const float StepSeconds = 0.1f;
    public const int CoinsPerReward = 10;
    /// <summary>The coin sound fades over this long after each step, and is back at full volume this long after the last.</summary>
    public const float SoundFade = 3f;

    public static CoinsReward? instance;

    public CoinsAnimation? coinAnim;
    public Transform? startPos, endPos;
    public int rewardCoins = 100;
    public Text? walletCoinText;
    /// <summary>The wallet label shows "$" in front of the number, as this screen's balance does.</summary>
    public bool walletShowsDollar;
    public Entity? noInternetPanel;

    private int total, prevBalance;
    private int _queued;
    private bool _counting;

    /// <summary>A count is running (its balance is not stored yet).</summary>
    public bool Counting => _counting;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // A count cut short by leaving the screen still pays: the balance it aimed at is stored.
        bool counting = _counting;
        if (counting) Store((int)Math.Min(int.MaxValue, total + (long)_queued * rewardCoins));
        if (counting || IsInvoking(nameof(stopCor))) stopCor();
        if (instance == this) instance = null;
    }

    /// <summary>The ad controller: a video was watched.</summary>
    public void adReward()
    {
        // A second reward during a count waits for it, so neither is counted from a stale balance.
        if (_counting) { _queued++; return; }
        StartRoutine(AddCoins());
    }

    /// <summary>The free-coins button: the second network's video, or the no-connection notice.</summary>
    public void RewardedAd()
    {
        if (Device.Reachability != NetworkReachability.NotReachable) AdsController.instance?.ShowVideoRewardedAd();
        else noInternetPanel?.SetActive(true);
    }

    public IEnumerator AddCoins()
    {
        _counting = true;
        int start = Progress.Data.SafeBalance();
        total = (int)Math.Min(int.MaxValue, (long)start + Math.Max(0, rewardCoins));
        prevBalance = start;
        if (coinAnim is not null && startPos is not null && endPos is not null)
            coinAnim.AnimateCoins(startPos.Position, endPos.Position, CoinsPerReward);
        for (int step = 1; step <= Steps; step++)
        {
            // Five even steps reach the reward exactly (a remainder is spread over them); the sixth holds it.
            prevBalance = (int)Math.Min(total, start + (long)(total - start) * Math.Min(step, Steps - 1) / (Steps - 1));
            if (walletCoinText is not null) walletCoinText.Value = Wallet(prevBalance);
            if (SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is { } fx)
            {
                SoundManager.instance.BetCoinsSound();
                fx.FadeVolume(0f, SoundFade);
            }
            yield return Wait.Seconds(StepSeconds);
        }
        Invoke(nameof(stopCor), SoundFade);
        Store(prevBalance);
        if (_queued > 0)
        {
            _queued--;
            StartRoutine(AddCoins());
        }
    }

    private void Store(int balance)
    {
        _counting = false;
        Progress.Data.balance = balance;
        Progress.SaveAndReadBack();
    }

    private string Wallet(int coins) => walletShowsDollar ? Widgets.Money(coins) : coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coin sound back at full volume.</summary>
    public void stopCor()
    {
        if (!SoundManager.instance.Exists() || SoundManager.instance!.coinsBet is not { } fx) return;
        Tweens.Kill(fx);
        fx.Volume = 1f;
    }
}
