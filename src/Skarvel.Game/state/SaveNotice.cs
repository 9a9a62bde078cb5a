using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Tells the player, once, that progress cannot be saved (a full disk, a read-only folder): a small toast at the
/// top of the screen on a canvas of its own above every scene, made with the long-lived objects. It never takes
/// a click, drops in, stays a few seconds of real time (a paused game too) and fades away.
/// </summary>
public class SaveNotice : Component
{
    /// <summary>Seconds the notice stays fully shown before it fades.</summary>
    public const float HoldSeconds = 7f;
    public const float FadeSeconds = 0.6f;
    /// <summary>Where the toast sits in the 1280 x 720 layout: centred, this far below the top edge.</summary>
    public static readonly Vector2 Position = new(0, -16);
    public static readonly Vector2 Size = new(720, 62);
    private const float MaxWidth = 1000f;
    // Left of the words: the badge and its margins.
    private const float TextRoom = 72f;

    public static SaveNotice? instance;

    public Entity? toast;
    public Text? message;
    public CanvasGroup? group;
    public UiRect? slide;

    private bool _said;
    private float _age = -1f;

    /// <summary>What the notice said, once it has been shown; null before.</summary>
    public string? Said { get; private set; }

    /// <summary>True while the toast is on screen.</summary>
    public bool Showing => toast is { ActiveSelf: true };

    /// <summary>The words for a reason such as "the disk is full".</summary>
    public static string Words(string reason) => $"Progress cannot be saved: {reason}";

    protected override void OnCreate()
    {
        if (instance.Exists()) return;
        instance = this;
        Runtime.KeepAcrossScenes(Entity);
    }

    protected override void OnFrame()
    {
        if (instance != this) return;
        if (!_said && DataFolder.WriteProblem is { } why) Show(why);
        if (_age < 0f || toast is null) return;

        _age += Time.UnscaledDeltaTime;
        // Drops in over a fifth of a second, holds, then fades out.
        float drop = Math.Clamp(_age / 0.2f, 0f, 1f);
        float fade = Math.Clamp((_age - HoldSeconds) / FadeSeconds, 0f, 1f);
        if (group is not null) group.Alpha = drop * (1f - fade);
        if (slide is not null) slide.AnchoredPosition = Position + new Vector2(0, (1f - Ease(drop)) * 40f);
        if (fade >= 1f)
        {
            toast.SetActive(false);
            _age = -1f;
        }
    }

    private void Show(string why)
    {
        _said = true;
        Said = Words(why);
        if (message is not null)
        {
            message.Value = Said;
            // The toast hugs its words (with room for the badge); a very long reason shrinks to fit instead.
            float width = Math.Clamp(TextMetrics.Width(Said, message.FontSize, message.Bold) + TextRoom + 36f, 380f, MaxWidth);
            if (slide is not null) slide.SizeDelta = new Vector2(width, Size.Y);
            if (message.Entity.GetComponent<UiRect>() is { } box) box.SizeDelta = new Vector2(width - TextRoom - 20f, Size.Y - 14f);
        }
        if (toast is null) return;
        toast.SetActive(true);
        _age = 0f;
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>Makes the notice and its canvas (hidden); called once with the long-lived objects.</summary>
    public static SaveNotice Build()
    {
        var canvas = Ui.Canvas("Notice Canvas", sortOrder: 1000);
        canvas.MatchMode = ScreenMatchMode.Expand;
        var notice = canvas.Entity.AddComponent<SaveNotice>();
        var root = canvas.Rect.Transform;

        var panel = Widgets.Panel(root, "Save Notice", Anchors.Top, Position, Size);
        panel.RaycastTarget = false;
        panel.Color = new Color(0.1f, 0.09f, 0.14f, 0.94f);
        var group = panel.Entity.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var badge = Widgets.Picture(panel.Transform, "Badge", Art.RoundButton(ButtonColor.Orange), Anchors.Left, new Vector2(38, 0), new Vector2(44, 44));
        var mark = Widgets.Label(badge.Transform, "Mark", "!", 30, Anchors.Center, new Vector2(0, 1), new Vector2(40, 40), Color.White, bold: true);
        mark.RaycastTarget = false;
        var text = Widgets.Label(panel.Transform, "Message", "", 25, Anchors.Center, new Vector2(TextRoom / 2f - 8f, 1), new Vector2(Size.X - TextRoom - 20f, Size.Y - 14f),
            new Color(1f, 0.9f, 0.72f), bold: true);
        text.RaycastTarget = false;

        notice.toast = panel.Entity;
        notice.message = text;
        notice.group = group;
        notice.slide = panel.Entity.GetComponent<UiRect>();
        panel.Entity.SetActive(false);
        return notice;
    }
}
