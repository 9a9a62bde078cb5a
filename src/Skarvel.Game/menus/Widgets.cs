using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The game's widget kit: every screen builds its labels, buttons, panels, bars and balances here, so they
/// look and feel the same everywhere. Positions are in canvas units of the 1280 x 720 layout.
/// </summary>
public static class Widgets
{
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);
    public static readonly Color Ink = new(0.07f, 0.09f, 0.16f);
    public static readonly Color Soft = new(0.78f, 0.84f, 0.96f);
    public static readonly Color Danger = new(1f, 0.45f, 0.3f);

    /// <summary>An empty element placed in its parent (layer UI).</summary>
    public static Entity Node(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        e.AddComponent<UiRect>().Place(anchor, pos, size);
        return e;
    }

    /// <summary>An element stretched over its parent.</summary>
    public static Entity Fill(Transform parent, string name)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        e.AddComponent<UiRect>().Stretch();
        return e;
    }

    /// <summary>Outlined text that shrinks to fit its box.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? colour = null, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var e = Node(parent, name, anchor, pos, box);
        var t = e.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = colour ?? Color.White;
        t.Bold = bold;
        t.Alignment = align;
        t.OutlineWidth = 2f;
        t.OutlineColor = new Color(0, 0, 0, 0.7f);
        t.BestFit = true;
        t.MinFontSize = 10f;
        return t;
    }

    /// <summary>Wrapped body text without an outline (for panels and dialogs).</summary>
    public static Text Body(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, Color? colour = null)
    {
        var t = Label(parent, name, text, size, anchor, pos, box, colour);
        t.Wrap = true;
        t.OutlineWidth = 0f;
        t.ShadowOffset = new Vector2(0, -2);
        return t;
    }

    /// <summary>A coloured pill button with a label; it grows under the pointer, shrinks when pressed and clicks.</summary>
    public static Button TextButton(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        ButtonColor colour, Action? onClick, float fontSize = 30f)
    {
        var e = Node(parent, name, anchor, pos, size);
        var img = e.AddComponent<Image>();
        img.Sprite = Art.Button(colour);
        img.Type = ImageType.Sliced;
        var b = Feel(e.AddComponent<Button>(), img, onClick);
        var t = Label(e.Transform, "Label", text, fontSize, Anchors.Center, new Vector2(0, 2), size - new Vector2(24, 12), Color.White, bold: true);
        t.OutlineColor = new Color(0, 0, 0, 0.45f);
        return b;
    }

    /// <summary>A round button with a white icon.</summary>
    public static Button IconButton(Transform parent, string name, Icon icon, ButtonColor colour, Vector2 anchor, Vector2 pos, float size, Action? onClick) =>
        RoundButton(parent, name, Art.RoundButton(colour), Art.IconSprite(icon), anchor, pos, size, onClick);

    /// <summary>
    /// A round button on a face of the screen's own choosing, with its icon on top (or none, for a button
    /// that carries labels); it grows under the pointer, shrinks when pressed and clicks.
    /// </summary>
    public static Button RoundButton(Transform parent, string name, Sprite face, Sprite? icon, Vector2 anchor, Vector2 pos, float size,
        Action? onClick, float iconScale = 0.56f, float iconLift = 2f, Color? tint = null) =>
        Round(parent, name, face, icon, anchor, pos, size, iconScale, iconLift, tint, onClick, click: true);

    /// <summary>
    /// A round button held like a pedal: <paramref name="onPress"/> when the pointer goes down on it,
    /// <paramref name="onRelease"/> when that press ends. It shrinks while held and makes no click.
    /// </summary>
    public static Button PedalButton(Transform parent, string name, Sprite face, Sprite icon, Vector2 anchor, Vector2 pos, float size,
        Action onPress, Action onRelease, float iconScale = 0.56f, float iconLift = 2f)
    {
        var b = Round(parent, name, face, icon, anchor, pos, size, iconScale, iconLift, null, null, click: false);
        b.OnPress.AddListener(onPress);
        b.OnRelease.AddListener(onRelease);
        return b;
    }

    /// <summary>
    /// Makes an element of the screen's own making a kit button: <paramref name="target"/> takes the press
    /// tints, the element grows under the pointer and shrinks when pressed; it clicks unless told not to
    /// (when its action plays the click itself).
    /// </summary>
    public static Button Pressable(Entity e, Image target, Action? onClick, bool click = true) =>
        Feel(e.AddComponent<Button>(), target, onClick, click);

    private static Button Round(Transform parent, string name, Sprite face, Sprite? icon, Vector2 anchor, Vector2 pos, float size,
        float iconScale, float iconLift, Color? tint, Action? onClick, bool click)
    {
        var e = Node(parent, name, anchor, pos, new Vector2(size, size));
        var img = e.AddComponent<Image>();
        img.Sprite = face;
        img.Color = tint ?? Color.White;
        var b = Feel(e.AddComponent<Button>(), img, onClick, click);
        if (icon is null) return b;
        var ic = Node(e.Transform, "Icon", Anchors.Center, new Vector2(0, iconLift), new Vector2(size * iconScale, size * iconScale));
        var ii = ic.AddComponent<Image>();
        ii.Sprite = icon;
        ii.RaycastTarget = false;
        ii.PreserveAspect = true;
        return b;
    }

    private static Button Feel(Button b, Image target, Action? onClick, bool click = true)
    {
        b.TargetGraphic = target;
        b.PressedScale = 0.93f;
        b.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(0.9f, 0.93f, 1f),
            Pressed = new Color(0.75f, 0.75f, 0.78f),
            Disabled = new Color(0.55f, 0.55f, 0.58f, 0.75f),
            FadeDuration = 0.08f,
        };
        b.Entity.AddComponent<HoverLift>().button = b;
        if (click) b.OnClick.AddListener(ClickSound);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The menus' click, on the shared menu effect player when there is one.</summary>
    public static void ClickSound()
    {
        if (SoundManager.instance.Exists()) SoundManager.instance!.ButtonClick();
    }

    /// <summary>A framed panel (nine-slice).</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, bool light = false)
    {
        var e = Node(parent, name, anchor, pos, size);
        var img = e.AddComponent<Image>();
        img.Sprite = light ? Art.PanelLight : Art.Panel;
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A panel's title on a ribbon across its top edge.</summary>
    public static Text Ribbon(Transform panel, string text, ButtonColor colour = ButtonColor.Purple, float width = 340)
    {
        var e = Node(panel, "Title ribbon", Anchors.Top, new Vector2(0, 4), new Vector2(width, 72));
        var img = e.AddComponent<Image>();
        img.Sprite = Art.Button(colour);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return Label(e.Transform, "Title", text, 38, Anchors.Center, new Vector2(0, 2), new Vector2(width - 30, 58), Color.White, bold: true);
    }

    /// <summary>A full-screen dim layer that also keeps clicks from reaching what is behind it.</summary>
    public static Image Shade(Transform parent, string name, float alpha = 0.6f)
    {
        var e = Fill(parent, name);
        var img = e.AddComponent<Image>();
        img.Color = new Color(0.02f, 0.03f, 0.07f, alpha);
        return img;
    }

    /// <summary>A bar from 0 to 1 that the pointer cannot move.</summary>
    public static Slider ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill)
    {
        var e = Node(parent, name, anchor, pos, size);
        var back = e.AddComponent<Image>();
        back.Sprite = Art.BarTrack;
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var area = Fill(e.Transform, "Fill area");
        area.Rect().Stretch(3, 3, 3, 3);
        var f = Fill(area.Transform, "Fill");
        var fi = f.AddComponent<Image>();
        fi.Sprite = Art.BarFill;
        fi.Type = ImageType.Sliced;
        fi.Color = fill;
        fi.RaycastTarget = false;
        var s = e.AddComponent<Slider>();
        s.FillRect = f.Rect();
        s.MinValue = 0;
        s.MaxValue = 1;
        s.Interactable = false;
        s.Transition = SelectionTransition.None;
        s.Value = 0;
        return s;
    }

    /// <summary>The coin balance: a coin and "$" with the number. Returns the label, which screens keep as their balance text.</summary>
    public static Text CoinBalance(Transform parent, string name, Vector2 anchor, Vector2 pos, int balance, float width = 230)
    {
        var e = Node(parent, name, anchor, pos, new Vector2(width, 60));
        var back = e.AddComponent<Image>();
        back.Sprite = Art.BarTrack;
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var coin = Node(e.Transform, "Coin", Anchors.Left, new Vector2(6, 2), new Vector2(68, 68));
        var ci = coin.AddComponent<Image>();
        ci.Sprite = Art.Coin;
        ci.RaycastTarget = false;
        var t = Label(e.Transform, "Balance", Money(balance), 32, Anchors.Center, new Vector2(24, 1), new Vector2(width - 90, 50), Color.White, bold: true);
        t.Alignment = TextAlign.MiddleRight;
        return t;
    }

    /// <summary>A coin balance as the screens show it.</summary>
    public static string Money(int coins) => "$" + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>A picture.</summary>
    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var e = Node(parent, name, anchor, pos, size);
        var img = e.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A screen's loading panel: it covers the whole screen (so a second press reaches nothing), with a
    /// spinning wheel and "LOADING...". Hidden until a delayed change shows it.
    /// </summary>
    public static Entity LoadingPanel(Transform canvasRoot)
    {
        var shade = Shade(canvasRoot, "Loading", 0.72f);
        var wheel = Picture(shade.Transform, "Wheel", Art.Ring, Anchors.Center, new Vector2(0, 30), new Vector2(110, 110), Gold);
        wheel.Type = ImageType.Filled;
        wheel.FillMethod = FillMethod.Radial360;
        wheel.FillAmount = 0.7f;
        wheel.Entity.AddComponent<Spin>();
        Label(shade.Transform, "Caption", "LOADING...", 34, Anchors.Center, new Vector2(0, -70), new Vector2(400, 50), Color.White, bold: true);
        shade.Entity.SetActive(false);
        return shade.Entity;
    }
}

/// <summary>Buttons grow a little under the pointer or the key focus (unscaled time, so it works in a paused game).</summary>
public sealed class HoverLift : Component
{
    public Button? button;
    public float lift = 1.05f;
    private float _s = 1f;

    protected override void OnFrame()
    {
        if (button is null) return;
        float target = (button.IsHovered || FocusNavigator.ShowsFocus(button)) && button.IsInteractable ? lift : 1f;
        float k = 1f - MathF.Exp(-Time.UnscaledDeltaTime * 18f);
        float next = _s + (target - _s) * k;
        if (MathF.Abs(next - _s) < 1e-4f) return;
        _s = next;
        Transform.LocalScale = new Vector3(_s, _s, 1f);
    }
}

/// <summary>Turns its element steadily (the loading wheel), on unscaled time.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = -300f;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathUtil.Deg2Rad * Time.UnscaledDeltaTime);
}
