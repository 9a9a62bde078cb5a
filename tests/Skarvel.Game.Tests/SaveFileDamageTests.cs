/*
 * Feeds damaged save files to SaveLoadManager and checks that each one either loads just as its
 * bytes say or is moved aside unchanged while the game goes on with defaults. The helpers derive
 * the damaged bytes from one valid save, by rebuilding a part of it, patching it, cutting it short
 * or flipping bits. AssertSetAside holds the outcome that every unreadable file must have. Each
 * file is tried in a temporary folder of its own, except where a test is about several loads in a
 * row.
 */
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Game.Tests;

public class SaveFileDamageTests
{
    /// <summary>
    /// Shared by all tests of the class, so nothing may write into it: the helpers work on clones
    /// or on slices, which are copies.
    /// </summary>
    private static readonly byte[] Valid = SaveBytes.Expected(SaveBytes.Changed());

    /// <summary>Stream with the GameData member metadata replaced, for member-type faults.</summary>
    private static byte[] WithBalanceAsText()
    {
        // Text takes more room than the 4 bytes of a number, so the balance cannot be patched in
        // place. The head and the member types are written anew, and only what follows the balance
        // is taken from the valid file.
        Bytes b = SaveBytes.Header().Hex("05 01000000").Lps("GameData").Hex("0F000000");
        foreach (string m in SaveBytes.Members) b.Lps(m);
        b.Hex("01 00 00 00 00 01 00 00 00 00 00 00 00 00 04");
        b.Hex("08 08 01 08  08 08 08 08 08 08 08  0B").Lps("CarData[]").Hex("02000000").Hex("02000000");
        b.Hex("06 0A000000").Lps("777");
        byte[] valid = Valid;
        int rest = SaveBytes.ValuesOffset + 4; // everything after the balance value is as in a valid file
        return b.Raw(valid[rest..]).ToArray();
    }

    /// <summary>
    /// The announced length, the entries and the bikes that follow are set separately, so that they
    /// can contradict each other, as in a length of 2^31-1 with five entries. Bike ids count up
    /// from 5, so four bikes are 5 to 8. The first bike is written in full and the others refer
    /// back to it, so at least one is needed.
    /// </summary>
    private static byte[] WithBikes(int length, byte[] refs, int definedEntries)
    {
        GameData d = SaveBytes.Changed();
        Bytes b = SaveBytes.Values(SaveBytes.ClassHead(SaveBytes.Header()), d, SaveBytes.NameRecord(d.userName), SaveBytes.Ref(4));
        b.Hex("07 04000000 00 01000000").I32(length).Hex("04").Lps("CarData").Hex("02000000").Raw(refs);
        b.Raw(SaveBytes.CarFull(5, true));
        for (int i = 1; i < definedEntries; i++) b.Raw(SaveBytes.CarWithId(5 + i, 5, false));
        return b.Hex("0B").ToArray();
    }

    /// <summary>
    /// An id of 0 stands for an empty entry, which is the single byte 0x0A and not a reference.
    /// </summary>
    private static byte[] Refs(params int[] ids) => ids.SelectMany(id => id == 0 ? new byte[] { 0x0A } : SaveBytes.Ref(id)).ToArray();

    private static byte[] Patched(byte[] source, string find, string replace)
    {
        byte[] f = System.Text.Encoding.UTF8.GetBytes(find), r = System.Text.Encoding.UTF8.GetBytes(replace);
        // The last match is the one replaced. Both texts must have the same length, or the length
        // prefix and all later positions would be off and the file would be broken in another way
        // than intended. The check also stops a search text that no longer occurs from passing an
        // undamaged file on as damaged.
        int at = source.AsSpan().LastIndexOf(f);
        Assert.True(at >= 0 && f.Length == r.Length);
        byte[] copy = (byte[])source.Clone();
        r.CopyTo(copy, at);
        return copy;
    }

    private static byte[] WithRankProgressAsInt()
    {
        // The primitive type of rankProgress is the byte before the bike array's class type info.
        byte[] copy = (byte[])Valid.Clone();
        // Counted back from the first value: two 4-byte numbers, then "CarData[]" with its length
        // byte, which is 1 + 9 = 10 bytes, then the type byte itself. The check on the next line
        // catches a changed layout before the wrong byte is overwritten.
        int at = SaveBytes.ValuesOffset - 4 - 4 - 10 - 1;
        Assert.Equal(0x0B, copy[at]);
        copy[at] = 0x08;
        return copy;
    }

