namespace Skarvel.Engine.UI;

public enum SelectionTransition
{
    None,
    /// <summary>The target graphic is tinted by the state's colour in <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
    /// <summary>The target image shows the state's sprite in <see cref="Selectable.Sprites"/> (its own sprite when none is set).</summary>
    SpriteSwap,
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of the four states; they multiply the target graphic's own colour.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    /// <summary>Seconds a change of tint takes (unscaled time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites of the states other than normal, for <see cref="SelectionTransition.SpriteSwap"/>.</summary>
public struct SpriteStates
{
    public Sprite? Highlighted, Pressed, Disabled;
}

/// <summary>
/// Base of the widgets the pointer works: it tracks hover and press and shows them on a target graphic.
/// A press ends when the pointer goes up or leaves the widget (for widgets that take drags, only when it goes
/// up), when the widget is switched off or made not interactable, or when a scroll view above it starts a drag.
/// Interface animations run on unscaled time, so they go on while the game is paused.
/// </summary>
public abstract class Selectable : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IPointerHoverHandler
{
    [Serialized] private bool _interactable = true;

    public SelectionTransition Transition = SelectionTransition.ColorTint;
    /// <summary>The graphic that shows the state (the image on the same entity when not set).</summary>
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    public SpriteStates Sprites;
    /// <summary>Scale the widget shrinks to while pressed (1 for none); drawn only, the hit area stays.</summary>
    public float PressedScale = 1f;

    private bool _clickEligible;
    private int _pressPointer = -1;
    private bool _tintStarted;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintT = 1f;

    /// <summary>False: the widget ignores the pointer and shows its disabled look.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsPressed) EndPress(null, cancelled: true);
            UpdateTransition(instant: false);
        }
    }

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Interactable, switched on, and not in a group that turns interaction off.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Transform);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled :
        IsPressed ? SelectionState.Pressed :
        IsHovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The press shrink as drawn this frame.</summary>
    public float VisualScale { get; private set; } = 1f;

    public UiRect Rect => Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    protected Graphic? Target => TargetGraphic ?? Entity.GetComponent<Graphic>();

    // ---- What widgets add ----

    /// <summary>Leaving the widget while pressed ends the press (false for widgets that take drags).</summary>
    protected virtual bool ReleaseOnExit => true;
    protected virtual void Pressed(PointerEvent? e) { }
    /// <summary>The press is over: the pointer went up, left, or the press was cut short.</summary>
    protected virtual void Released(PointerEvent? e, bool cancelled) { }
    protected virtual void Clicked(PointerEvent e) { }

    // ---- Pointer ----

    public void OnPointerPress(PointerEvent e)
    {
        if (!IsInteractable || IsPressed) return;
        IsPressed = true;
        _pressPointer = e.PointerId;
        _clickEligible = true;
        UpdateTransition(instant: false);
        Pressed(e);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (!IsPressed || e.PointerId != _pressPointer) return;
        // A release caused by a drag taking over is a cancel: no click follows.
        EndPress(e, cancelled: e.IsDragging);
    }

    public void OnPointerClick(PointerEvent e)
    {
        bool eligible = _clickEligible;
        _clickEligible = false;
        if (!eligible || !IsInteractable) return;
        Clicked(e);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        IsHovered = true;
        UpdateTransition(instant: false);
    }

    public void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        if (IsPressed && ReleaseOnExit && e.PointerId == _pressPointer) EndPress(e, cancelled: true);
        UpdateTransition(instant: false);
    }

    private void EndPress(PointerEvent? e, bool cancelled)
    {
        if (!IsPressed) return;
        IsPressed = false;
        _pressPointer = -1;
        if (cancelled) _clickEligible = false;
        UpdateTransition(instant: false);
        Released(e, cancelled);
    }

    /// <summary>Ends a press without a click (the widget's release event still fires).</summary>
    public void CancelPress() => EndPress(null, cancelled: true);

    // ---- Life ----

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnEnable()
    {
        UpdateTransition(instant: true);
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        if (IsPressed) EndPress(null, cancelled: true);
        _clickEligible = false;
        UpdateTransition(instant: true);
    }

    protected internal override void OnFrame()
    {
        float dt = Runtime.TimeState.UnscaledDeltaTime;
        UpdateTransition(instant: false);
        if (_tintT < 1f)
        {
            float d = Colors.FadeDuration;
            _tintT = d <= 0 ? 1f : MathF.Min(1f, _tintT + dt / d);
            if (Target is { } g) g.Tint = Color.Lerp(_tintFrom, _tintTo, _tintT);
        }
        float goal = IsPressed && PressedScale > 0 ? PressedScale : 1f;
        float k = 1f - MathF.Exp(-dt * 30f);
        VisualScale += (goal - VisualScale) * k;
        if (MathF.Abs(VisualScale - goal) < 0.001f) VisualScale = goal;
    }

    /// <summary>Shows the current state on the target graphic; instantly or with the fade.</summary>
    protected void UpdateTransition(bool instant)
    {
        var g = Target;
        if (g is null) return;
        var state = State;
        if (Transition == SelectionTransition.ColorTint)
        {
            var c = state switch
            {
                SelectionState.Highlighted => Colors.Highlighted,
                SelectionState.Pressed => Colors.Pressed,
                SelectionState.Disabled => Colors.Disabled,
                _ => Colors.Normal,
            };
            if (instant || !_tintStarted || Colors.FadeDuration <= 0)
            {
                _tintStarted = true;
                _tintFrom = _tintTo = c;
                _tintT = 1f;
                g.Tint = c;
            }
            else if (c != _tintTo)
            {
                _tintFrom = g.Tint;
                _tintTo = c;
                _tintT = 0f;
            }
        }
        else if (g.Tint != Color.White && Transition != SelectionTransition.ColorTint)
        {
            g.Tint = Color.White;
        }
        if (g is Image img)
        {
            img.OverrideSprite = Transition != SelectionTransition.SpriteSwap ? null : state switch
            {
                SelectionState.Highlighted => Sprites.Highlighted,
                SelectionState.Pressed => Sprites.Pressed ?? Sprites.Highlighted,
                SelectionState.Disabled => Sprites.Disabled,
                _ => null,
            };
        }
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        IsPressed = false;
        IsHovered = false;
        _clickEligible = false;
        _pressPointer = -1;
        _tintStarted = false;
        VisualScale = 1f;
    }
}

