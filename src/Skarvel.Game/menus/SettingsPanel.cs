using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// The settings, from the main menu and from the level's pause panel: music and effects volume, graphics
/// quality, window or full screen, and a page of driving keys to rebind. Every change is kept in the
/// preferences store and applies at once (<see cref="GameSettings"/>). Back (Escape, the pad's B) closes a page.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicBar, effectsBar;
    public Text? musicValue, effectsValue;
    public readonly Button?[] qualityButtons = new Button?[3];
    public Button? windowButton, fullScreenButton;
    /// <summary>Switches the see-through rider of the best run on and off.</summary>
    public Button? ghostButton;
    public Entity? keysPage;
    public readonly Text?[] keyLabels = new Text?[5];
    public readonly Button?[] keyButtons = new Button?[5];
    public Text? keysHint;

    /// <summary>The control waiting for its new key, or null.</summary>
    public ScriptControl? Capturing { get; private set; }
    private int _capturedAt;
    private Runtime? _hooked;

    public bool IsOpen => Entity.ActiveSelf;
    public void Open() => Entity.SetActive(true);
    public void Close() => Entity.SetActive(false);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopCapture();
    protected override void OnDestroyed() => StopCapture();

    public void Refresh()
    {
        ShowVolume(musicBar, musicValue, GameSettings.MusicVolume);
        ShowVolume(effectsBar, effectsValue, GameSettings.EffectsVolume);
        for (int i = 0; i < qualityButtons.Length; i++) Choose(qualityButtons[i], GameSettings.Quality == i);
        bool full = Screen.FullScreenRequest ?? Screen.FullScreen;
        Choose(windowButton, !full);
        Choose(fullScreenButton, full);
        bool ghost = Replay.GhostRider.On;
        Choose(ghostButton, ghost);
        if (ghostButton?.GetComponentInChildren<Text>() is { } ghostText) ghostText.Value = ghost ? "GHOST: ON" : "GHOST: OFF";
        for (int i = 0; i < keyLabels.Length; i++)
        {
            bool waiting = Capturing == (ScriptControl)i;
            if (keyLabels[i] is { } t) t.Value = waiting ? "PRESS A KEY..." : GameSettings.KeysText((ScriptControl)i);
            // The row that waits for its key stands out.
            if (keyButtons[i]?.TargetGraphic is Image img) img.Sprite = Art.Button(waiting ? ButtonColor.Yellow : ButtonColor.Grey);
        }
        if (keysHint is not null)
            keysHint.Value = Capturing is null ? "Pick a control, then press its new key." : "Press the new key (Escape keeps the old one).";
    }

    private static void ShowVolume(Slider? bar, Text? value, int steps)
    {
        if (bar is not null) bar.Value = steps / (float)GameSettings.VolumeSteps;
        if (value is not null) value.Value = steps == 0 ? "OFF" : $"{steps * 100 / GameSettings.VolumeSteps}%";
    }

    // The chosen one of a row of choices is green, the others grey.
    private static void Choose(Button? b, bool chosen)
    {
        if (b?.TargetGraphic is Image img) img.Sprite = Art.Button(chosen ? ButtonColor.Green : ButtonColor.Grey);
    }

    public void Music(int by)
    {
        GameSettings.SetMusicVolume(GameSettings.MusicVolume + by);
        Refresh();
    }

    public void Effects(int by)
    {
        GameSettings.SetEffectsVolume(GameSettings.EffectsVolume + by);
        Refresh();
    }

    public void Quality(int tier)
    {
        GameSettings.SetQuality(tier);
        Refresh();
    }

    public void FullScreen(bool on)
    {
        GameSettings.SetFullScreen(on);
        Refresh();
    }

    public void OpenKeys() => keysPage?.SetActive(true);

    public void ToggleGhost()
    {
        Replay.GhostRider.On = !Replay.GhostRider.On;
        Refresh();
    }

    public void ResetKeys()
    {
        StopCapture();
        GameSettings.ResetBindings();
        Refresh();
    }

    // ---- Rebinding ----

    /// <summary>The control's button: the next key pressed becomes its key.</summary>
    public void StartCapture(ScriptControl c)
    {
        Capturing = c;
        _capturedAt = Time.FrameCount;
        FocusNavigator.Hold = true;
        if (_hooked is null)
        {
            _hooked = Runtime;
            _hooked.PreFrame += ReadKey;
        }
        Refresh();
    }

    private void StopCapture()
    {
        if (Capturing is null && _hooked is null) return;
        Capturing = null;
        FocusNavigator.Hold = false;
        if (_hooked is not null) _hooked.PreFrame -= ReadKey;
        _hooked = null;
        if (IsAlive) Refresh();
    }

    private void ReadKey()
    {
        if (!IsAlive || Capturing is not { } c || Time.FrameCount == _capturedAt) return;
        var input = Runtime.Input;
        if (input.UseKeyDown(Key.Escape) | input.UsePadButtonDown(PadButton.B)) { StopCapture(); return; }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.GetKeyDown(k)) continue;
            // A reserved key keeps its own meaning; the wait goes on.
            if (!GameSettings.Rebind(c, k)) continue;
            input.UseKeyDown(k);
            Widgets.ClickSound();
            StopCapture();
            return;
        }
    }
}
