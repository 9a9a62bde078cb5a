using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>The settings panel: what it changes is applied at once, kept in the preferences, and applied again at the next start.</summary>
public sealed class SettingsTests : IDisposable
{
    private LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose()
    {
        _f.Dispose();
        Device.SystemMemoryOverride = null;
    }

    private SettingsPanel OpenFromMainMenu()
    {
        Rt.OpenMainMenu();
        Rt.Button("Settings").Click();
        Rt.RunFrames(1);
        var sp = Rt.FindObjectOfType<SettingsPanel>()!;
        Assert.True(sp.IsOpen);
        return sp;
    }

    /// <summary>
    /// Closes the game (the store written out) and starts it again with that store: a fresh engine and process
    /// state, the preferences file put back, and the start-up scene run as at a start.
    /// </summary>
    private void Restart()
    {
        Preferences.Save();
        string saved = File.ReadAllText(Preferences.FilePath);
        _f.Dispose();
        Device.QualityLevel = 2;
        Device.TargetFrameRate = 123;
        AudioSettings.Reset();
        _f = new LevelFixture();
        File.WriteAllText(Preferences.FilePath, saved);
        Preferences.Load();
        SingltonClass.Instance = null;
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.Frame(1f / 60f);
    }

    [Fact]
    public void Volumes_quality_and_keys_set_in_the_panel_hold_after_a_restart()
    {
        Device.SystemMemoryOverride = 16384; // a machine that would pick the high tier by itself
        var sp = OpenFromMainMenu();
        for (int i = 0; i < 3; i++) Rt.Button("MUSIC down").Click();
        Rt.Button("EFFECTS down").Click();
        Rt.Button("Quality LOW").Click();
        Assert.Equal((0, 30), (Device.QualityLevel, Device.TargetFrameRate));
        Assert.Equal((0.4f, 0.9f), (AudioSettings.MusicVolume, AudioSettings.EffectsVolume));
        Assert.Equal("40%", sp.musicValue!.Value);
        sp.StartCapture(ScriptControl.Throttle);
        Press(Rt, Key.K);
        Assert.Equal("K / D", GameSettings.KeysText(ScriptControl.Throttle));
        Assert.True(Replay.GhostRider.On);
        Rt.Button("Ghost").Click();
        Assert.Equal("GHOST: OFF", Rt.Button("Ghost").GetComponentInChildren<Text>()!.Value);

        Restart();
        var rt = Rt;
        {
            Assert.False(Replay.GhostRider.On);
            Assert.Equal((0, 30), (Device.QualityLevel, Device.TargetFrameRate));
            Assert.Equal((0.4f, 0.9f), (AudioSettings.MusicVolume, AudioSettings.EffectsVolume));
            // The new key drives the bike; the old one no longer does.
            LevelSelection.CurrentLevel = 1;
            rt.Scenes.LoadNow(SceneNames.GamePlay);
            rt.RunFrames(3);
            var controls = rt.FindObjectOfType<LevelControls>()!;
            rt.Input.SetKey(Key.K, true);
            Assert.True(controls.IsHeld(ScriptControl.Throttle));
            rt.Input.SetKey(Key.K, false);
            rt.Input.SetKey(Key.Right, true);
            Assert.False(controls.IsHeld(ScriptControl.Throttle));
            rt.Input.SetKey(Key.Right, false);
        }
    }

    [Theory]
    [InlineData(null, 16384, 2)] // nothing stored: the machine's tier
    [InlineData(0, 16384, 0)]    // a stored low tier holds from the first frame on
    [InlineData(1, 1024, 1)]
    public void The_start_applies_the_stored_quality(int? stored, int mb, int tier)
    {
        Device.SystemMemoryOverride = mb;
        Device.QualityLevel = tier == 2 ? 0 : 2; // anything but the expected tier
        if (stored is int s) File.WriteAllText(Preferences.FilePath, $"{{ \"int\": {{ \"GraphicsQuality\": {s} }} }}");
        Preferences.Load();
        SingltonClass.Instance = null;
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.RunFrames(2);
        Assert.Equal(tier, Device.QualityLevel);
    }

    [Fact]
    public void The_music_slider_moves_music_only_and_the_effects_slider_the_rest()
    {
        Rt.OpenMainMenu();
        var music = MainMenu.instance!.audiosource!;
        var clicks = SoundManager.instance!.coinsBet!;
        float m0 = music.AudibleVolume, c0 = clicks.AudibleVolume;
        GameSettings.SetMusicVolume(0);
        Assert.Equal((0f, c0), (music.AudibleVolume, clicks.AudibleVolume));
        GameSettings.SetMusicVolume(GameSettings.VolumeSteps);
        GameSettings.SetEffectsVolume(5);
        Assert.Equal(m0 / (GameSettings.DefaultMusic / 10f), music.AudibleVolume, 3);
        Assert.Equal(c0 * 0.5f, clicks.AudibleVolume, 3);
    }

