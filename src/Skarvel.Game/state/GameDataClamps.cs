namespace Skarvel.Game;

/// <summary>
/// The record's values as the screens may use them. A save file can hold values no screen expects (a
/// negative balance, level 0, a NaN bar); every screen reads them through these, so none crashes or
/// misbehaves. The stored field keeps its value until the next save writes what the screen made of it.
/// </summary>
public static class GameDataClamps
{
    public static int SafeBalance(this GameData d) => Math.Max(0, d.balance);

    /// <summary>The highest playable level, from 1 to <paramref name="maxLevels"/>.</summary>
    public static int SafeLevelsUnlocked(this GameData d, int maxLevels) => Math.Clamp(d.levelsUnlocked, 1, Math.Max(1, maxLevels));

    /// <summary>The highest playable level, at least 1 (the level pages clamp it to the last level themselves).</summary>
    public static int SafeLevelsUnlocked(this GameData d) => Math.Max(1, d.levelsUnlocked);

    /// <summary>The avatar number, from 1 to <paramref name="count"/>.</summary>
    public static int SafeAvatar(this GameData d, int count) => Math.Clamp(d.avatar, 1, Math.Max(1, count));

    /// <summary>The rank, from 0 to <paramref name="maxRank"/> (the number of badges).</summary>
    public static int SafeRank(this GameData d, int maxRank) => Math.Clamp(d.currentRank, 0, Math.Max(0, maxRank));

    /// <summary>The stored rank bar, from 0 to 1 (NaN counts as empty).</summary>
    public static float SafeRankProgress(this GameData d) =>
        float.IsNaN(d.rankProgress) ? 0f : Math.Clamp(d.rankProgress, 0f, 1f);

    /// <summary>The selected bike index, from 0 to <see cref="GameData.CarCount"/> − 1.</summary>
    public static int SafeSelectedCar(this GameData d) => Math.Clamp(d.selectedCar, 0, GameData.CarCount - 1);

    /// <summary>Whether bike <paramref name="index"/> (from 0) is owned; the first bike always is.</summary>
    public static bool OwnsBike(this GameData d, int index) =>
        index == 0 || (index > 0 && index < d.carData.Length && d.carData[index] is { unlocked: true });

    public static int SafeMatches(this GameData d) => Math.Max(0, d.totalMatches);
    public static int SafeWins(this GameData d) => Math.Clamp(d.totalWins, 0, Math.Max(0, d.totalMatches));
}
