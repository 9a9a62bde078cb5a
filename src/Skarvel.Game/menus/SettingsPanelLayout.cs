using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>The settings panel's layout, in canvas units of the 1280 x 720 screen: one row a setting, and the keys page.</summary>
public static class SettingsPanelLayout
{
    // Rows by the depth of their middle below the card's top; the controls start at one column on the right.
    private const float LabelX = -250, FirstRow = 132, RowStep = 82, Column = -118, ColumnWidth = 488;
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
                At(Column + 76 + i * 168, 2, 64), new Vector2(152, 64), ButtonColor.Grey, () => sp.Quality(tier), 26);
        }

        RowLabel(card, 3, "DISPLAY");
        sp.windowButton = Widgets.TextButton(card, "Windowed", "WINDOW", Anchors.Top, At(Column + 118, 3, 64), new Vector2(236, 64), ButtonColor.Grey, () => sp.FullScreen(false), 26);
        sp.fullScreenButton = Widgets.TextButton(card, "Full screen", "FULL SCREEN", Anchors.Top, At(Column + 370, 3, 64), new Vector2(236, 64), ButtonColor.Grey, () => sp.FullScreen(true), 26);

        RowLabel(card, 4, "RIDING");
        Widgets.TextButton(card, "Keys", "DRIVING KEYS", Anchors.Top, At(Column + 118, 4, 64), new Vector2(236, 64), ButtonColor.Blue, sp.OpenKeys, 26);
        sp.ghostButton = Widgets.TextButton(card, "Ghost", "GHOST: ON", Anchors.Top, At(Column + 370, 4, 64), new Vector2(236, 64), ButtonColor.Grey, sp.ToggleGhost, 26);

        Widgets.TextButton(card, "Back", "BACK", Anchors.Bottom, new Vector2(0, 40), new Vector2(260, 72), ButtonColor.Orange, sp.Close, 30);

        sp.keysPage = KeysPage(shade.Transform, sp);
        shade.Entity.SetActive(false);
        return sp;
    }

    /// <summary>The top-anchored place of an element <paramref name="height"/> high, centred on row <paramref name="row"/> at <paramref name="x"/>.</summary>
    private static Vector2 At(float x, int row, float height) => new(x, -(FirstRow + row * RowStep) + height / 2);

    private static void RowLabel(Transform card, int row, string text) =>
        Widgets.Label(card, text + " label", text, 30, Anchors.Top, At(LabelX, row, 56), new Vector2(240, 56), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);

    private static (Slider bar, Text value) VolumeRow(Transform card, int row, string name, Action<int> change)
    {
        RowLabel(card, row, name);
        Widgets.IconButton(card, name + " down", Icon.ArrowLeft, ButtonColor.Blue, Anchors.Top, At(Column + 32, row, 64), 64, () => change(-1));
        var bar = Widgets.ProgressBar(card, name + " bar", Anchors.Top, At(Column + 198, row, 30), new Vector2(240, 30), Widgets.Gold);
        Widgets.IconButton(card, name + " up", Icon.ArrowRight, ButtonColor.Blue, Anchors.Top, At(Column + 354, row, 64), 64, () => change(1));
        var value = Widgets.Label(card, name + " value", "", 28, Anchors.Top, At(Column + 440, row, 44), new Vector2(96, 44), Color.White, bold: true);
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
            float depth = 128 + i * 74;
            Widgets.Label(card, GameSettings.ControlNames[i], GameSettings.ControlNames[i], 28, Anchors.Top, new Vector2(-200, -depth + 26), new Vector2(300, 52), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
            var b = Widgets.TextButton(card, "Keys " + GameSettings.ControlNames[i], "", Anchors.Top, new Vector2(170, -depth + 31), new Vector2(360, 62), ButtonColor.Grey, () => sp.StartCapture(control), 26);
            sp.keyButtons[i] = b;
            sp.keyLabels[i] = b.Entity.GetComponentInChildren<Text>();
        }
        sp.keysHint = Widgets.Label(card, "Hint", "", 22, Anchors.Bottom, new Vector2(0, 124), new Vector2(700, 34), new Color(1, 1, 1, 0.85f));
        Widgets.TextButton(card, "Reset keys", "DEFAULT KEYS", Anchors.Bottom, new Vector2(-150, 40), new Vector2(260, 72), ButtonColor.Red, sp.ResetKeys, 26);
        Widgets.TextButton(card, "Done", "DONE", Anchors.Bottom, new Vector2(150, 40), new Vector2(260, 72), ButtonColor.Orange, () => page.SetActive(false), 30);
        page.SetActive(false);
        return page;
    }
}
