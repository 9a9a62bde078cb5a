using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Shows and edits the player's name, avatar, rank and match counts on whatever screen it is placed: the
/// profile panel, or a head-up profile (avatar in its rank ring, name, rank). Every widget is optional, so a
/// head-up profile fills only its own. A new name comes from the name field; an empty one is refused with a
/// shake of the field's placeholder, at most one shake a second. Every change is saved at once.
/// <para>
/// On the wager screens (<see cref="SingltonClass.isMultiplayer"/>) only the name, the avatar, the ring and
/// the head-up rank are filled. Odd record values (avatar 0, a negative count, a NaN bar) are shown clamped.
/// </para>
/// </summary>
public class PlayerProfile : Component
{
    /// <summary>After an empty-name shake, presses within this many seconds do not shake again.</summary>
    public const float ShakeWindow = 1f;
    /// <summary>One leg of the shake; it runs there and back three times.</summary>
    public const float ShakeStep = 0.1f;
    public const int ShakeLoops = 6;
    public const float ShakeScale = 1.2f;
    /// <summary>The profile card's slide after a name is set.</summary>
    public const float SlideTime = 0.3f;

    public static PlayerProfile? instance;

    /// <summary>Avatar pictures; avatar n (from 1) is entry n − 1.</summary>
    public Sprite[] avatars = [];
    public Image? profileImage;
    public Image? profileImageHud;
    /// <summary>Layout only (the badges tile's picture).</summary>
    public Image? badge;
    /// <summary>Filled radially with the stored rank bar.</summary>
    public Image? rankRing;
    /// <summary>Layout only (the name entry).</summary>
    public Entity? setUsername;
    /// <summary>The profile card; it slides in (to local x 0) when a name is set.</summary>
    public Entity? userProfile;
    public InputField? nameField;
    public Text? placeHolder;
    public Text? userName;
    public Text? profileRankText;
    public Text? hudRankText;
    public Text? totalMatches;
    public Text? totalWins;
    public Text? totalBadge;
    private bool clickRestraint;
    private float timeToClick;

    /// <summary>The rank's badge and tier name beside the head-up rank and the panel's rank.</summary>
    public Image? hudBadge, profileBadge;
    public Text? hudTierText, profileTierText;
    /// <summary>Before the first rank the badge pictures show the first badge in this tint.</summary>
    public Color noRankTint = new(0.5f, 0.53f, 0.62f);
    /// <summary>How far left of its place the card starts its slide when it was already in place.</summary>
    public float cardSlide = 56f;
    public Color shakeColour = new(1f, 0.12f, 0.12f);

    private Color _placeholderColour;
    private Vector3 _placeholderScale;
    private bool _placeholderKnown;

    /// <summary>True for the second after an empty-name shake.</summary>
    public bool ShakeWindowOpen => clickRestraint;

    protected override void OnCreate() => instance = this;

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => Fill();

    protected override void OnFrame()
    {
        if (!clickRestraint) return;
        timeToClick += Time.DeltaTime;
        if (timeToClick > ShakeWindow)
        {
            timeToClick = 0f;
            clickRestraint = false;
        }
    }

    /// <summary>Shows the record in this component's widgets (what its screen shows when it starts).</summary>
    public void Fill()
    {
        var d = Progress.Data;
        ShowAvatar();
        if (rankRing is not null) rankRing.FillAmount = d.SafeRankProgress();
        SetText(userName, d.userName ?? "");
        int rank = Rank;
        SetText(hudRankText, Number(rank));
        ShowBadge(hudBadge, hudTierText, rank);
        if (SingltonClass.Instance is { isMultiplayer: true }) return;

        nameField?.SetValueWithoutNotify(d.userName ?? "");
        SetText(profileRankText, Number(rank));
        SetText(totalBadge, Number(rank));
        ShowBadge(profileBadge, profileTierText, rank);
    }

