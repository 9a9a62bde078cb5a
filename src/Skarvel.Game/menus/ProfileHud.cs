using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The head-up profile any screen can place: the player's avatar in a gold ring that fills with the stored
/// rank bar, the rank number on a disc at the ring's foot, and beside the ring a name plate with the name,
/// the rank's badge and its tier ("BRONZE II"). <see cref="Size"/> (380 x 118) in canvas units.
/// <para>
/// <c>var hud = ProfileHud.Build(canvasRoot, Anchors.TopLeft, new Vector2(24, -24));</c> places it with its
/// own corner at that anchor (the anchor is also its pivot, as <see cref="UiRect.Place(Vector2, Vector2, Vector2)"/>
/// does) and returns the <see cref="PlayerProfile"/> on its root (<c>hud.Entity</c>), which fills it from the
/// record when the screen starts: on the wager screens too (name, avatar, ring, rank). Call
/// <see cref="PlayerProfile.Fill"/> to show the record again after it changed. Its widgets are the
/// component's <c>profileImageHud</c>, <c>rankRing</c>, <c>userName</c>, <c>hudRankText</c>, <c>hudBadge</c> and
/// <c>hudTierText</c>. With <paramref name="onClick"/> the whole widget is a kit button (it grows under the
/// pointer and clicks, unless <paramref name="clicks"/> is false because the action clicks itself);
/// <paramref name="name"/> names its root.
/// </para>
/// </summary>
public static class ProfileHud
{
    public static readonly Vector2 Size = new(380, 118);
    public const float RingSize = 118f;

    public static PlayerProfile Build(Transform parent, Vector2 anchor, Vector2 pos, Action? onClick = null, string name = "Profile HUD", bool clicks = true)
    {
        var root = Widgets.Node(parent, name, anchor, pos, Size);
        var profile = root.AddComponent<PlayerProfile>();
        profile.avatars = Avatars.Pictures();

        var plate = Widgets.Picture(root.Transform, "Name Plate", Art.BarTrack, Anchors.Left, new Vector2(RingSize * 0.5f, 0), new Vector2(Size.X - RingSize * 0.5f, 84), new Color(0.02f, 0.04f, 0.12f, 0.72f));
        plate.PreserveAspect = false;
        plate.Type = ImageType.Sliced;
        profile.userName = Widgets.Label(plate.Transform, "Name", "Player", 30, Anchors.Left, new Vector2(RingSize * 0.5f + 14, 16), new Vector2(236, 38), Color.White, bold: true, align: TextAlign.MiddleLeft);
        profile.hudBadge = Widgets.Picture(plate.Transform, "Badge", Art.RankBadge(1), Anchors.Left, new Vector2(RingSize * 0.5f + 12, -18), new Vector2(38, 38), profile.noRankTint);
        profile.hudTierText = Widgets.Label(plate.Transform, "Tier", "ROOKIE", 24, Anchors.Left, new Vector2(RingSize * 0.5f + 56, -18), new Vector2(190, 30), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);

        var ring = Widgets.Node(root.Transform, "Rank Ring", Anchors.Left, Vector2.Zero, new Vector2(RingSize, RingSize));
        Widgets.Picture(ring.Transform, "Track", Art.RingTrack, Anchors.Center, Vector2.Zero, new Vector2(RingSize, RingSize));
        var fill = Widgets.Picture(ring.Transform, "Fill", Art.Ring, Anchors.Center, Vector2.Zero, new Vector2(RingSize, RingSize), Widgets.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.RadialTop;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        profile.rankRing = fill;
        profile.profileImageHud = Widgets.Picture(ring.Transform, "Avatar", profile.avatars[0], Anchors.Center, Vector2.Zero, new Vector2(RingSize * 0.72f, RingSize * 0.72f));
        var disc = Widgets.Picture(ring.Transform, "Rank Disc", Art.RoundButton(ButtonColor.Yellow), Anchors.BottomRight, new Vector2(6, -4), new Vector2(44, 44));
        profile.hudRankText = Widgets.Label(disc.Transform, "Rank", "0", 24, Anchors.Center, new Vector2(0, 2), new Vector2(34, 28), Color.White, bold: true);

        if (onClick is not null)
        {
            // The whole widget takes the pointer; the plate shows the press.
            var hit = root.AddComponent<Image>();
            hit.Color = Color.Clear;
            Widgets.Pressable(root, plate, onClick, clicks);
        }
        return profile;
    }
}
