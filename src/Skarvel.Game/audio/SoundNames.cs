/*
 * Compile-time string constants with no logic or state: a misspelt identifier fails the build,
 * whereas a wrong value here still compiles.
 */
namespace Skarvel.Game;

/// <summary>The sound bank's names that screens ask for, spelled once.</summary>
public static class SoundNames
{
    public const string Click = "buttonClickSound";
    /// <summary>
    /// Starts with a capital, unlike the other values; an ordinal comparison treats "scrollAudio"
    /// as a different name.
    /// </summary>
    public const string Scroll = "ScrollAudio";
    public const string PopUp = "popUpAudio";
    public const string Coins = "coinsAudio";
    public const string CoinTick = "coinTick";
    public const string Purchase = "purchase";
    public const string Denied = "denied";
    public const string CrowdCheering = "crowdCheering";
    public const string Star = "starSound";
    public const string BadgeSwitch = "badgeSwitchSound";
    public const string Ratchet = "krrrSound";
    public const string Swoosh = "swooshSound";
    public const string LevelComplete = "levelComplete";
    public const string LevelFail = "levelFail";
    /// <summary>
    /// Value and identifier share no wording here, so search for both when tracing this sound.
    /// </summary>
    public const string MenuMusic = "mainmenuSound";
    public const string GarageMusic = "vehicleSelectionSound";
}
