using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// A small pool of coin images that fly from one point to another (a reward landing in the wallet). The pool
/// never grows: when every coin is in flight, further coins of a flight are skipped.
/// </summary>
public class CoinsAnimation : Component
{
    /// <summary>One coin image; copies of it make the pool.</summary>
    public Entity? coinPrefab;
    public int maxCoins = 10;
    /// <summary>Half-width of the random sideways scatter of the start points, in units of the screen layout.</summary>
    public float spread = 60f;
    public Ease easeType = Ease.InOutCubic;

    private readonly Queue<Entity> coinsQueue = new();

    /// <summary>Coins resting in the pool now.</summary>
    public int Idle => coinsQueue.Count;

    protected override void OnStart() => InstantiateCoins();

    public void InstantiateCoins()
    {
        if (coinPrefab is null) return;
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = Runtime.Instantiate(coinPrefab, Transform);
            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    /// <summary>Flies up to <paramref name="amount"/> coins from <paramref name="startPosition"/> to <paramref name="targetPosition"/> (world points).</summary>
    public void AnimateCoins(Vector3 startPosition, Vector3 targetPosition, int amount)
    {
        // The scatter is given in layout units; the layout is scaled to the window.
        float scale = Transform.LossyScale.X;
        for (int i = 0; i < amount; i++)
        {
            if (coinsQueue.Count == 0) continue;
            var coin = coinsQueue.Dequeue();
            coin.SetActive(true);
            coin.Transform.Position = startPosition + new Vector3(GameRandom.Range(-spread, spread) * scale, 0f, 0f);
            float duration = GameRandom.Range(0.7f, 1.8f);
            coin.Transform.Move(targetPosition, duration).SetEase(easeType).OnComplete(() =>
            {
                if (!coin.IsAlive) return;
                coin.SetActive(false);
                coinsQueue.Enqueue(coin);
            });
        }
    }
}
