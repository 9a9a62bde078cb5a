using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>One button of a popup: its label, colour and what it does (after the popup has closed, when it closes it).</summary>
public readonly record struct PopupButton(string Label, ButtonColor Colour, Action? Action, bool Closes = true);

/// <summary>
/// A popup dialog: a dimmed screen with a framed card, a title, a body and a row of buttons. Switching its
/// object on opens it with a pop-in and the pop-up sound; back (Escape) or a closing button switches it off.
/// Screens give only the title, body and buttons; the frame and the animation are drawn here once. The arrows or
/// the pad move the key focus among its buttons only (see <see cref="FocusNavigator"/>), starting on the last one.
/// </summary>
public sealed class Popup : Component
{
    public Text? title;
    public Text? body;
    public Entity? card;
    public readonly List<Button> buttons = new();

    protected override void OnEnable()
    {
        if (card is null) return;
        card.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1f);
        card.Transform.Scale(1f, 0.28f).SetEase(Ease.OutBack).SetUpdate(true);
        if (SoundManager.instance.Exists()) SoundManager.instance!.Popup();
    }

    public bool IsOpen => Entity.ActiveSelf;
    public void Open() => Entity.SetActive(true);
    public void Close() => Entity.SetActive(false);

    /// <summary>Builds a closed popup over the whole canvas.</summary>
    public static Popup Create(Transform canvasRoot, string name, string title, string body, params PopupButton[] buttons) =>
        Create(canvasRoot, name, title, body, new Vector2(620, 380), buttons);

    public static Popup Create(Transform canvasRoot, string name, string title, string body, Vector2 size, params PopupButton[] buttons)
    {
        var shade = Widgets.Shade(canvasRoot, name, 0.62f);
        var popup = shade.Entity.AddComponent<Popup>();
        StackPanel.On(shade.Entity);
        var card = Widgets.Panel(shade.Transform, "Card", Anchors.Center, Vector2.Zero, size);
        popup.card = card.Entity;
        popup.title = Widgets.Ribbon(card.Transform, title, ButtonColor.Purple, MathF.Min(size.X - 60, 420));
        popup.body = Widgets.Body(card.Transform, "Body", body, 30, Anchors.Center, new Vector2(0, 22), new Vector2(size.X - 80, size.Y - 190), Color.White);
        float w = MathF.Min(240, (size.X - 60) / Math.Max(1, buttons.Length) - 20);
        for (int i = 0; i < buttons.Length; i++)
        {
            var spec = buttons[i];
            float x = (i - (buttons.Length - 1) / 2f) * (w + 24);
            Action act = spec.Closes
                ? () => { popup.Close(); spec.Action?.Invoke(); }
                : () => spec.Action?.Invoke();
            popup.buttons.Add(Widgets.TextButton(card.Transform, spec.Label, spec.Label, Anchors.Bottom, new Vector2(x, 62), new Vector2(w, 76), spec.Colour, act));
        }
        // The keys start on the main answer, the last button.
        if (popup.buttons.Count > 0) popup.buttons[^1].Entity.AddComponent<FocusDefault>();
        shade.Entity.SetActive(false);
        return popup;
    }
}
