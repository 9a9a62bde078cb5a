using System.Collections;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The rank ladder's two full-screen moments: the rank-up badge and the wager-mode announcement.</summary>
public partial class RankingSystem
{
    /// <summary>The rank-up: the dark overlay, the big badge swaps to the new rank, then the small one does.</summary>
    public IEnumerator AnimateBadge()
    {
        badgeAnimated = true;
        ShowFade();
        PlaySwooshSound();
        badgeSwitchAnimParent?.Transform.Scale(Uniform(3f), 0.3f).OnComplete(SwitchAnimBadge);
        yield return Wait.Seconds(3f);
        rankedUpTextImg?.Fade(0f, 0.5f);
        badgeSwitchAnimParent?.Transform.Scale(Uniform(initialBadgeAnimScale), 0.2f);
        // The overlay goes once faded, and the small badge takes over.
        if (fadePanel is not null) fadePanel.Fade(0f, 0.25f).OnComplete(() => { fadePanel.Entity.SetActive(false); SwitchBadge(); });
        else SwitchBadge();
    }

    /// <summary>The big badge shows the new rank, with a bump, a sound and a burst.</summary>
    public void SwitchAnimBadge()
    {
        if (rankedUpTextImg is Text caption) caption.Value = "RANK UP!\n" + TierName(currentRank).ToUpperInvariant();
        rankedUpTextImg?.Fade(0.85f, 0.5f);
        if (badgeSwitchAnimParent is { } parent)
            parent.Transform.Scale(Uniform(3.5f), 0.1f).OnComplete(() => { if (parent.IsAlive) parent.Transform.Scale(Uniform(3f), 0.1f); });
        audioSource?.PlayOneShot(badgeSwitchSound);
        Burst(smashParticles);
        ShowBadge(animBadgeImg, currentRank);
    }

    /// <summary>The small badge beside the bar shows the new rank; the results buttons come back.</summary>
    public void SwitchBadge()
    {
        if (currentBadge is { } badge)
            badge.Transform.Scale(Uniform(2f), 0.1f).OnComplete(() => { if (badge.IsAlive) badge.Transform.Scale(Uniform(initialBadgeScale), 0.1f); });
        ShowBadge(currentBadge, currentRank);
        Burst(smashParticlesSmall);
        clickBlocker?.SetActive(false);
        SetButtons(true);
        _badgeDone = true;
    }

    /// <summary>Announces the open wager mode; it stays until <see cref="laterMultipalyer"/>.</summary>
    public void AnimateMultiplayerUnlocked()
    {
        badgeAnimated = true;
        ShowFade();
        PlaySwooshSound();
        multiplyerUnlockedAnimParent?.Transform.Scale(Uniform(3f), 0.3f);
        Burst(smashParticles);
        if (unlockedTextImg is not null)
        {
            unlockedTextImg.Entity.SetActive(true);
            unlockedTextImg.Fade(0.85f, 0.5f);
        }
    }

    /// <summary>The close button of the announcement.</summary>
    public void laterMultipalyer()
    {
        if (unlockedTextImg is null || !unlockedTextImg.Entity.ActiveSelf) return;
        unlockedTextImg.Fade(0f, 0.5f);
        multiplyerUnlockedAnimParent?.Transform.Scale(Uniform(initialMultiplayerAnimScale), 0.2f);
        unlockedTextImg.Entity.SetActive(false);
        if (fadePanel is not null) Tweens.KillByTarget(fadePanel);
        if (fadePanel is not null) fadePanel.Fade(0f, 0.25f).OnComplete(() => fadePanel.Entity.SetActive(false));
    }

    /// <summary>The announcement is up.</summary>
    public bool AnnouncementOpen => unlockedTextImg is not null && unlockedTextImg.Entity.ActiveInHierarchy;

    /// <summary>A full-screen animation covers the results.</summary>
    public bool OverlayOpen => fadePanel is not null && fadePanel.Entity.ActiveInHierarchy;

    public void PlaySwooshSound() => audioSource?.PlayOneShot(swooshSound);

    private void ShowFade()
    {
        if (fadePanel is null) return;
        Tweens.KillByTarget(fadePanel);
        fadePanel.Entity.SetActive(true);
        fadePanel.Fade(0.9f, 1f);
    }

    private static void Burst(UiSparkles? sparkles)
    {
        if (sparkles is null) return;
        sparkles.Entity.SetActive(false);
        sparkles.Entity.SetActive(true);
    }

    private static Vector3 Uniform(float s) => new(s, s, 1f);
    private static Vector3 Uniform(Vector2 s) => new(s.X, s.Y, 1f);
}
