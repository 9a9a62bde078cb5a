using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// The player's settings, kept in the preferences store: music and effects volume, the graphics quality
/// (the one writer of its key), full screen, the window's place, and the driving keys. <see cref="ApplyAll"/>
/// puts them into effect at start; each setter applies its own at once.
/// </summary>
public static class GameSettings
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string FullScreenKey = "FullScreen";
    public const string WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight", WindowXKey = "WindowX", WindowYKey = "WindowY";
    private const string BindingPrefix = "Keys.";

    /// <summary>Volumes are kept as whole steps of ten per cent.</summary>
    public const int VolumeSteps = 10;
    public const int DefaultMusic = 7, DefaultEffects = 10;

    // ---- Volume ----

    public static int MusicVolume => Math.Clamp(Preferences.GetInt(MusicKey, DefaultMusic), 0, VolumeSteps);
    public static int EffectsVolume => Math.Clamp(Preferences.GetInt(EffectsKey, DefaultEffects), 0, VolumeSteps);

    public static void SetMusicVolume(int steps)
    {
        Preferences.SetInt(MusicKey, Math.Clamp(steps, 0, VolumeSteps));
        ApplyVolumes();
    }

    public static void SetEffectsVolume(int steps)
    {
        Preferences.SetInt(EffectsKey, Math.Clamp(steps, 0, VolumeSteps));
        ApplyVolumes();
    }

    public static void ApplyVolumes()
    {
        AudioSettings.MusicVolume = MusicVolume / (float)VolumeSteps;
        AudioSettings.EffectsVolume = EffectsVolume / (float)VolumeSteps;
    }

    // ---- Graphics quality ----

    /// <summary>The tier in use (0 low, 1 medium, 2 high): the stored choice, or the machine's own tier.</summary>
    public static int Quality => Device.QualityLevel;

    /// <summary>Stores the choice and applies it with its frame rate, as the start does.</summary>
    public static void SetQuality(int tier)
    {
        Preferences.SetInt(ApplyQuality.PreferenceKey, Math.Clamp(tier, 0, Device.QualityLevelCount - 1));
        ApplyQuality.ApplyStored();
    }

    public static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];

    // ---- Window ----

    public static bool FullScreen => Preferences.GetInt(FullScreenKey, 0) != 0;

    /// <summary>Asks the window for full screen (or a window) and keeps the choice for the next start.</summary>
    public static void SetFullScreen(bool on)
    {
        Preferences.SetInt(FullScreenKey, on ? 1 : 0);
        Screen.RequestFullScreen(on);
    }

    /// <summary>The window's size and place when the game last closed as a window, or null (never stored, or unusable).</summary>
    public static (int W, int H, int? X, int? Y)? StoredWindow
    {
        get
        {
            if (!Preferences.HasKey(WindowWidthKey) || !Preferences.HasKey(WindowHeightKey)) return null;
            int w = Preferences.GetInt(WindowWidthKey), h = Preferences.GetInt(WindowHeightKey);
            if (w < 320 || h < 180 || w > 16384 || h > 16384) return null;
            int? x = Preferences.HasKey(WindowXKey) ? Preferences.GetInt(WindowXKey) : null;
            int? y = Preferences.HasKey(WindowYKey) ? Preferences.GetInt(WindowYKey) : null;
            return (w, h, x, y);
        }
    }

    private static (int, int, int, int) _seenWindow;
    private static float _seenFor;
    private static bool? _seenFullScreen;

    /// <summary>
    /// Called once a frame in a window: keeps the full-screen state as it changes, and the window's size and place
    /// once they have held still for a second (a window being dragged is not written at every frame).
    /// </summary>
    public static void TrackWindow(float dt, bool rememberPlace = true)
    {
        if (_seenFullScreen != Screen.FullScreen)
        {
            if (_seenFullScreen is not null) Preferences.SetInt(FullScreenKey, Screen.FullScreen ? 1 : 0);
            _seenFullScreen = Screen.FullScreen;
        }
        if (!rememberPlace) return;
        var now = (Screen.WindowedWidth, Screen.WindowedHeight, Screen.WindowX, Screen.WindowY);
        if (now != _seenWindow) { _seenWindow = now; _seenFor = 0f; return; }
        _seenFor += dt;
        if (_seenFor < 1f || _seenFor - dt >= 1f) return;
        StoreWindow();
    }

    /// <summary>Keeps the window's size and place now (at the end of a run, and once it has held still).</summary>
    public static void StoreWindow()
    {
        if (Screen.WindowedWidth < 320 || Screen.WindowedHeight < 180) return;
        SetIfChanged(WindowWidthKey, Screen.WindowedWidth);
        SetIfChanged(WindowHeightKey, Screen.WindowedHeight);
        SetIfChanged(WindowXKey, Screen.WindowX);
        SetIfChanged(WindowYKey, Screen.WindowY);
    }

    private static void SetIfChanged(string key, int value)
    {
        if (!Preferences.HasKey(key) || Preferences.GetInt(key) != value) Preferences.SetInt(key, value);
    }

    // ---- Driving keys ----

    /// <summary>The two keys of each control, in <see cref="ScriptControl"/> order: the arrows and the letters out of the box.</summary>
    public static readonly (Key First, Key Second)[] DefaultBindings =
    [
        (Key.Right, Key.D), (Key.Left, Key.A), (Key.Up, Key.W), (Key.Down, Key.S), (Key.Space, Key.None),
    ];

    public static readonly string[] ControlNames = ["THROTTLE", "BRAKE", "LEAN BACK", "LEAN FORWARD", "JUMP"];

    /// <summary>Keys that keep their own meaning everywhere and cannot drive the bike.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.Enter, Key.Tab, Key.P, Key.F11, Key.F12, Key.None];

    private static readonly (Key, Key)[] Bound = ((Key, Key)[])DefaultBindings.Clone();
    private static bool _bindingsRead;

    public static (Key First, Key Second) Binding(ScriptControl c)
    {
        if (!_bindingsRead) ReadBindings();
        return Bound[(int)c];
    }

    /// <summary>True while a key of the control is held.</summary>
    public static bool Held(InputState input, ScriptControl c)
    {
        var (a, b) = Binding(c);
        return (a != Key.None && input.GetKey(a)) || (b != Key.None && input.GetKey(b));
    }

    /// <summary>
    /// Makes <paramref name="key"/> the control's first key. A key another control used leaves that control
    /// (a key drives one control only). Reserved keys are refused.
    /// </summary>
    public static bool Rebind(ScriptControl c, Key key)
    {
        if (Array.IndexOf(Reserved, key) >= 0) return false;
        if (!_bindingsRead) ReadBindings();
        for (int i = 0; i < Bound.Length; i++)
        {
            if (i == (int)c) continue;
            if (Bound[i].Item1 == key) Bound[i].Item1 = Key.None;
            if (Bound[i].Item2 == key) Bound[i].Item2 = Key.None;
        }
        var (_, second) = Bound[(int)c];
        Bound[(int)c] = (key, second == key ? Key.None : second);
        WriteBindings();
        return true;
    }

    public static void ResetBindings()
    {
        Array.Copy(DefaultBindings, Bound, Bound.Length);
        _bindingsRead = true;
        for (int i = 0; i < Bound.Length; i++) Preferences.DeleteKey(BindingPrefix + (ScriptControl)i);
    }

    /// <summary>A control's keys as the screens show them: "RIGHT / D".</summary>
    public static string KeysText(ScriptControl c)
    {
        var (a, b) = Binding(c);
        string first = KeyName(a), second = KeyName(b);
        if (a == Key.None) return b == Key.None ? "-" : second;
        return b == Key.None ? first : $"{first} / {second}";
    }

    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        Key.LeftShift => "L-SHIFT", Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL", Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT", Key.RightAlt => "R-ALT",
        Key.PageUp => "PG UP", Key.PageDown => "PG DOWN",
        _ => k.ToString().ToUpperInvariant(),
    };

    // Stored as "First,Second" key names; anything unreadable keeps the default of that control.
    private static void ReadBindings()
    {
        _bindingsRead = true;
        Array.Copy(DefaultBindings, Bound, Bound.Length);
        for (int i = 0; i < Bound.Length; i++)
        {
            string text = Preferences.GetString(BindingPrefix + (ScriptControl)i, "");
            var parts = text.Split(',');
            if (parts.Length != 2) continue;
            if (!Enum.TryParse(parts[0], out Key a) || !Enum.IsDefined(a) || !Enum.TryParse(parts[1], out Key b) || !Enum.IsDefined(b)) continue;
            if (a != Key.None && Array.IndexOf(Reserved, a) >= 0) continue;
            if (b != Key.None && Array.IndexOf(Reserved, b) >= 0) continue;
            Bound[i] = (a, b);
        }
    }

    private static void WriteBindings()
    {
        for (int i = 0; i < Bound.Length; i++)
            Preferences.SetString(BindingPrefix + (ScriptControl)i, $"{Bound[i].Item1},{Bound[i].Item2}");
    }

    /// <summary>Forgets what was read from the store (a new data folder, a fresh start).</summary>
    public static void Forget()
    {
        _bindingsRead = false;
        _seenFullScreen = null;
        _seenWindow = default;
        _seenFor = 0f;
    }

    /// <summary>Reads every setting again from the store and applies it (the start of a run, and tests of a restart).</summary>
    public static void ApplyAll()
    {
        Forget();
        ApplyVolumes();
        ApplyQuality.ApplyStored();
    }
}