/// <summary>
/// A button. <see cref="OnPress"/> fires when the pointer goes down on it and <see cref="OnRelease"/> when that
/// press ends (pointer up, pointer leaving, the button switched off or made not interactable), so a held button
/// works as a pedal; <see cref="OnClick"/> fires on a release over the button.
/// </summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    /// <summary>
    /// False keeps a press going when the pointer slides off the button, until it goes up (a pedal held with the
    /// mouse stays held however the hand drifts).
    /// </summary>
    public bool ReleaseOnPointerExit = true;

    protected override bool ReleaseOnExit => ReleaseOnPointerExit;

    protected override void Pressed(PointerEvent? e) => OnPress.Invoke();
    protected override void Released(PointerEvent? e, bool cancelled) => OnRelease.Invoke();
    protected override void Clicked(PointerEvent e) => OnClick.Invoke();

    /// <summary>Acts as if clicked (keyboard shortcuts, tests), when interactable.</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (Button)source;
        ReleaseOnPointerExit = s.ReleaseOnPointerExit;
        OnClick.CopyListenersFrom(s.OnClick);
        OnPress.CopyListenersFrom(s.OnPress);
        OnRelease.CopyListenersFrom(s.OnRelease);
    }
}

/// <summary>An on/off switch; the check graphic shows while on. In a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable
{
    [Serialized] private bool _isOn;

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark;
    [Serialized] private ToggleGroup? _group;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (IsActiveAndEnabled) value?.Add(this);
            if (_isOn && value is not null) value.TurnOffOthers(this);
        }
    }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        if (!value && Group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && g.OnCount(this) == 0 && notify) { ShowCheck(); return; }
        _isOn = value;
        if (value && Group is { } grp) grp.TurnOffOthers(this);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void TurnOffByGroup()
    {
        _isOn = false;
        ShowCheck();
        OnValueChanged.Invoke(false);
    }

    private void ShowCheck()
    {
        if (Checkmark is { } c) c.Enabled = _isOn;
    }

    protected override void Clicked(PointerEvent e) => IsOn = !_isOn;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Group?.Add(this);
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Group?.Remove(this);
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        OnValueChanged.CopyListenersFrom(((Toggle)source).OnValueChanged);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal int OnCount(Toggle except)
    {
        int n = 0;
        foreach (var t in _toggles) if (t != except && t.IsOn) n++;
        return n;
    }

    internal void TurnOffOthers(Toggle keep)
    {
        foreach (var t in _toggles.ToArray())
            if (t != keep && t.IsOn) t.TurnOffByGroup();
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;
}
