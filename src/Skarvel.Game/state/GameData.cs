namespace Skarvel.Game;

/// <summary>
/// The player's lasting progress. Field order is the order of the members in the save file,
/// so fields must not be reordered, renamed or added without changing the file format.
/// </summary>
public class GameData
{
    /// <summary>Number of bikes in the garage; <see cref="carData"/> always has this many entries.</summary>
    public const int CarCount = 5;

    public int balance = 100;
    /// <summary>Kept in the file; nothing in the game reads it.</summary>
    public int TotalScore;
    /// <summary>Highest career level that may be played, counted from 1.</summary>
    public int levelsUnlocked = 1;
    public bool multiplayerUnlocked;
    /// <summary>Avatar picture, counted from 1.</summary>
    public int avatar = 1;
    public string userName = "Player";
    public int totalMatches;
    public int totalWins;
    /// <summary>Current opponent's picture, counted from 0.</summary>
    public int opponentImageIndex;
    public int opponentRank;
    /// <summary>Pot of the current wager match (twice the stake).</summary>
    public int prizeAmount;
    /// <summary>Kept in the file; nothing in the game reads it.</summary>
    public int selectedCar;
    public int currentRank;
    /// <summary>Progress towards the next rank, 0 to 1.</summary>
    public float rankProgress;
    /// <summary>Ownership of bikes 0 to 4, by bike index.</summary>
    public CarData[] carData = new CarData[CarCount];

    /// <summary>A fresh record: 100 coins, level 1, avatar 1, "Player", only the first bike owned.</summary>
    public GameData()
    {
        InitializeCarNames();
    }

    /// <summary>Resets bike ownership: new entries, only bike 0 owned. (Bikes carry no names in the record.)</summary>
    public void InitializeCarNames()
    {
        for (int i = 0; i < carData.Length; i++)
            carData[i] = new CarData { unlocked = false };
        if (carData.Length > 0)
            carData[0].unlocked = true;
    }
}

/// <summary>One bike's ownership entry inside <see cref="GameData.carData"/>.</summary>
public class CarData
{
    public bool unlocked;
}
