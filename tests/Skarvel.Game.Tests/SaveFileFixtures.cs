/*
 * Gives the save tests a scratch folder and independently built bytes to compare a save with.
 * TempDataFolder points the static DataFolder and Log at one test, so it has to exist before the
 * code under test saves or loads. Bytes appends little-endian numbers, hex and prefixed text, and
 * its appending calls return the same builder for chaining. SaveBytes uses it to lay out a
 * GameData record in .NET's binary serialization format, where records refer to each other by
 * object id: 1 for the record, 3 for the name, 4 for the array and 5 to 9 for the bikes.
 */
using System.Buffers.Binary;
using System.Text;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Game.Tests;

/// <summary>A fresh data folder for one test, with the log captured.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public string Dir { get; }
    public string SavePath => Path.Combine(Dir, "Saved GameData");

    public TempDataFolder()
    {
        // The GUID gives each instance its own folder, so no test starts with a save left by
        // another.
        Dir = Path.Combine(Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Set(Dir);
        Log.EchoToConsole = false;
        Log.Capture = true;
        Log.ClearCaptured();
    }

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order; the results are full paths.
    /// </summary>
    public string[] DamagedFiles() =>
        Directory.GetFiles(Dir, "Saved GameData.damaged-*").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Lists directories as well as files, so a leftover of either kind shows up, and gives bare
    /// names that can be compared with literals.
    /// </summary>
    public string[] AllFileNames() =>
        Directory.GetFileSystemEntries(Dir).Select(p => Path.GetFileName(p)!).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    public IEnumerable<string> Errors => Log.Captured.Where(l => l.StartsWith("[error]"));

    public void Dispose()
    {
        Log.Capture = false;
        Log.ClearCaptured();
        // A file still held open makes the delete throw IOException; swallowing it keeps a
        // leftover folder from failing the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Byte builder for hand-made streams, written apart from the game's own writer.</summary>
internal sealed class Bytes
{
    private readonly List<byte> _b = new();
    public int Length => _b.Count;

    /// <summary>
    /// Spaces only group the digits. Without them the digits must form whole pairs: "0C 02000000"
    /// adds the five bytes 0C 02 00 00 00.
    /// </summary>
    public Bytes Hex(string hex)
    {
        string h = hex.Replace(" ", "");
        for (int i = 0; i < h.Length; i += 2) _b.Add(Convert.ToByte(h.Substring(i, 2), 16));
        return this;
    }

    public Bytes I32(int v) { var s = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); _b.AddRange(s); return this; }
    public Bytes F32(float v) { var s = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(s, v); _b.AddRange(s); return this; }
    public Bytes Bool(bool v) { _b.Add(v ? (byte)1 : (byte)0); return this; }
    public Bytes Raw(byte[] bytes) { _b.AddRange(bytes); return this; }

    /// <summary>Length-prefixed UTF-8 text, the length in 7-bit groups, low group first.</summary>
    public Bytes Lps(string s)
    {
        // The prefix counts encoded bytes, not characters, so "é" has length 2.
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        return Prefix((uint)utf8.Length).Raw(utf8);
    }

    public Bytes Prefix(uint n)
    {
        // The high bit marks that another group follows. For 400 the loop adds 400 & 0x7F | 0x80 =
        // 0x90 and leaves 3, which is added as the last byte: 90 03. Zero skips the loop and gives
        // one 00 byte.
        for (; n >= 0x80; n >>= 7) _b.Add((byte)(n & 0x7F | 0x80));
        _b.Add((byte)n);
        return this;
    }

    public byte[] ToArray() => _b.ToArray();
}

/// <summary>Expected save streams built from the documented record layout.</summary>
internal static class SaveBytes
{
    public const string Library = "Skarvel.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The order is part of the format: values are stored without names, so the type codes in
    /// ClassHead and the calls in Values must follow this list.
    /// </summary>
    public static readonly string[] Members =
    {
        "balance", "TotalScore", "levelsUnlocked", "multiplayerUnlocked", "avatar", "userName",
        "totalMatches", "totalWins", "opponentImageIndex", "opponentRank", "prizeAmount",
        "selectedCar", "currentRank", "rankProgress", "carData",
    };

    public static Bytes Header() => new Bytes()
        .Hex("00 01000000 FFFFFFFF 01000000 00000000")
        .Hex("0C 02000000").Lps(Library);

    /// <summary>The GameData class record up to its first member value.</summary>
    public static Bytes ClassHead(Bytes b)
    {
        // 0F is the member count, 15, and must equal Members.Length.
        b.Hex("05 01000000").Lps("GameData").Hex("0F000000");
        foreach (string m in Members) b.Lps(m);
        // One kind code per member: 00 for a primitive, 01 for the string userName in sixth place,
        // 04 for the class array carData at the end.
        b.Hex("00 00 00 00 00 01 00 00 00 00 00 00 00 00 04");
        // Only the 13 primitives get a type code here: 08 is Int32, 01 Boolean, 0B Single. The
        // string needs none, and carData gives its class name and library id 2.
        b.Hex("08 08 08 01 08  08 08 08 08 08 08 08  0B").Lps("CarData[]").Hex("02000000");
        return b.Hex("02000000");
    }

    /// <summary>Member values; the name and the bike array are given as the bytes to put in their place.</summary>
    public static Bytes Values(Bytes b, GameData d, byte[] nameBytes, byte[] carDataBytes) => b
        .I32(d.balance).I32(d.TotalScore).I32(d.levelsUnlocked).Bool(d.multiplayerUnlocked).I32(d.avatar)
        .Raw(nameBytes)
        .I32(d.totalMatches).I32(d.totalWins).I32(d.opponentImageIndex).I32(d.opponentRank)
        .I32(d.prizeAmount).I32(d.selectedCar).I32(d.currentRank).F32(d.rankProgress)
        .Raw(carDataBytes);

    public static byte[] NameRecord(string name) => new Bytes().Hex("06 03000000").Lps(name).ToArray();
    public static byte[] Ref(int id) => new Bytes().Hex("09").I32(id).ToArray();

    /// <summary>
    /// Object 4, one dimension, five entries of class CarData from library 2. Five entries or
    /// references must follow directly.
    /// </summary>
    public static Bytes ArrayHead(Bytes b) => b.Hex("07 04000000 00 01000000 05000000 04").Lps("CarData").Hex("02000000");

    /// <summary>
    /// Spells out the member name and type, so later bikes can borrow this layout through its id.
    /// </summary>
    public static byte[] CarFull(int id, bool unlocked) => new Bytes()
        .Hex("05").I32(id).Lps("CarData").Hex("01000000").Lps("unlocked").Hex("00 01 02000000").Bool(unlocked).ToArray();

    /// <summary>
    /// A ten-byte record without a layout of its own; metadataId must be the id of a full CarData
    /// record earlier in the stream.
    /// </summary>
    public static byte[] CarWithId(int id, int metadataId, bool unlocked) => new Bytes()
        .Hex("01").I32(id).I32(metadataId).Bool(unlocked).ToArray();

    /// <summary>The stream the game must write for <paramref name="d"/>, record by record.</summary>
    public static byte[] Expected(GameData d)
    {
        Bytes b = ClassHead(Header());
        // The name is written in place, but the array only as a reference to id 4, so its record
        // has to follow.
        Values(b, d, NameRecord(d.userName), Ref(4));
        ArrayHead(b);
        for (int i = 0; i < 5; i++) b.Raw(Ref(5 + i));
        b.Raw(CarFull(5, d.carData[0].unlocked));
        for (int i = 1; i < 5; i++) b.Raw(CarWithId(5 + i, 5, d.carData[i].unlocked));
        return b.Hex("0B").ToArray();
    }

    /// <summary>Offset of the first member value (balance) in <see cref="Expected"/>.</summary>
    public static int ValuesOffset => ClassHead(Header()).Length;

    /// <summary>
    /// Compares values, so the two records may be different objects. -0f counts as equal to 0f
    /// here; only a comparison of the file bytes tells them apart.
    /// </summary>
    public static void AssertSameRecord(GameData expected, GameData actual)
    {
        Assert.Equal(expected.balance, actual.balance);
        Assert.Equal(expected.TotalScore, actual.TotalScore);
        Assert.Equal(expected.levelsUnlocked, actual.levelsUnlocked);
        Assert.Equal(expected.multiplayerUnlocked, actual.multiplayerUnlocked);
        Assert.Equal(expected.avatar, actual.avatar);
        Assert.Equal(expected.userName, actual.userName);
        Assert.Equal(expected.totalMatches, actual.totalMatches);
        Assert.Equal(expected.totalWins, actual.totalWins);
        Assert.Equal(expected.opponentImageIndex, actual.opponentImageIndex);
        Assert.Equal(expected.opponentRank, actual.opponentRank);
        Assert.Equal(expected.prizeAmount, actual.prizeAmount);
        Assert.Equal(expected.selectedCar, actual.selectedCar);
        Assert.Equal(expected.currentRank, actual.currentRank);
        Assert.Equal(expected.rankProgress, actual.rankProgress);
        Assert.Equal(5, actual.carData.Length);
        Assert.Equal(expected.carData.Select(c => c.unlocked), actual.carData.Select(c => c.unlocked));
    }

    /// <summary>A record that differs from the defaults in every field.</summary>
    public static GameData Changed() => new()
    {
        balance = 777, TotalScore = 12, levelsUnlocked = 9, multiplayerUnlocked = true, avatar = 4,
        userName = "Rider", totalMatches = 31, totalWins = 17, opponentImageIndex = 3, opponentRank = 6,
        prizeAmount = 400, selectedCar = 2, currentRank = 5, rankProgress = 0.625f,
        carData = new[] { new CarData { unlocked = true }, new CarData(), new CarData { unlocked = true }, new CarData(), new CarData() },
    };
}
