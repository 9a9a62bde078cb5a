/*
 * Builds what the RankingSystem animates on the results screen and stores each piece in its
 * fields: the strip on the card, and an overlay with the fade, the badge animation, the star
 * bursts and the unlock announcement. BuildRanking makes the component, which RankStrip and
 * BuildOverlay need as an argument, so it has to run before them. The pieces start hidden, by
 * being switched off, by zero scale or by zero alpha, and wait for the animation. PopIn is a small
 * separate component that the wager panel puts on its buttons.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>The results layout's rank parts: the strip on the card and the full-screen rank-up and wager-unlocked moments.</summary>
public static partial class GameOverLayout
{
    /// <summary>The strip at the foot of the card: badge, "Rank N :" and its tier, the bar and its points.</summary>
    private static void RankStrip(Transform results, RankingSystem rs)
    {
        // The dark tint marks a rank without a badge of its own yet; the wager panel uses the same
        // look and turns it white once RankingSystem.Badge returns a sprite.
        var badge = Widgets.Picture(results, "Current Badge", Art.RankBadge(1), Anchors.Center, new Vector2(-282, -182), new Vector2(104, 104), new Color(0.3f, 0.33f, 0.45f, 0.85f));
        rs.currentBadge = badge;
        rs.rankText = Widgets.Label(results, "Rank Text", "Rank 0 :", 28, Anchors.Center, new Vector2(-135, -152), new Vector2(180, 34), Color.White, bold: true, align: TextAlign.MiddleLeft);
        rs.rankNameText = Widgets.Label(results, "Rank Name", "", 24, Anchors.Center, new Vector2(5, -152), new Vector2(170, 34), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);
        rs.rankProgressText = Widgets.Label(results, "Rank Progress Text", "0/100", 26, Anchors.Center, new Vector2(190, -152), new Vector2(130, 34), Color.White, bold: true, align: TextAlign.MiddleRight);
        var bar = Widgets.ProgressBar(results, "Rank Slider", Anchors.Center, new Vector2(-225, -190), new Vector2(480, 30), Widgets.Gold);
        // Grows to the right from its left end when it pulses, clear of the badge.
        bar.Entity.Rect().Pivot = new Vector2(0f, 0.5f);
        // Set again after the pivot change, so that -225 means the left end and not the centre.
        // The bar then runs from -225 to 255, 5 units clear of the badge, whose right edge is at
        // -282 + 52 = -230.
        bar.Entity.Rect().AnchoredPosition = new Vector2(-225, -190);
        rs.rankSlider = bar;

        // A child of the fill, anchored to its right edge, so the sparkles travel with the end of
        // the bar as it grows. The negative x velocity makes them trail back over the filled part.
        var edge = Widgets.Node(bar.FillRect!.Transform, "Slider Particles", Anchors.Right, Vector2.Zero, new Vector2(10, 10));
        var sp = edge.AddComponent<UiSparkles>();
        sp.sprite = Art.StarFilled;
        sp.colours = new[] { Color.White, Widgets.Gold };
        sp.spread = new Vector2(3, 10);
        sp.velocity = new Vector2(-70, 30);
        sp.jitter = new Vector2(50, 80);
        sp.gravity = 60f;
        sp.life = 0.6f;
        sp.size = 13f;
        sp.rate = 30f;
        edge.SetActive(false);
        rs.sliderParticles = sp;

        // Centred on the strip's badge at (-282, -182); if the badge moves, this has to move with
        // it.
        var small = Widgets.Node(results, "Smash Particles Small", Anchors.Center, new Vector2(-282, -182), new Vector2(10, 10)).AddComponent<UiSparkles>();
        small.sprite = Art.StarFilled;
        small.colours = new[] { Widgets.Gold, Color.White };
        small.spread = new Vector2(12, 12);
        small.velocity = Vector2.Zero;
        small.jitter = new Vector2(240, 240);
        small.gravity = 200f;
        small.life = 0.8f;
        small.size = 22f;
        // No steady stream here, only a burst: its 22 stars stay under the maximum of 24, so a
        // larger burst needs a larger maximum too.
        small.rate = 0f;
        small.burst = 22;
        small.max = 24;
        small.Entity.SetActive(false);
        rs.smashParticlesSmall = small;
    }

    private static RankingSystem BuildRanking(Entity panel)
    {
        var rs = panel.AddComponent<RankingSystem>();
        // Off until GameOver.activateRanking switches it on 2 s into a career run's results.
        // OnStart returns before scheduling that for a wager match or a watched run, which must
        // not earn rank points.
        rs.Enabled = false;
        rs.audioSource = panel.AddComponent<AudioSource>();
        rs.audioSource2 = panel.AddComponent<AudioSource>();
        rs.badgeSwitchSound = SoundBank.Get(SoundNames.BadgeSwitch);
        rs.krrrSound = SoundBank.Get(SoundNames.Ratchet);
        rs.swooshSound = SoundBank.Get(SoundNames.Swoosh);
        return rs;
    }

    /// <summary>
    /// Children are added from back to front: the fade first, then the badge, the stars and the
    /// captions, so the dimming lies behind everything it should set off.
    /// </summary>
    private static void BuildOverlay(Transform parent, RankingSystem rs)
    {
        var overlay = Widgets.Fill(parent, "Rank Overlay");
        var fade = Widgets.Shade(overlay.Transform, "Fade Panel", 0f);
        fade.Entity.SetActive(false);
        // While an animation covers the screen, back waits for it.
        StackPanel.On(fade.Entity, back: () => { });
        rs.fadePanel = fade;

        // Drawn at a third of its size; the animation blows it up three times.
        var anim = Widgets.Node(overlay.Transform, "Badge Anim", Anchors.Center, new Vector2(0, 60), new Vector2(110, 110));
        var rays = Widgets.Picture(anim.Transform, "Rays", Art.Glow, Anchors.Center, Vector2.Zero, new Vector2(250, 250), new Color(1f, 0.85f, 0.4f, 0.8f));
        rays.Entity.AddComponent<Spin>().degreesPerSecond = 40f;
        rs.animBadgeImg = Widgets.Picture(anim.Transform, "Anim Badge", Art.RankBadge(1), Anchors.Center, Vector2.Zero, new Vector2(110, 110), new Color(0.3f, 0.33f, 0.45f, 0.85f));
        // Hidden by zero scale and not by SetActive, so the animation only has to scale it up. At
        // three times, the 110 badge shows at 330 and its 250 glow at 750.
        anim.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        rs.badgeSwitchAnimParent = anim;

        var smash = Widgets.Node(overlay.Transform, "Smash Particles", Anchors.Center, new Vector2(0, 60), new Vector2(10, 10)).AddComponent<UiSparkles>();
        smash.sprite = Art.StarFilled;
        smash.colours = new[] { Widgets.Gold, Color.White, Color.FromHex("#FFB04A") };
        smash.spread = new Vector2(40, 40);
        smash.velocity = Vector2.Zero;
        smash.jitter = new Vector2(520, 520);
        smash.gravity = 260f;
        smash.life = 1.2f;
        smash.size = 40f;
        smash.rate = 0f;
        smash.burst = 46;
        smash.max = 48;
        smash.Entity.SetActive(false);
        rs.smashParticles = smash;

        var caption = Widgets.Label(overlay.Transform, "Ranked Up Caption", "RANK UP!", 60, Anchors.Center, new Vector2(0, -200), new Vector2(900, 150), Widgets.Gold, bold: true);
        caption.OutlineWidth = 4f;
        // Alpha alone hides this caption, as it has nothing to press. The unlock caption below is
        // also switched off, because it carries a button and a back handler.
        caption.Alpha = 0f;
        rs.rankedUpTextImg = caption;

        var unlockAnim = Widgets.Node(overlay.Transform, "Unlocked Anim", Anchors.Center, new Vector2(0, 110), new Vector2(120, 80));
        Widgets.Picture(unlockAnim.Transform, "Glow", Art.Glow, Anchors.Center, Vector2.Zero, new Vector2(240, 170), new Color(1f, 0.8f, 0.35f, 0.85f));
        Widgets.Picture(unlockAnim.Transform, "Trophy", Art.IconSprite(Icon.Trophy), Anchors.Center, new Vector2(0, 4), new Vector2(64, 64), Widgets.Gold);
        unlockAnim.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        rs.multiplyerUnlockedAnimParent = unlockAnim;

        var unlocked = Widgets.Label(overlay.Transform, "Unlocked Caption", "MULTIPLAYER UNLOCKED!", 54, Anchors.Center, new Vector2(0, -60), new Vector2(1000, 76), Widgets.Gold, bold: true);
        unlocked.OutlineWidth = 4f;
        unlocked.Alpha = 0f;
        // The body and the button are children of the caption, so switching the caption off takes
        // the whole announcement away. Their positions count from its centre: the button's -172
        // lands at -232 on the overlay.
        Widgets.Body(unlocked.Transform, "Unlocked Body", "Stake your coins against rival riders and take the pot. Find it in level selection.", 28, Anchors.Center, new Vector2(0, -76), new Vector2(760, 80), Color.White);
        Widgets.TextButton(unlocked.Transform, "Later Multiplayer", "GOT IT", Anchors.Center, new Vector2(0, -172), new Vector2(240, 84), ButtonColor.Green, rs.laterMultipalyer, 32);
        unlocked.Entity.SetActive(false);
        // Back, the GOT IT button and Enter in GameOver.OnFrame all close the announcement through
        // laterMultipalyer, so whatever closing it needs belongs in that one method.
        StackPanel.On(unlocked.Entity, back: rs.laterMultipalyer);
        rs.unlockedTextImg = unlocked;
    }
}

/// <summary>A held-back button pops in when it comes back.</summary>
public sealed class PopIn : Component
{
    protected override void OnEnable()
    {
        // Stops a pop still running from an earlier enable, which would otherwise pull on the same
        // scale. Other tweens on this Transform end too, so a lasting pulse belongs on a child.
        Tweens.KillByTarget(Transform);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // OutBack carries the scale a little past 1 before it settles there.
        Transform.Scale(new Vector3(1f, 1f, 1f), 0.3f).SetEase(Ease.OutBack);
    }
}