    private static byte[] WithNamePrefix(uint prefix)
    {
        GameData d = SaveBytes.Changed();
        // Only the prefix lies; the five letters and the rest of the file stay as usual. The
        // reader can find out only by comparing the announced length with what is really there.
        byte[] name = new Bytes().Hex("06 03000000").Prefix(prefix).Raw("Rider"u8.ToArray()).ToArray();
        Bytes b = SaveBytes.Values(SaveBytes.ClassHead(SaveBytes.Header()), d, name, SaveBytes.Ref(4));
        return b.Hex("0B").ToArray();
    }

    /// <summary>
    /// The titles are also keys: HugeLengthPrefix_AllocatesNothingBig looks its rows up by the
    /// exact text, so renaming one here means renaming it there. The oversized file is a valid save
    /// with MaxFileBytes zeros added, so it exceeds the limit by the length of the save.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "plain text", "Player 100 coins\n"u8.ToArray() },
        { "another class at the root", SaveBytes.Header().Hex("05 01000000").Lps("Garage").Hex("01000000").Lps("level").Hex("00 08 02000000").I32(3).Hex("0B").ToArray() },
        { "a text at the root", new Bytes().Hex("00 01000000 FFFFFFFF 01000000 00000000 06 01000000").Lps("GameData").Hex("0B").ToArray() },
        { "balance stored as text", WithBalanceAsText() },
        { "rankProgress stored as an integer", WithRankProgressAsInt() },
        { "a member name misspelt", Patched(Valid, "prizeAmount", "prizeAmounT") },
        { "the record under another class name", Patched(Valid, "GameData", "GameDatA") },
        { "a bike of another class", Patched(Valid, "CarData\u0001", "CarDatA\u0001") },
        { "a null name", SaveBytes.Values(SaveBytes.ClassHead(SaveBytes.Header()), SaveBytes.Changed(), new byte[] { 0x0A }, SaveBytes.Ref(4)).Raw(Valid[Valid.AsSpan().LastIndexOf(new byte[] { 0x07, 4, 0, 0, 0 })..]).ToArray() },
        { "four bikes", WithBikes(4, Refs(5, 6, 7, 8), 4) },
        { "six bikes", WithBikes(6, Refs(5, 6, 7, 8, 9, 10), 6) },
        { "an empty bike entry", WithBikes(5, Refs(5, 6, 7, 8, 0), 4) },
        { "a bike array of 2^31-1 entries", WithBikes(int.MaxValue, Refs(5, 6, 7, 8, 9), 5) },
        { "a 100 MB name length prefix", WithNamePrefix(100u * 1024 * 1024) },
        { "a name length prefix of 2^32-1", WithNamePrefix(uint.MaxValue) },
        { "a file far larger than a save", Valid.Concat(new byte[SaveLoadManager.MaxFileBytes]).ToArray() },
    };

    /// <summary>Asserts the outcome of reading an unreadable file: defaults, the file kept aside unchanged, the reason logged.</summary>
    private static void AssertSetAside(TempDataFolder folder, byte[] bytes, GameData loaded)
    {
        SaveBytes.AssertSameRecord(new GameData(), loaded);
        // The file must be gone from its usual place: it is moved, not copied, so the next save
        // cannot overwrite the damaged bytes.
        Assert.False(File.Exists(folder.SavePath));
        // Exactly one damaged file is expected, so this check suits only the first one set aside
        // in a folder.
        string kept = Assert.Single(folder.DamagedFiles());
        Assert.Matches(@"Saved GameData\.damaged-\d{8}T\d{6}Z$", kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // One log entry has to name both the problem and the kept file, so that a player can find
        // it.
        Assert.Contains(folder.Errors, l => l.Contains("could not be read") && l.Contains(Path.GetFileName(kept)));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFile_IsSetAsideAndTheGameGoesOnWithDefaults(string _, byte[] bytes)
    {
        using var folder = new TempDataFolder();
        File.WriteAllBytes(folder.SavePath, bytes);

        GameData loaded = SaveLoadManager.LoadData();

        AssertSetAside(folder, bytes, loaded);
    }

    [Theory]
    [InlineData("a 100 MB name length prefix")]
    [InlineData("a name length prefix of 2^32-1")]
    [InlineData("a bike array of 2^31-1 entries")]
    public void HugeLengthPrefix_AllocatesNothingBig(string name)
    {
        using var folder = new TempDataFolder();
        byte[] bytes = Unreadable().Single(row => (string)row[0] == name)[1] as byte[] ?? throw new InvalidOperationException();
        File.WriteAllBytes(folder.SavePath, Valid);
        SaveLoadManager.LoadData(); // warm up the reader
        File.WriteAllBytes(folder.SavePath, bytes);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Trusting the prefix would cost 100 MB or more, far above the 4 MB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveLoadManager.LoadData();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void TruncatedFile_AtEveryLength_IsSetAside()
    {
        var wrong = new List<string>();
        // Cuts run from an empty file to one byte short; the full length is left out because it
        // loads. Lengths that fail the quick checks are collected, so one failure shows all of
        // them and not just the first.
        for (int cut = 0; cut < Valid.Length; cut++)
        {
            using var folder = new TempDataFolder();
            byte[] bytes = Valid[..cut];
            File.WriteAllBytes(folder.SavePath, bytes);
            GameData loaded = SaveLoadManager.LoadData();
            if (File.Exists(folder.SavePath) || folder.DamagedFiles().Length != 1 || loaded.balance != 100)
                wrong.Add($"cut at {cut}");
            else
                AssertSetAside(folder, bytes, loaded);
        }
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(0xFF)]
    [InlineData(0x01)]
    [InlineData(0x80)]
    public void FlippedByte_AtEveryPosition_LoadsAsReadOrIsSetAside(byte mask)
    {
        int values = SaveBytes.ValuesOffset;
        int nameText = values + 17 + 5 + 1; // after balance..avatar, the string record's head and its one-byte prefix
        int afterName = nameText + "Rider".Length;
        int loaded = 0, setAside = 0;

        for (int at = 0; at < Valid.Length; at++)
        {
            using var folder = new TempDataFolder();
            byte[] bytes = (byte[])Valid.Clone();
            // The masks flip all bits, the lowest bit or the highest bit of one byte.
            bytes[at] ^= mask;
            File.WriteAllBytes(folder.SavePath, bytes);

            GameData result = SaveLoadManager.LoadData();

            // Either outcome is allowed, and the file itself tells which one happened. If it is
            // still in place it must be untouched, with nothing set aside and no error logged.
            if (File.Exists(folder.SavePath))
            {
                loaded++;
                Assert.Empty(folder.DamagedFiles());
                Assert.Equal(bytes, File.ReadAllBytes(folder.SavePath));
                Assert.False(folder.Errors.Any(), string.Join("\n", folder.Errors));
            }
            else
            {
                setAside++;
                AssertSetAside(folder, bytes, result);
            }

            // Damage inside a plain value or an ASCII letter of the name still reads, as the bytes say.
            bool inBalance = at >= values && at < values + 4;
            // Flipping the lowest bit turns one ASCII character into another, such as R (0x52)
            // into S (0x53), so the name stays readable. The other masks give bytes above 0x7F,
            // which are not valid UTF-8 on their own there, so nothing is claimed for them.
            bool inName = at >= nameText && at < afterName && mask == 0x01;
            // Any four bytes make a valid integer, so damage here cannot be noticed and the
            // changed number has to come through.
            if (inBalance)
                Assert.Equal(BitConverter.ToInt32(bytes, values), result.balance);
            if (inName)
            {
                Assert.True(File.Exists(folder.SavePath), $"name byte {at - nameText} flipped");
                Assert.Equal(System.Text.Encoding.ASCII.GetString(bytes, nameText, 5), result.userName);
            }
        }
        // Both outcomes must have occurred, or one branch of the loop would have checked nothing.
        Assert.True(loaded > 0 && setAside > 0, $"{loaded} loaded, {setAside} set aside");
    }

    [Fact]
    public void DamagedFileAtStartup_IsKeptAsideNotMistakenForAFirstStart()
    {
        using var folder = new TempDataFolder();
        byte[] damaged = Valid[..(Valid.Length / 2)];
        File.WriteAllBytes(folder.SavePath, damaged);

        // Start-up: the default write must not replace the damaged file...
        var fresh = new GameData();
        SaveLoadManager.SaveDefualtData(fresh);
        Assert.Equal(damaged, File.ReadAllBytes(folder.SavePath));
        // ...reading sets it aside and goes on with defaults.
        GameData live = SaveLoadManager.LoadData();
        AssertSetAside(folder, damaged, live);

        // A balance other than the default of 100 makes it possible to tell this save from a fresh
        // one later on.
        live.balance = 250;
        SaveLoadManager.SaveData(live);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(folder.DamagedFiles())));

        // Next start finds the new file; a second damaged file in the same second gets its own name.
        SaveLoadManager.SaveDefualtData(new GameData());
        // The default write leaves an existing file alone, so the saved 250 comes back and not the
        // default.
        Assert.Equal(250, SaveLoadManager.LoadData().balance);
        File.WriteAllBytes(folder.SavePath, new byte[] { 0x00, 0x01 });
        SaveLoadManager.LoadData();
        string[] kept = folder.DamagedFiles();
        Assert.Equal(2, kept.Length);
        // The kept files are matched by content, so the order in which the folder lists them does
        // not matter.
        Assert.Contains(kept, k => File.ReadAllBytes(k).SequenceEqual(damaged));
        Assert.Contains(kept, k => File.ReadAllBytes(k).SequenceEqual(new byte[] { 0x00, 0x01 }));
    }
}
