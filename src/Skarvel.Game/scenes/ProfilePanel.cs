using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The profile panel over the main menu: on the left the profile card (the avatar in its rank ring, the
/// name, the badge with tier and rank, the match, win and badge counts), on the right the name entry with
/// its confirm and the avatar picker. Closed with its X or back. The controllers sit on "Profile" in
/// <paramref name="controllers"/>, so they start with the scene.
/// </summary>
public static class ProfilePanel
{
    // Centre offsets inside the card, in the 1280 x 720 layout.
    public static readonly Vector2 CardAt = new(0, -18), CardSize = new(1120, 590);
    public static readonly Vector2 NameFieldAt = new(180, 96), NameFieldSize = new(430, 80), ConfirmAt = new(462, 96);
    public static readonly Vector2 CloseAt = new(18, 18);
    public const float ConfirmSize = 90f, CloseSize = 84f;
    public const int AvatarColumns = 5;
    public const float AvatarSize = 100f, AvatarStep = 114f, AvatarsTop = -60f;
    public const float EntryX = 250f;
    public const int NameLimit = 14;

    public static Entity Build(Transform root, Transform controllers, PlayerProfile hud)
    {
        var shade = Widgets.Shade(root, "Profile Panel", 0.62f);
        var panel = shade.Entity;
        var card = Widgets.Panel(shade.Transform, "Card", Anchors.Center, CardAt, CardSize);
        var c = card.Transform;
        Widgets.Ribbon(c, "PROFILE", ButtonColor.Purple, 360);

        var host = new Entity("Profile", controllers);
        var profile = host.AddComponent<PlayerProfile>();
        var picker = host.AddComponent<Avatars>();
        profile.avatars = Avatars.Pictures();
        profile.profileImageHud = hud.profileImageHud;

        ProfileCard(c, profile);
        NameEntry(c, profile);
        AvatarPicker(c, profile, picker);
        Widgets.IconButton(c, "Close Profile", Icon.Close, ButtonColor.Red, Anchors.TopRight, CloseAt, CloseSize, () => panel.SetActive(false));

        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<FadeIn>();
        var stacked = StackPanel.On(panel);
        panel.SetActive(false);
        stacked.onEnter = profile.EditProfile;
        // The head-up profile behind the panel shows what was chosen.
        stacked.onLeave = hud.Fill;
        return panel;
    }

    private static void ProfileCard(Transform c, PlayerProfile profile)
    {
        // The card slides in when a name is set, so it spans the whole panel card and rests at local x 0.
        var card = Widgets.Fill(c, "Profile Card");
        profile.userProfile = card;
        var t = card.Transform;
        var inset = Widgets.Picture(t, "Inset", Art.BarTrack, Anchors.Center, new Vector2(-290, -12), new Vector2(470, 520), new Color(0.02f, 0.04f, 0.14f, 0.45f));
        inset.PreserveAspect = false;
        inset.Type = ImageType.Sliced;

        const float ring = 216f;
        var ringAt = new Vector2(-290, 122);
        Widgets.Picture(t, "Glow", Art.Glow, Anchors.Center, ringAt, new Vector2(ring * 1.35f, ring * 1.35f), new Color(0.55f, 0.7f, 1f, 0.35f));
        Widgets.Picture(t, "Ring Track", Art.RingTrack, Anchors.Center, ringAt, new Vector2(ring, ring));
        var fill = Widgets.Picture(t, "Rank Ring", Art.Ring, Anchors.Center, ringAt, new Vector2(ring, ring), Widgets.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.RadialTop;
        fill.FillAmount = 0f;
        profile.rankRing = fill;
        profile.profileImage = Widgets.Picture(t, "Avatar", profile.avatars[0], Anchors.Center, ringAt, new Vector2(ring * 0.72f, ring * 0.72f));

        profile.userName = Widgets.Label(t, "Name", "Player", 42, Anchors.Center, new Vector2(-290, -22), new Vector2(430, 54), Color.White, bold: true);

        profile.profileBadge = Widgets.Picture(t, "Badge", Art.RankBadge(1), Anchors.Center, new Vector2(-390, -94), new Vector2(78, 78), profile.noRankTint);
        profile.profileTierText = Widgets.Label(t, "Tier", "ROOKIE", 32, Anchors.Center, new Vector2(-240, -78), new Vector2(220, 38), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);
        Widgets.Label(t, "Rank Caption", "RANK", 22, Anchors.Center, new Vector2(-310, -112), new Vector2(80, 28), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
        profile.profileRankText = Widgets.Label(t, "Rank", "0", 28, Anchors.Center, new Vector2(-220, -112), new Vector2(100, 32), Color.White, bold: true, align: TextAlign.MiddleLeft);

        profile.totalMatches = StatTile(t, "Matches", "MATCHES", Art.IconSprite(Icon.Flag), new Vector2(-437, -206));
        profile.totalWins = StatTile(t, "Wins", "WINS", Art.IconSprite(Icon.Trophy), new Vector2(-290, -206));
        profile.totalBadge = StatTile(t, "Badges", "BADGES", Art.RankBadge(1), new Vector2(-143, -206), out var badgeIcon);
        profile.badge = badgeIcon;
    }

    private static Text StatTile(Transform t, string name, string caption, Sprite icon, Vector2 at) => StatTile(t, name, caption, icon, at, out _);

    /// <summary>A count on a small plate: its caption on top, an icon and the number below.</summary>
    private static Text StatTile(Transform t, string name, string caption, Sprite icon, Vector2 at, out Image iconImage)
    {
        var tile = Widgets.Picture(t, name + " Tile", Art.BarTrack, Anchors.Center, at, new Vector2(138, 104), new Color(0.02f, 0.04f, 0.14f, 0.75f));
        tile.PreserveAspect = false;
        tile.Type = ImageType.Sliced;
        Widgets.Label(tile.Transform, "Caption", caption, 20, Anchors.Top, new Vector2(0, -8), new Vector2(124, 26), Widgets.Soft, bold: true);
        iconImage = Widgets.Picture(tile.Transform, "Icon", icon, Anchors.Center, new Vector2(-34, -14), new Vector2(42, 42));
        return Widgets.Label(tile.Transform, name, "0", 38, Anchors.Center, new Vector2(22, -14), new Vector2(78, 46), Color.White, bold: true);
    }

    private static void NameEntry(Transform c, PlayerProfile profile)
    {
        var entry = Widgets.Fill(c, "Name Entry");
        profile.setUsername = entry;
        var t = entry.Transform;
        Widgets.Label(t, "Name Caption", "YOUR NAME", 26, Anchors.Center, new Vector2(EntryX, 166), new Vector2(540, 34), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);

        var box = Widgets.Picture(t, "Name Field", Art.InputBox, Anchors.Center, NameFieldAt, NameFieldSize);
        box.PreserveAspect = false;
        box.Type = ImageType.Sliced;
        box.RaycastTarget = true;
        var field = box.Entity.AddComponent<InputField>();
        // Both labels sit on the field's left edge, so the placeholder's shake grows it to the right, inside the field.
        var inner = NameFieldSize - new Vector2(44, 16);
        var text = Widgets.Label(box.Transform, "Text", "", 32, Anchors.Left, new Vector2(22, 0), inner, Widgets.Ink, bold: true, align: TextAlign.MiddleLeft);
        text.OutlineWidth = 0f;
        field.TextComponent = text;
        var hint = Widgets.Label(box.Transform, "Placeholder", "Enter your name", 30, Anchors.Left, new Vector2(22, 0), inner, new Color(0.38f, 0.43f, 0.58f, 0.8f), align: TextAlign.MiddleLeft);
        hint.OutlineWidth = 0f;
        field.Placeholder = hint;
        field.CharacterLimit = NameLimit;
        field.Transition = SelectionTransition.None;
        field.OnEndEdit.AddListener(profile.NameEditEnded);
        profile.nameField = field;
        profile.placeHolder = hint;

        // A set name clicks through the profile's refresh; a refused one only shakes.
        var confirm = Widgets.IconButton(t, "Confirm Name", Icon.Check, ButtonColor.Green, Anchors.Center, ConfirmAt, ConfirmSize, profile.SetUserName);
        confirm.OnClick.RemoveListener(Widgets.ClickSound);
    }

    private static void AvatarPicker(Transform c, PlayerProfile profile, Avatars picker)
    {
        var grid = Widgets.Fill(c, "Avatar Picker");
        var t = grid.Transform;
        Widgets.Label(t, "Avatar Caption", "CHOOSE YOUR AVATAR", 26, Anchors.Center, new Vector2(EntryX, 14), new Vector2(540, 34), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
        var ticks = new Entity[profile.avatars.Length];
        for (int i = 0; i < profile.avatars.Length; i++)
        {
            int number = i + 1;
            var at = AvatarAt(i);
            // The button clicks through the profile's refresh, which also shows the new picture at once.
            var b = Widgets.RoundButton(t, "Avatar " + number, profile.avatars[i], null, Anchors.Center, at, AvatarSize, () =>
            {
                picker.SelectAvatar(number);
                profile.UserProfile();
            });
            b.OnClick.RemoveListener(Widgets.ClickSound);
            var tick = Widgets.Node(b.Transform, "Tick", Anchors.Center, Vector2.Zero, new Vector2(AvatarSize, AvatarSize));
            Widgets.Picture(tick.Transform, "Ring", Art.Ring, Anchors.Center, Vector2.Zero, new Vector2(AvatarSize * 1.12f, AvatarSize * 1.12f), Widgets.Gold);
            Widgets.Picture(tick.Transform, "Mark", Art.Tick, Anchors.TopRight, new Vector2(10, 8), new Vector2(46, 46));
            ticks[i] = tick;
        }
        picker.ticks = ticks;
    }

    /// <summary>The centre of avatar button <paramref name="i"/> (from 0) inside the card.</summary>
    public static Vector2 AvatarAt(int i) =>
        new(EntryX + (i % AvatarColumns - (AvatarColumns - 1) / 2f) * AvatarStep, AvatarsTop - i / AvatarColumns * AvatarStep);
}
