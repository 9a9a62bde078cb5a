using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Puts a coin reward into a screen: the pool of flying coins over everything else, the wallet label it counts,
/// where the coins start (the reward button) and land (the wallet's coin), and the no-connection notice.
/// </summary>
public static class CoinsRewardKit
{
    public const int RewardCoins = 100, PoolSize = 10;
    public const float CoinSize = 56f;

    public static CoinsReward Build(Transform root, Text wallet, Transform start, Entity? noInternet, int rewardCoins = RewardCoins)
    {
        var pool = Widgets.Fill(root, "Coins Reward");
        var anim = pool.AddComponent<CoinsAnimation>();
        anim.maxCoins = PoolSize;
        anim.spread = 50f;
        anim.easeType = Engine.Tweening.Ease.InOutCubic;
        var coin = Entity.CreateTemplate("Coin");
        coin.Layer = Layers.UI;
        coin.AddComponent<UiRect>().Place(Anchors.Center, Vector2.Zero, new Vector2(CoinSize, CoinSize));
        var img = coin.AddComponent<Image>();
        img.Sprite = Art.Coin;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        anim.coinPrefab = coin;

        var reward = pool.AddComponent<CoinsReward>();
        reward.coinAnim = anim;
        reward.rewardCoins = rewardCoins;
        reward.walletCoinText = wallet;
        reward.walletShowsDollar = true;
        reward.startPos = start;
        // The wallet widget's coin, where the flight lands.
        reward.endPos = wallet.Transform.Parent?.Find("Coin") ?? wallet.Transform;
        reward.noInternetPanel = noInternet;
        return reward;
    }
}
