using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>
/// Dresses one level button after its page is filled: the level's name and landscape, a lock on a locked
/// level, a tick on a passed one and a play tag with a shine on the next one. The button's number, sprite and
/// interactability come from the level selection; this only follows them.
/// </summary>
public sealed class LevelCard : Component
{
    public Button? button;
    public Image? preview;
    public Image? lockIcon;
    public Image? tick;
    public Entity? playTag;
    public Text? levelName;
    public Text? caption;
    public Shine? shine;
    /// <summary>The level's best run: its stars and time, shown when there is one.</summary>
    public Entity? bestStrip;
    public Text? bestTime;
    public readonly List<Image> bestStars = new();

    private static readonly Color LockedTint = new(0.42f, 0.45f, 0.58f);

    public void Refresh(LevelSelection ls)
    {
        if (button is null || LevelSelection.NumberText(button) is not { } number) return;
        int n = int.TryParse(number.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        var sprite = (button.TargetGraphic as Image)?.Sprite;
        bool open = button.Interactable;
        bool next = open && sprite is not null && sprite == ls.unlockedButton;
        bool done = sprite is not null && sprite == ls.playedButton;

        var envs = LevelCatalog.Environments;
        var level = LevelCatalog.Level(n);
        bool exists = level is not null;
        // A level whose file is broken keeps its place in the career, locked, until the file is mended.
        bool unavailable = !exists && n >= 1 && n <= LevelCatalog.Count;
        if (levelName is not null) levelName.Value = level?.Name.ToUpperInvariant() ?? (unavailable ? "" : "COMING SOON");
        if (caption is not null) caption.Value = unavailable ? "UNAVAILABLE" : "LEVEL";
        if (preview is not null)
        {
            preview.Sprite = exists && envs.Count > 0
                ? LevelSelectionArt.Landscape(envs[GamePlay.EnvironmentFor(false, n - 1, envs.Count)])
                : LevelSelectionArt.Unknown;
            preview.Color = open ? Color.White : LockedTint;
        }
        lockIcon?.Entity.SetActive(!open);
        tick?.Entity.SetActive(done && open);
        playTag?.SetActive(next);
        if (levelName is not null) levelName.Color = open ? Color.White : new Color(0.78f, 0.82f, 0.92f, 0.85f);
        number.Color = open ? Color.White : new Color(0.78f, 0.82f, 0.92f, 0.85f);
        if (caption is not null) caption.Color = open ? (next ? new Color(1f, 0.97f, 0.85f) : Widgets.Soft) : new Color(0.7f, 0.75f, 0.88f, 0.8f);
        ShowBest(open ? Replay.BestRuns.BestOfLevel(n) : null);
        if (shine is not null)
        {
            shine.Enabled = next;
            if (next) shine.Play();
        }
    }

    private void ShowBest(Replay.BestRun? best)
    {
        if (bestStrip is null) return;
        bestStrip.SetActive(best is not null);
        if (best is null) return;
        if (bestTime is not null) bestTime.Value = ResultsSummary.FormatTime((float)best.Time);
        for (int i = 0; i < bestStars.Count; i++) bestStars[i].Sprite = i < best.Stars ? Art.StarFilled : Art.StarEmpty;
    }
}

/// <summary>Under the cards: which levels the page holds, and a dot for each page of the career.</summary>
public sealed class PageIndicator : Component
{
    public Text? label;
    public readonly List<Image> dots = new();

    private static readonly Color Lit = new(1f, 0.8f, 0.22f);
    private static readonly Color Dim = new(0.45f, 0.5f, 0.72f, 0.7f);

    public void Refresh(LevelSelection ls)
    {
        if (label is not null)
            label.Value = string.Create(CultureInfo.InvariantCulture, $"LEVELS {ls.start + 1} - {ls.start + 4}");
        int page = ls.start / 4;
        for (int i = 0; i < dots.Count; i++)
        {
            dots[i].Color = i == page ? Lit : Dim;
            dots[i].Transform.LocalScale = i == page ? new Vector3(1.3f, 1.3f, 1f) : Vector3.One;
        }
    }
}

/// <summary>A gentle endless pulse in size (the play tag on the next level), on unscaled time.</summary>
public sealed class Breathe : Component
{
    public float amount = 0.07f;
    public float speed = 4f;
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        float s = 1f + amount * MathF.Sin(_t * speed);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The arrow keys (and A, D) turn the career pages while they are the panel in front.</summary>
public sealed class PageKeys : Component
{
    public LevelSelection? selection;
    public StackPanel? panel;
    public PanelStack? stack;

    protected override void OnFrame()
    {
        if (selection is null || stack is null || stack.Busy || stack.Top != panel) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) Turn(selection.Left);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) Turn(selection.Right);
    }

    private static void Turn(Action page)
    {
        Widgets.ClickSound();
        page();
    }
}
