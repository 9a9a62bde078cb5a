using System.Collections;
using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The rank ladder on the career results: each first completion of the newest unlocked level adds a share
/// to the rank bar, a full bar raises the rank (with the badge animation) and starts the stored bar empty.
/// Finishing the newest level is also where the next level unlocks, and where the wager mode is announced
/// once. The results controller loads it when the screen opens and switches it on 2 s later.
/// <para>
/// The ladder ends at the last badge (rank 15). A top-ranked player's bar still fills with new levels and
/// then stays full (stored as 1, shown as 100/100); no rank-up follows and the buttons come back at once.
/// Stored ranks past the top read as the top rank.
/// </para>
/// </summary>
public partial class RankingSystem : Component
{
    public Slider? rankSlider;
    public Entity? badgeSwitchAnimParent;
    public Entity? multiplyerUnlockedAnimParent;
    public Image? animBadgeImg;
    public Image? currentBadge;
    public Graphic? rankedUpTextImg;
    public Graphic? unlockedTextImg;
    /// <summary>The rank shown; loaded from the record.</summary>
    public int currentRank;
    private bool rankUpdated;
    private bool progressUpdated;
    private float initialRankProgress;
    /// <summary>Points of one full bar.</summary>
    public float totalPoints = 100f;
    /// <summary>Points for one newest-level completion (four of them make a rank).</summary>
    public float rewardedPointsPerLevel = 25f;
    public Text? rankText;
    public Text? rankProgressText;
    /// <summary>The bar in hundredths, as shown.</summary>
    public int rankProgress;
    private float barProgress;
    private float currentRankProgress;
    private float timeCounter;
    public UiSparkles? sliderParticles;
    public UiSparkles? smashParticles;
    public UiSparkles? smashParticlesSmall;
    private Vector2 initialRankBarScale;
    private Vector2 initialBadgeAnimScale;
    private Vector2 initialMultiplayerAnimScale;
    private Vector2 initialBadgeScale;
    /// <summary>Keeps the results buttons from being pressed while the bar works.</summary>
    public Entity? clickBlocker;
    private bool badgeAnimated;
    /// <summary>The dark overlay behind the two full-screen animations.</summary>
    public Image? fadePanel;
    public AudioSource? audioSource;
    public AudioSource? audioSource2;
    public AudioClip? badgeSwitchSound;
    public AudioClip? krrrSound;
    public AudioClip? swooshSound;
    private bool krrrSoundPlaying;
    public Entity? button1, button2, button3;
    /// <summary>The tier name beside the rank ("Silver II").</summary>
    public Text? rankNameText;

    private bool _loaded, _newest, _completedNewest, _badgeDone;

    /// <summary>A bar filled this far counts as full.</summary>
    public const float FullBar = 0.99f;

    /// <summary>The number of ranks with a badge: the ladder's length.</summary>
    public static int MaxRank => SingltonClass.Instance is { rankBadges.Length: > 0 } s ? s.rankBadges.Length : Art.RankCount;

    /// <summary>The badge of a rank (none for rank 0).</summary>
    public static Sprite? Badge(int rank) =>
        SingltonClass.Instance?.BadgeFor(rank) ?? (rank >= 1 ? Art.RankBadge(Math.Min(rank, MaxRank)) : null);

    /// <summary>The tier and step of a rank, three steps a tier ("Bronze I" ... "Diamond III").</summary>
    public static string TierName(int rank)
    {
        if (rank < 1) return "Rookie";
        rank = Math.Min(rank, MaxRank);
        int tier = Math.Min((rank - 1) / 3, Art.TierNames.Length - 1);
        return Art.TierNames[tier] + " " + ((rank - 1) % 3) switch { 0 => "I", 1 => "II", _ => "III" };
    }

    /// <summary>The run that just ended completed the newest unlocked level: the bar fills on this screen.</summary>
    public bool CompletesNewest => _completedNewest;

    /// <summary>The bar has done all it does on this screen: filled and stored, and any rank-up animation has ended.</summary>
    public bool Settled => _loaded && (!_completedNewest || (progressUpdated && (!rankUpdated || _badgeDone)));

    public bool RankUpdated => rankUpdated;

    /// <summary>Loads and shows the stored rank and bar; for the newest level the results buttons wait for the bar.</summary>
    public void loadRankprogess()
    {
        var data = Progress.Data;
        _newest = LevelSelection.CurrentLevel >= data.SafeLevelsUnlocked();
        _completedNewest = _newest && GameOver.leveldone;
        if (_newest)
        {
            clickBlocker?.SetActive(true);
            SetButtons(false);
        }
        currentRank = data.SafeRank(MaxRank);
        initialRankProgress = data.SafeRankProgress();
        if (rankSlider is not null) rankSlider.Value = initialRankProgress;
        if (currentRank != 0)
        {
            ShowBadge(animBadgeImg, currentRank);
            ShowBadge(currentBadge, currentRank);
        }
        ShowRank();
        ShowProgress();
        _loaded = true;
    }

