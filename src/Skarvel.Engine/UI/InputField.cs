namespace Skarvel.Engine.UI;

public enum InputContent
{
    Standard,
    /// <summary>Digits only, with a leading minus sign.</summary>
    Integer,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A text entry. A click focuses it (a press anywhere else, Enter or Escape ends the edit); while focused
/// it takes the typed characters (<see cref="InputState.Typed"/>; pasted text arrives the same way), Backspace and Delete (repeating while held),
/// Left, Right, Home and End. <see cref="CharacterLimit"/> caps the length (0: no cap). The placeholder shows
/// while the text is empty. The text is shown in <see cref="TextComponent"/>. A <see cref="MultiLine"/> field
/// takes Enter as a line break (Escape or a press elsewhere ends its edit); a one-line field turns pasted line
/// breaks into spaces.
/// </summary>
public sealed class InputField : Selectable
{
    [Serialized] private string _value = "";
    [Serialized] private int _limit;

    public Text? TextComponent;
    public Graphic? Placeholder;
    public InputContent ContentType = InputContent.Standard;
    /// <summary>Several lines (a message, say): Enter breaks the line instead of ending the edit.</summary>
    public bool MultiLine;
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate = 1.6f;
    public Color CaretColor = new(0.1f, 0.1f, 0.15f);

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Fires with the text when an edit ends (Enter, Escape, a press elsewhere, focus taken away).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    private int _caret;
    private float _blink;
    private float _repeatWait;
    private Key _repeatKey;

    public int CharacterLimit
    {
        get => _limit;
        set { _limit = Math.Max(0, value); if (_limit > 0 && _value.Length > _limit) Value = _value[.._limit]; }
    }

    public string Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(string v) => Set(v, notify: false);

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => Math.Clamp(_caret, 0, _value.Length); set => _caret = Math.Clamp(value, 0, _value.Length); }

    /// <summary>True in the visible half of the caret's blink while focused.</summary>
    public bool CaretVisible => IsFocused && (CaretBlinkRate <= 0 || (_blink * CaretBlinkRate % 1f) < 0.5f);

    private void Set(string? v, bool notify)
    {
        v ??= "";
        v = Filter(v);
        if (_limit > 0 && v.Length > _limit) v = v[.._limit];
        if (v == _value) { Show(); return; }
        _value = v;
        _caret = Math.Min(_caret, v.Length);
        Show();
        if (notify) OnValueChanged.Invoke(v);
    }

    private string Filter(string v)
    {
        bool ok = true;
        for (int i = 0; i < v.Length && ok; i++) ok = Allowed(v[i], i);
        if (ok) return v;
        var sb = new System.Text.StringBuilder(v.Length);
        for (int i = 0; i < v.Length; i++) if (Allowed(v[i], sb.Length)) sb.Append(v[i]);
        return sb.ToString();
    }

    private bool Allowed(char c, int at)
    {
        if (c == '\n') return MultiLine && ContentType == InputContent.Standard;
        if (c < 32 || c == 127 || char.IsSurrogate(c)) return false;
        return ContentType switch
        {
            InputContent.Integer => char.IsAsciiDigit(c) || (c == '-' && at == 0),
            InputContent.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    private void Show()
    {
        if (TextComponent is { } t) t.Value = _value;
        if (Placeholder is { } p) p.Enabled = _value.Length == 0;
    }

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable) return;
        UiSystem.For(Runtime).SetFocus(this);
        IsFocused = true;
        _caret = _value.Length;
        _blink = 0;
    }

    /// <summary>Ends the edit (if focused) and fires <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UiSystem.For(Runtime).ClearFocus(this);
        OnEndEdit.Invoke(_value);
    }

    internal void LoseFocus() => EndEdit();

    protected override void Clicked(PointerEvent e)
    {
        if (!IsFocused) Focus();
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!IsFocused) return;
        if (!IsInteractable) { EndEdit(); return; }
        var input = Runtime.Input;
        float dt = Runtime.TimeState.UnscaledDeltaTime;
        _blink += dt;

        foreach (char c in input.Typed) Insert(c);

        if (input.GetKeyDown(Key.Escape) || (input.GetKeyDown(Key.Enter) && !MultiLine)) { EndEdit(); return; }
        if (input.GetKeyDown(Key.Enter)) Insert('\n');

        Key[] keys = EditKeys;
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k)) { _repeatKey = k; _repeatWait = 0.45f; Edit(k); }
        }
        if (_repeatKey != Key.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = Key.None;
            else if (!input.GetKeyDown(_repeatKey))
            {
                _repeatWait -= dt;
                while (_repeatWait <= 0) { Edit(_repeatKey); _repeatWait += 0.05f; }
            }
        }
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private void Insert(char c)
    {
        if (c == '\n' && !MultiLine)
        {
            // A pasted line break in a one-line field: a space, unless one is there already.
            int before = CaretPosition;
            if (before > 0 && _value[before - 1] == ' ') return;
            c = ' ';
        }
        if (!Allowed(c, _caret)) return;
        if (_limit > 0 && _value.Length >= _limit) return;
        int at = CaretPosition;
        _caret = at + 1;
        _blink = 0;
        Set(_value.Insert(at, c.ToString()), notify: true);
    }

    private void Edit(Key k)
    {
        int at = CaretPosition;
        _blink = 0;
        switch (k)
        {
            case Key.Backspace when at > 0:
                _caret = at - 1;
                Set(_value.Remove(at - 1, 1), notify: true);
                break;
            case Key.Delete when at < _value.Length:
                Set(_value.Remove(at, 1), notify: true);
                break;
            case Key.Left: _caret = Math.Max(0, at - 1); break;
            case Key.Right: _caret = Math.Min(_value.Length, at + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _value.Length; break;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (InputField)source;
        OnValueChanged.CopyListenersFrom(s.OnValueChanged);
        OnEndEdit.CopyListenersFrom(s.OnEndEdit);
        IsFocused = false;
    }
}