    [Theory]
    // control, key pressed, throttle keys after, brake keys after, accepted
    [InlineData(ScriptControl.Throttle, Key.K, "K / D", "LEFT / A", true)]
    [InlineData(ScriptControl.Throttle, Key.A, "A / D", "LEFT", true)]     // a key taken from another control leaves it
    [InlineData(ScriptControl.Throttle, Key.D, "D", "LEFT / A", true)]      // its own second key moves up, once
    [InlineData(ScriptControl.Throttle, Key.P, "RIGHT / D", "LEFT / A", false)] // the pause key stays the pause key
    [InlineData(ScriptControl.Brake, Key.Enter, "RIGHT / D", "LEFT / A", false)]
    public void Rebinding_keeps_each_key_on_one_control(ScriptControl c, Key key, string throttle, string brake, bool accepted)
    {
        Assert.Equal(accepted, GameSettings.Rebind(c, key));
        Assert.Equal((throttle, brake), (GameSettings.KeysText(ScriptControl.Throttle), GameSettings.KeysText(ScriptControl.Brake)));
        GameSettings.ResetBindings();
        Assert.Equal("RIGHT / D", GameSettings.KeysText(ScriptControl.Throttle));
    }

    [Fact]
    public void Damaged_stored_keys_fall_back_to_the_defaults()
    {
        Preferences.SetString("Keys.Throttle", "Escape,D");
        Preferences.SetString("Keys.Brake", "Banana,A");
        Preferences.SetString("Keys.Jump", "J,None");
        GameSettings.Forget();
        Assert.Equal(("RIGHT / D", "LEFT / A", "J"),
            (GameSettings.KeysText(ScriptControl.Throttle), GameSettings.KeysText(ScriptControl.Brake), GameSettings.KeysText(ScriptControl.Jump)));
    }

    [Fact]
    public void Escape_while_a_key_is_awaited_keeps_the_old_key_and_the_panel()
    {
        var sp = OpenFromMainMenu();
        Rt.Button("Keys").Click();
        Rt.RunFrames(1);
        Rt.Button("Keys BRAKE").Click();
        Rt.RunFrames(1);
        Assert.Equal("PRESS A KEY...", sp.keyLabels[1]!.Value);
        Press(Rt, Key.Escape);
        Assert.Null(sp.Capturing);
        Assert.Equal("LEFT / A", sp.keyLabels[1]!.Value);
        Assert.True(sp.keysPage!.ActiveSelf);
        Press(Rt, Key.Escape);
        Assert.False(sp.keysPage.ActiveSelf);
        Assert.True(sp.IsOpen);
        Press(Rt, Key.Escape);
        Assert.False(sp.IsOpen);
    }

    [Fact]
    public void Full_screen_is_asked_of_the_window_and_kept()
    {
        var sp = OpenFromMainMenu();
        Rt.Button("Full screen").Click();
        Assert.True(Screen.FullScreen); // headless: at once
        Assert.True(GameSettings.FullScreen);
        Rt.Button("Windowed").Click();
        Assert.False(GameSettings.FullScreen);
        Assert.True(sp.IsOpen);
    }

    internal static void Press(Runtime rt, Key k)
    {
        rt.Input.SetKey(k, true);
        rt.RunFrames(1);
        rt.Input.SetKey(k, false);
        rt.RunFrames(1);
    }
}

/// <summary>Every screen has its music, and the kit's clicks reach the menus' effect player from the title on.</summary>
public sealed class ScreenSoundTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu, 0.5f)]        // the title (terms) screen
    [InlineData(SceneNames.VehicleSelection, 0.5f)]
    [InlineData(SceneNames.LevelSelection, 0.5f)]
    [InlineData(SceneNames.GamePlay, 0.5f)]
    [InlineData(SceneNames.GameOver, 3.5f)]        // after the result's jingle
    public void Each_screen_plays_its_music(string scene, float after)
    {
        using var f = new LevelFixture();
        GameOver.leveldone = scene == SceneNames.GameOver;
        SingltonClass.Instance!.isMultiplayer = false;
        f.Rt.Scenes.LoadNow(scene);
        f.Rt.RunFor(after);
        var music = f.Rt.FindObjectsOfType<AudioSource>().Where(s => s.IsMusic).ToList();
        Assert.Contains(music, s => s.IsPlaying);
        Assert.True(SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is not null, "no effect player for the clicks");
    }
}
