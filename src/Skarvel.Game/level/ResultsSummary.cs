using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>The head of the results card: which level it was, how long the ride took and the stars it lit.</summary>
public sealed class ResultsSummary : Component
{
    public Text? levelText;
    public Text? nameText;
    public Text? timeText;
    /// <summary>The three stars, left to right.</summary>
    public List<Image> starImages = new();
    public AudioSource? audioSource;
    public AudioClip? starSound;

    /// <summary>Stars lit on this screen (0 to 3).</summary>
    public int StarsShown { get; private set; }

    public void Show(int level, float seconds, int stars, bool completed)
    {
        if (levelText is not null) levelText.Value = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.Value = LevelCatalog.Level(level)?.Name.ToUpperInvariant() ?? "";
        if (timeText is not null) timeText.Value = "TIME  " + FormatTime(seconds);
        StarsShown = Math.Clamp(stars, 0, starImages.Count);
        for (int i = 0; i < starImages.Count; i++)
        {
            var img = starImages[i];
            bool lit = i < StarsShown;
            img.Sprite = lit ? Art.StarFilled : Art.StarEmpty;
            img.Color = lit ? Color.White : new Color(1f, 1f, 1f, completed ? 0.9f : 0.6f);
            // Each star pops in after the one before; lit ones ring.
            img.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
            float delay = 0.35f + 0.22f * i;
            var pop = img.Transform.Scale(new Vector3(1f, 1f, 1f), 0.45f).SetEase(Ease.OutBack).SetDelay(delay);
            if (lit && audioSource is not null) pop.OnStart(() => audioSource.PlayOneShot(starSound, 0.55f));
        }
    }

    /// <summary>A wager race without its own results: no level, no stars.</summary>
    public void ShowRace()
    {
        if (levelText is not null) levelText.Value = "RACE OVER";
        if (nameText is not null) nameText.Value = "";
        if (timeText is not null) timeText.Value = "";
        foreach (var img in starImages) img.Entity.SetActive(false);
    }

    /// <summary>"1:05.3": minutes, seconds and tenths (no minutes under one minute: "42.7 s").</summary>
    public static string FormatTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int tenths = (int)MathF.Round(seconds * 10f);
        int m = tenths / 600, s = tenths / 10 % 60, t = tenths % 10;
        return m > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}.{t}")
            : string.Create(CultureInfo.InvariantCulture, $"{s}.{t} s");
    }
}
