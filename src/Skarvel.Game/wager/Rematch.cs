using System.Collections;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// The rematch offer on the wager results: the player asks, the opponent answers 2 s later and takes it
/// three times in ten. Taken, the same stake leaves the balance again and the race reloads against the
/// same opponent; refused, nothing is paid and the home button is offered.
/// </summary>
public sealed class Rematch : Component
{
    public Entity? speechBubble;
    public Entity? speechBubblePlayer;
    public Entity? homeButton;
    public Entity? rematchButton;
    public Entity? letsPlayText;
    public Entity? iQuitText;
    public Entity? loading;
    public Popup? notEnoughGold;

    private int rematchProbability = -1;
    private bool _asked, _answered, _accepted;

    /// <summary>Seconds the opponent thinks before answering, and between a yes and the loading.</summary>
    public const float AnswerDelay = 2f, LoadDelay = 1.5f;

    /// <summary>The last draw of the opponent's answer, 0 to 9 (−1 before any); 7 and above is a yes.</summary>
    public int Draw => rematchProbability;

    /// <summary>The player has asked; the offer is then used up, whatever the answer.</summary>
    public bool Asked => _asked;

    /// <summary>The answer is still coming, or it was a yes and the race is on its way: the screen is not left another way meanwhile.</summary>
    public bool Busy => (_asked && !_answered) || _accepted;

    /// <summary>The rematch button: asks the opponent, if the balance covers the stake again.</summary>
    public void PlayMatch()
    {
        if (_asked || LoadingTransition.Pending(loading)) return;
        if (SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is { } fx)
        {
            // The count's fades would pull the volume down again.
            Tweens.KillByTarget(fx);
            fx.Volume = 1f;
        }
        var data = Progress.Data;
        int stake = Stake(data);
        if (!WagerStake.CanPlace(data, stake))
        {
            if (notEnoughGold is not null)
            {
                if (notEnoughGold.body is not null)
                    notEnoughGold.body.Value = $"A rematch costs {Widgets.Money(stake)} and you have {Widgets.Money(data.SafeBalance())}. Win coins in the career and come back!";
                notEnoughGold.Open();
            }
            return;
        }
        _asked = true;
        Pop(speechBubblePlayer);
        rematchButton?.SetActive(false);
        if (SoundManager.instance.Exists()) SoundManager.instance!.Popup();
        Invoke(nameof(OpponentDecision), AnswerDelay);
    }

    /// <summary>The opponent's answer: yes for a draw of 7, 8 or 9.</summary>
    public void OpponentDecision()
    {
        Pop(speechBubble);
        if (SoundManager.instance.Exists()) SoundManager.instance!.Popup();
        int r = GameRandom.Range(0, 10);
        rematchProbability = r;
        _answered = true;
        if (r > 6 && WagerStake.Take(Stake(Progress.Data)))
        {
            _accepted = true;
            letsPlayText?.SetActive(true);
            iQuitText?.SetActive(false);
            Invoke(nameof(LoadScene), LoadDelay);
            return;
        }
        letsPlayText?.SetActive(false);
        iQuitText?.SetActive(true);
        homeButton?.SetActive(true);
    }

    public void LoadScene()
    {
        loading?.SetActive(true);
        StartRoutine(Loading());
    }

    /// <summary>The same race again (same stake, opponent and rank), behind the loading transition.</summary>
    public IEnumerator Loading() => LoadingTransition.Run(loading, () => Runtime.Scenes.Load(SceneNames.Multiplayer));

    // The stake of the match just played.
    private static int Stake(GameData data) => Math.Max(0, data.prizeAmount) / 2;

    private static void Pop(Entity? bubble)
    {
        if (bubble is null) return;
        bubble.SetActive(true);
        Tweens.KillByTarget(bubble.Transform);
        bubble.Transform.LocalScale = new System.Numerics.Vector3(0.3f, 0.3f, 1f);
        bubble.Transform.Scale(1f, 0.35f).SetEase(Ease.OutBack);
    }
}