    protected override void OnStart()
    {
        barProgress = totalPoints > 0f ? rewardedPointsPerLevel / totalPoints : 0f;
        if (!float.IsFinite(barProgress) || barProgress < 0f) barProgress = 0f;
        currentRankProgress = barProgress + initialRankProgress;
        // A bar at most a hundredth short of full counts as full (allowing for float rounding); a share
        // beyond full is lost.
        if (currentRankProgress >= FullBar - 1e-5f) currentRankProgress = 1f;

        initialBadgeAnimScale = ScaleOf(badgeSwitchAnimParent);
        initialMultiplayerAnimScale = ScaleOf(multiplyerUnlockedAnimParent);
        initialBadgeScale = ScaleOf(currentBadge?.Entity);
        initialRankBarScale = ScaleOf(rankSlider?.Entity);

        if (_completedNewest && rankSlider is not null && rankSlider.Value < currentRankProgress) StartRoutine(KrrrSound());
    }

    protected override void OnFrame()
    {
        var bar = rankSlider;
        if (bar is null) return;
        var data = Progress.Data;

        // Fill: 2 s from the stored bar to its target.
        if (_completedNewest && bar.Value < currentRankProgress)
        {
            sliderParticles?.Entity.SetActive(true);
            timeCounter += Time.DeltaTime * 0.5f;
            if (timeCounter > 1f)
            {
                timeCounter = 1f;
                krrrSoundPlaying = false;
            }
            bar.Value = timeCounter >= 1f ? currentRankProgress : initialRankProgress + (currentRankProgress - initialRankProgress) * timeCounter;
            ShowProgress();
            Tweens.KillByTarget(bar.Transform);
            bar.Transform.Scale(new Vector3(1.2f, 1.4f, 1f), 0.5f);
        }

        // Completion: the bar is stored and the next level unlocks, once.
        if (bar.Value >= currentRankProgress && _completedNewest && !progressUpdated)
        {
            bool rankUpFollows = bar.Value >= 1f && currentRank < MaxRank;
            // A rank-up brings the buttons back at the end of its animation instead, and the wager
            // announcement is not shown over it.
            if (!rankUpFollows)
            {
                if (LevelSelection.CurrentLevel == LevelSelection.lvlToUnlockMultiplayer && !data.multiplayerUnlocked)
                {
                    AnimateMultiplayerUnlocked();
                    data.multiplayerUnlocked = true;
                    Progress.SaveAndReadBack();
                }
                clickBlocker?.SetActive(false);
                SetButtons(true);
            }
            Tweens.KillByTarget(bar.Transform);
            bar.Transform.Scale(new Vector3(initialRankBarScale.X, initialRankBarScale.Y, 1f), 0.5f);
            sliderParticles?.Entity.SetActive(false);
            UpdateProgress();
            data.levelsUnlocked = data.SafeLevelsUnlocked() + 1;
            // Saved at once: a player who quits on this screen keeps the unlock.
            Progress.SaveAndReadBack();
        }

        // Rank-up, once, after this screen's completion (a stored full bar alone does not raise the rank).
        if (bar.Value >= 1f && !rankUpdated && progressUpdated && currentRank < MaxRank)
        {
            currentRank += 1;
            UpdateRank();
        }
    }

    /// <summary>Stores the bar's value.</summary>
    public void UpdateProgress()
    {
        if (rankSlider is null) return;
        Progress.Data.rankProgress = rankSlider.Value;
        Progress.SaveAndReadBack();
        progressUpdated = true;
    }

    /// <summary>Shows and stores the new rank with an empty bar, and starts the badge animation.</summary>
    public void UpdateRank()
    {
        ShowRank();
        if (!badgeAnimated) StartRoutine(AnimateBadge());
        else
        {
            // Another full-screen animation ran already: swap the badge without one.
            ShowBadge(currentBadge, currentRank);
            clickBlocker?.SetActive(false);
            SetButtons(true);
            _badgeDone = true;
        }
        var data = Progress.Data;
        data.rankProgress = 0f;
        data.currentRank = currentRank;
        Progress.SaveAndReadBack();
        rankUpdated = true;
    }

    /// <summary>The ratchet while the bar fills: one click a clip length, until the fill ends (at most 50).</summary>
    public IEnumerator KrrrSound()
    {
        krrrSoundPlaying = true;
        float gap = MathF.Max(0.02f, krrrSound?.Length ?? 0.1f);
        for (int i = 0; i < 50 && krrrSoundPlaying; i++)
        {
            audioSource2?.PlayOneShot(krrrSound, 1f);
            yield return Wait.Seconds(gap);
        }
    }

    private void ShowRank()
    {
        if (rankText is not null) rankText.Value = "Rank " + currentRank.ToString(CultureInfo.InvariantCulture) + " :";
        if (rankNameText is not null) rankNameText.Value = TierName(currentRank);
    }

    private void ShowProgress()
    {
        float v = rankSlider?.Value ?? initialRankProgress;
        rankProgress = (int)(v * 100f);
        if (rankProgressText is not null)
            rankProgressText.Value = rankProgress.ToString(CultureInfo.InvariantCulture) + "/" + ((int)totalPoints).ToString(CultureInfo.InvariantCulture);
    }

    private static void ShowBadge(Image? img, int rank)
    {
        if (img is null || Badge(rank) is not { } sprite) return;
        img.Sprite = sprite;
        img.Color = Color.White;
    }

    private void SetButtons(bool shown)
    {
        button1?.SetActive(shown);
        button2?.SetActive(shown);
        button3?.SetActive(shown);
    }

    private static Vector2 ScaleOf(Entity? e) => e is null ? Vector2.One : new Vector2(e.Transform.LocalScale.X, e.Transform.LocalScale.Y);
}
