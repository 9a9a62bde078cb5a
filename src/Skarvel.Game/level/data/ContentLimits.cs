namespace Skarvel.Game.LevelData;

/// <summary>
/// How far the values of the content files may go. Each limit leaves the shipped files plenty of room
/// (ten times or more) and keeps every mesh, collider and list the game makes from a file to a size a
/// desktop handles at once: a typo such as 1e7 for 107 is reported, never built.
/// </summary>
public static class ContentLimits
{
    // Positions in world units. The longest shipped track runs from -25 to 800 in x, up to 45 high,
    // with scenery from -70 to 200 in depth.
    public const float MinX = -1000f, MaxX = 10000f;
    public const float MaxY = 1000f;
    public const float MaxZ = 1000f;
    /// <summary>Angles in degrees (a full turn either way).</summary>
    public const float MaxAngle = 360f;
    /// <summary>Times in seconds: delays, durations, animation keys.</summary>
    public const float MaxSeconds = 600f;
    /// <summary>Any other number a component takes (forces, speeds, offsets).</summary>
    public const float MaxOther = 10000f;

    /// <summary>Career levels are numbered 01 to 99 by their file names.</summary>
    public const int MaxLevelNumber = 99;
    /// <summary>Objects in one level, children included (the shipped ones hold 12 to 55).</summary>
    public const int MaxObjects = 2000;
    /// <summary>Points of one ground piece (the shipped ones hold up to 61).</summary>
    public const int MaxPoints = 1000;
    /// <summary>Ids in one list of a component, keys of one animation track, tracks of one animation.</summary>
    public const int MaxListLength = 256;
    public const int MaxTracks = 16;
    /// <summary>
    /// Pieces of geometry one level may make: a kerb stripe every 1.5 units of ground, a spike every
    /// 0.8 units of a spike pit, one for any other object. The shipped levels make at most 530.
    /// </summary>
    public const long MaxPieces = 20000;

    public const int MaxLevelName = 40, MaxTip = 200, MaxSignText = 40;
    public const int MaxBikeName = 24;
    /// <summary>Entries of the bikes file (five garage bikes and an opponent ship).</summary>
    public const int MaxBikes = 32;
    /// <summary>No content file is read beyond this size.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
}
