/*
 * Assembles the rating popup in code and wires it to a StarsPopup controller, which receives the
 * button, star and mail callbacks. The controller is created first because the popup's buttons
 * need its methods; the finished pieces are then handed back to it through its fields. Filled
 * stars, both prompts and the mail form all start hidden, leaving the controller to reveal them.
 * Build returns that controller, not the popup.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The rating popup's layout: the kit's popup with a row of five stars, the store prompt for a high rating, the
/// feedback prompt (with its mail form) for a low one, and NEVER, NOT NOW and SEND.
/// </summary>
public static class StarsPopupPanel
{
    public static readonly Vector2 Size = new(800, 620);
    /// <summary>
    /// StarGap runs from centre to centre, so neighbouring stars are 16 apart and the row of five
    /// is 540 wide, inside the 800 wide card.
    /// </summary>
    public const float StarSize = 92f, StarGap = 108f;

    public static StarsPopup Build(Transform root)
    {
        var controller = new Entity("StarsPopup", root) { Layer = Layers.UI };
        controller.AddComponent<UiRect>().Stretch();
        var stars = controller.AddComponent<StarsPopup>();
        stars.RateUsLink = GameLinks.StoreUrl;

        // Closes is false on all three buttons, which leaves closing to the controller's handlers.
        var popup = Popup.Create(root, "Rateus", "RATE SKARVEL", "Enjoying the ride? Tap a star to rate the game.", Size,
            new PopupButton("NEVER", ButtonColor.Grey, stars.NeverButton, Closes: false),
            new PopupButton("NOT NOW", ButtonColor.Blue, stars.NotNowButton, Closes: false),
            new PopupButton("SEND", ButtonColor.Green, stars.SendButtonClick, Closes: false));
        stars.popup = popup.Entity;
        // Index 2 is SEND by its place in the button list above, so reordering those buttons means
        // changing this index too.
        stars.send = popup.buttons[2];
        // Escape is "not now", so the closing runs the same way as the button's.
        if (popup.Entity.GetComponent<StackPanel>() is { } panel) panel.back = stars.NotNowButton;
        var card = popup.card!.Transform;
        if (popup.body is { } body) body.Rect.Place(Anchors.Top, new Vector2(0, -118), new Vector2(Size.X - 80, 46));

        var holder = Widgets.Node(card, "Stars", Anchors.Top, new Vector2(0, -200), new Vector2(StarGap * 5, StarSize));
        stars.starsHolder = holder.Transform;
        for (int i = 0; i < 5; i++)
        {
            // Offsets run from -216 to 216 in steps of 108, with star 2 in the middle.
            var star = Widgets.Node(holder.Transform, "Star_" + i, Anchors.Center, new Vector2((i - 2) * StarGap, 0), new Vector2(StarSize, StarSize));
            // The filled star is the first child: choosing star n fills stars 0 to n.
            var filled = Widgets.Picture(star.Transform, "Filled", Art.StarFilled, Anchors.Center, Vector2.Zero, new Vector2(StarSize, StarSize));
            // The empty star's image sits on the star entity itself, not on a child, so Filled
            // stays the first child and the outline remains when Filled is hidden.
            var empty = star.AddComponent<Image>();
            empty.Sprite = Art.StarEmpty;
            empty.PreserveAspect = true;
            // The handler passes the star's entity, not its number, so the controller has to work
            // out the position from the entity.
            var e = star;
            Widgets.Pressable(star, empty, () => stars.StarClicked(e));
            filled.Entity.SetActive(false);
        }

        // This prompt and the feedback prompt below occupy nearly the same area of the card, so
        // only one should be active at a time.
        var rate = Widgets.Node(card, "Rate Prompt", Anchors.Center, new Vector2(0, -70), new Vector2(700, 110));
        Widgets.Body(rate.Transform, "Text", "Thank you! Press SEND to leave your stars on the game's store page.", 28, Anchors.Center, Vector2.Zero, new Vector2(660, 90), Widgets.Gold);
        rate.SetActive(false);
        stars.Rateus = rate;

        var fb = Widgets.Node(card, "Feedback Prompt", Anchors.Center, new Vector2(0, -76), new Vector2(700, 150));
        Widgets.Body(fb.Transform, "Text", "Sorry to hear that! What should we make better?", 26, Anchors.Top, new Vector2(-90, -8), new Vector2(500, 40), Widgets.Soft);
        Widgets.TextButton(fb.Transform, "Write To Us", "WRITE TO US", Anchors.Top, new Vector2(250, -8), new Vector2(200, 52), ButtonColor.Orange, stars.FeedBack, 22);
        stars.feedback = fb;

        // The form is a child of the feedback prompt but is hidden separately, so it appears only
        // when both are active. Its 500 wide field and 180 wide button leave a gap of 20 in the
        // 700 width.
        var form = Widgets.Node(fb.Transform, "Feedback Form", Anchors.Bottom, new Vector2(0, 0), new Vector2(700, 86));
        var box = Widgets.Picture(form.Transform, "Feedback Field", Art.InputBox, Anchors.Left, new Vector2(0, 0), new Vector2(500, 80));
        // The box is stretched to 500 by 80 as a sliced image, which keeps its corners from
        // distorting, and it must accept raycasts for a tap to reach the input field.
        box.PreserveAspect = false;
        box.Type = ImageType.Sliced;
        box.RaycastTarget = true;
        var field = box.Entity.AddComponent<InputField>();
        // Text and placeholder share this rectangle and left offset, so the hint sits where typing
        // starts, with a margin of 20 at either side of the box.
        var inner = new Vector2(460, 66);
        var text = Widgets.Label(box.Transform, "Text", "", 22, Anchors.Left, new Vector2(20, 0), inner, Widgets.Ink, align: TextAlign.MiddleLeft);
        text.OutlineWidth = 0f;
        // Best fit is off and wrapping on, so a long message runs onto new lines at size 22
        // instead of shrinking.
        text.BestFit = false;
        text.Wrap = true;
        field.TextComponent = text;
        var hint = Widgets.Label(box.Transform, "Placeholder", "Type your ideas here", 22, Anchors.Left, new Vector2(20, 0), inner, new Color(0.38f, 0.43f, 0.58f, 0.8f), align: TextAlign.MiddleLeft);
        hint.OutlineWidth = 0f;
        field.Placeholder = hint;
        field.MultiLine = true;
        field.CharacterLimit = 500;
        field.Transition = SelectionTransition.None;
        stars.ratetext = field;
        Widgets.TextButton(form.Transform, "Send Mail", "SEND MAIL", Anchors.Right, new Vector2(0, 0), new Vector2(180, 64), ButtonColor.Green, stars.SendEmail, 24);
        form.SetActive(false);
        stars.feedbackpanel = form;
        fb.SetActive(false);
        return stars;
    }
}
