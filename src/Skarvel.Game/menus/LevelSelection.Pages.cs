using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The career pages: four level buttons a page, and starting the chosen level.</summary>
public partial class LevelSelection
{
    /// <summary>The four level buttons of a page, in order; each has a text child "Label" with its number.</summary>
    public List<Button> levels = new();
    /// <summary>Look of the next level to play.</summary>
    public Sprite? unlockedButton;
    /// <summary>Look of a passed level.</summary>
    public Sprite? playedButton;
    /// <summary>Number of levels before the page shown (0, 4, 8, ...).</summary>
    public int start;
    /// <summary>Called after a page has been filled, so the cards can dress themselves.</summary>
    public Action? pageFilled;

    /// <summary>Next page; there is no last one (past the last level every button is locked).</summary>
    public void Right()
    {
        start += 4;
        FillPage(paging: true);
    }

    /// <summary>Previous page; on the first page it only redraws it.</summary>
    public void Left()
    {
        if (start > 0) start -= 4;
        FillPage(paging: true);
    }

    /// <summary>A level button: take its number; an unlocked level starts behind the loading transition.</summary>
    public void PlayLevel(Button button)
    {
        if (LoadingTransition.Pending(Loading)) return;
        if (NumberText(button) is not { } text || !int.TryParse(text.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return;
        CurrentLevel = number;
        if (number > LevelsUnlocked || !LevelData.LevelCatalog.IsAvailable(number)) return;
        Loading?.SetActive(true);
        StartRoutine(LoadingDelay());
    }

    /// <summary>The number text of a level button (found even while its page is hidden).</summary>
    public static Text? NumberText(Button button) => button.Transform.Find("Label")?.Entity.GetComponent<Text>();

    /// <summary>
    /// Numbers, interactability and sprites of the four buttons. The page made on arrival marks only the next
    /// level; passed levels get their look once the player pages.
    /// </summary>
    private void FillPage(bool paging)
    {
        int unlocked = LevelsUnlocked;
        for (int i = 0; i < levels.Count && i < 4; i++)
        {
            var b = levels[i];
            int number = start + i + 1;
            if (NumberText(b) is { } text) text.Value = number.ToString(CultureInfo.InvariantCulture);
            b.Interactable = number <= unlocked && LevelData.LevelCatalog.IsAvailable(number);
            if (b.TargetGraphic is not Image img) continue;
            if (number == unlocked) img.Sprite = unlockedButton;
            else if (paging && number < unlocked) img.Sprite = playedButton;
        }
        pageFilled?.Invoke();
    }
}