    /// <summary>
    /// The name entry's confirm: any text of at least one character (spaces count) becomes the name and the
    /// card slides in with it; an empty field shakes its placeholder instead, once in a second. Saved either way.
    /// </summary>
    public void SetUserName()
    {
        string text = nameField?.Value ?? "";
        if (text.Length > 0)
        {
            Progress.Data.userName = text;
            SlideCardIn();
            UserProfile();
        }
        else
        {
            // Only a press outside the window shakes: a second press in the same frame finds the
            // window open, so a shake never restarts half-way and leaves the placeholder red.
            if (!clickRestraint) ShakePlaceholder();
            clickRestraint = true;
        }
        Progress.SaveAndReadBack();
    }

    /// <summary>Shows the record in the profile panel (name, rank, counts, avatar, badges), saves and clicks.</summary>
    public void UserProfile()
    {
        var d = Progress.Data;
        int rank = Rank;
        SetText(userName, d.userName ?? "");
        SetText(profileRankText, Number(rank));
        SetText(totalMatches, Number(d.SafeMatches()));
        SetText(totalWins, Number(d.SafeWins()));
        ShowAvatar();
        SetText(totalBadge, Number(rank));
        ShowBadge(profileBadge, profileTierText, rank);
        Progress.SaveAndReadBack();
        Widgets.ClickSound();
    }

    /// <summary>Opening the panel: the field shows the stored name again (an edit left unconfirmed is dropped), then the panel refreshes.</summary>
    public void EditProfile()
    {
        nameField?.SetValueWithoutNotify(Progress.Data.userName ?? "");
        UserProfile();
    }

    /// <summary>Enter in the name field confirms the name, as the confirm button does.</summary>
    public void NameEditEnded(string _)
    {
        if (Runtime.Input.GetKeyDown(Key.Enter)) SetUserName();
    }

    /// <summary>The stored avatar's number, within the pictures there are.</summary>
    public int Avatar => Progress.Data.SafeAvatar(avatars.Length);

    private static int Rank => Progress.Data.SafeRank(RankingSystem.MaxRank);

    private void ShowAvatar()
    {
        if (avatars.Length == 0) return;
        var sprite = avatars[Avatar - 1];
        if (profileImage is not null) profileImage.Sprite = sprite;
        if (profileImageHud is not null) profileImageHud.Sprite = sprite;
    }

    private void ShowBadge(Image? image, Text? tier, int rank)
    {
        if (tier is not null) tier.Value = MainMenu.RankTitle(rank);
        if (image is null) return;
        var sprite = rank > 0 ? RankingSystem.Badge(rank) : null;
        image.Sprite = sprite ?? Art.RankBadge(1);
        image.Color = sprite is null ? noRankTint : Color.White;
    }

    private void SlideCardIn()
    {
        if (userProfile is null) return;
        userProfile.SetActive(true);
        var t = userProfile.Transform;
        Tweens.KillByTarget(t);
        // A card already in place comes in again from a little to the left, so the new name is seen arriving.
        if (MathF.Abs(t.LocalPosition.X) < 0.5f) t.LocalPosition = t.LocalPosition with { X = -cardSlide };
        t.LocalMoveX(0f, SlideTime).SetEase(Ease.InOutQuint);
    }

    private void ShakePlaceholder()
    {
        if (placeHolder is null) return;
        var t = placeHolder.Transform;
        if (!_placeholderKnown)
        {
            _placeholderColour = placeHolder.Color;
            _placeholderScale = t.LocalScale;
            _placeholderKnown = true;
        }
        Tweens.KillByTarget(placeHolder);
        Tweens.KillByTarget(t);
        placeHolder.Color = _placeholderColour;
        t.LocalScale = _placeholderScale;
        placeHolder.ColorTo(shakeColour, ShakeStep).SetEase(Ease.OutFlash).SetLoops(ShakeLoops, LoopType.Yoyo);
        t.Scale(_placeholderScale * ShakeScale, ShakeStep).SetEase(Ease.OutFlash).SetLoops(ShakeLoops, LoopType.Yoyo);
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
