using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>The settings panel's layout, in canvas units of the 1280 x 720 screen: one row a setting, and the keys page.</summary>
public static class SettingsPanelLayout
{
    private const float LabelX = -250, RowTop = -112, RowStep = 92;
    private static readonly Vector2 PanelSize = new(820, 620);

    /// <summary>Builds the closed panel over the whole canvas, as a panel of the canvas's stack.</summary>
    public static SettingsPanel Build(Transform canvasRoot)
    {
        var shade = Widgets.Shade(canvasRoot, "Settings", 0.62f);
        var sp = shade.Entity.AddComponent<SettingsPanel>();
        StackPanel.On(shade.Entity);
        var card = Widgets.Panel(shade.Transform, "Card", Anchors.Center, Vector2.Zero, PanelSize).Transform;
        Widgets.Ribbon(card, "SETTINGS", ButtonColor.Purple, 380);

        (sp.musicBar, sp.musicValue) = VolumeRow(card, 0, "MUSIC", sp.Music);
        (sp.effectsBar, sp.effectsValue) = VolumeRow(card, 1, "EFFECTS", sp.Effects);

        RowLabel(card, 2, "GRAPHICS");
        for (int i = 0; i < 3; i++)
        {
            int tier = i;
            sp.qualityButtons[i] = Widgets.TextButton(card, "Quality " + GameSettings.QualityNames[i], GameSettings.QualityNames[i], Anchors.Top,
                new Vector2(-20 + i * 170, Row(2)), new Vector2(156, 64), ButtonColor.Grey, () => sp.Quality(tier), 26);
        }

        RowLabel(card, 3, "DISPLAY");
        sp.windowButton = Widgets.TextButton(card, "Windowed", "WINDOW", Anchors.Top, new Vector2(15, Row(3)), new Vector2(226, 64), ButtonColor.Grey, () => sp.FullScreen(false), 26);
        sp.fullScreenButton = Widgets.TextButton(card, "Full screen", "FULL SCREEN", Anchors.Top, new Vector2(255, Row(3)), new Vector2(226, 64), ButtonColor.Grey, () => sp.FullScreen(true), 26);

        RowLabel(card, 4, "CONTROLS");
        Widgets.TextButton(card, "Keys", "DRIVING KEYS", Anchors.Top, new Vector2(135, Row(4)), new Vector2(466, 64), ButtonColor.Blue, sp.OpenKeys, 26);

        Widgets.TextButton(card, "Back", "BACK", Anchors.Bottom, new Vector2(0, 56), new Vector2(260, 72), ButtonColor.Orange, sp.Close, 30);

        sp.keysPage = KeysPage(shade.Transform, sp);
        shade.Entity.SetActive(false);
        return sp;
    }

    private static float Row(int i) => RowTop - i * RowStep;

    private static void RowLabel(Transform card, int row, string text) =>
        Widgets.Label(card, text + " label", text, 30, Anchors.Top, new Vector2(LabelX, Row(row)), new Vector2(240, 56), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);

    private static (Slider bar, Text value) VolumeRow(Transform card, int row, string name, Action<int> change)
    {
        RowLabel(card, row, name);
        float y = Row(row);
        Widgets.IconButton(card, name + " down", Icon.ArrowLeft, ButtonColor.Blue, Anchors.Top, new Vector2(-70, y), 64, () => change(-1));
        var bar = Widgets.ProgressBar(card, name + " bar", Anchors.Top, new Vector2(110, y), new Vector2(260, 30), Widgets.Gold);
        Widgets.IconButton(card, name + " up", Icon.ArrowRight, ButtonColor.Blue, Anchors.Top, new Vector2(290, y), 64, () => change(1));
        var value = Widgets.Label(card, name + " value", "", 28, Anchors.Top, new Vector2(350, y), new Vector2(90, 44), Color.White, bold: true, align: TextAlign.MiddleLeft);
        return (bar, value);
    }

    // The driving keys: one row a control with its keys on a button that waits for the new key.
    private static Entity KeysPage(Transform shadeRoot, SettingsPanel sp)
    {
        var page = Widgets.Shade(shadeRoot, "Driving keys", 0.3f).Entity;
        StackPanel.On(page, back: () =>
        {
            // Back while a key is awaited only stops the wait (the capture takes that key itself).
            if (sp.Capturing is null) page.SetActive(false);
        });
        var card = Widgets.Panel(page.Transform, "Card", Anchors.Center, Vector2.Zero, PanelSize).Transform;
        Widgets.Ribbon(card, "DRIVING KEYS", ButtonColor.Blue, 420);
        for (int i = 0; i < 5; i++)
        {
            var control = (ScriptControl)i;
            float y = -104 - i * 78;
            Widgets.Label(card, GameSettings.ControlNames[i], GameSettings.ControlNames[i], 28, Anchors.Top, new Vector2(-210, y), new Vector2(300, 52), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
            var b = Widgets.TextButton(card, "Keys " + GameSettings.ControlNames[i], "", Anchors.Top, new Vector2(170, y), new Vector2(340, 62), ButtonColor.Grey, () => sp.StartCapture(control), 26);
            sp.keyButtons[i] = b;
            sp.keyLabels[i] = b.Entity.GetComponentInChildren<Text>();
        }
        sp.keysHint = Widgets.Label(card, "Hint", "", 22, Anchors.Bottom, new Vector2(0, 134), new Vector2(700, 34), new Color(1, 1, 1, 0.85f));
        Widgets.TextButton(card, "Reset keys", "DEFAULT KEYS", Anchors.Bottom, new Vector2(-150, 56), new Vector2(260, 72), ButtonColor.Red, sp.ResetKeys, 26);
        Widgets.TextButton(card, "Done", "DONE", Anchors.Bottom, new Vector2(150, 56), new Vector2(260, 72), ButtonColor.Orange, () => page.SetActive(false), 30);
        page.SetActive(false);
        return page;
    }
}
