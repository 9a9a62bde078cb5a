/*
 * Checks SaveLoadManager through the files it leaves in a temporary data folder and the records it
 * loads back. Saves are compared byte for byte with streams from SaveBytes, and loads field by
 * field, including streams whose records come in another order. Further tests cover the first and
 * second start, a missing file, saves that fail and leftovers from earlier ones. Each test creates
 * its TempDataFolder first, because the save path and the captured log depend on it.
 */
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Game.Tests;

public class SaveFileTests
{
    /// <summary>
    /// The slices below follow from record sizes. The last one is 42 bytes: the value byte of bike
    /// 0, four ten-byte ClassWithId records and the closing 0B.
    /// </summary>
    [Fact]
    public void DefaultFile_HasTheExactRecordLayout()
    {
        using var folder = new TempDataFolder();
        SaveLoadManager.SaveDefualtData(new GameData());
        byte[] file = File.ReadAllBytes(folder.SavePath);

        Assert.Equal(SaveBytes.Expected(new GameData()), file);

        // The literal byte sequences the format is known by, independent of the builder above.
        Assert.Equal(Hex("00 01000000 FFFFFFFF 01000000 00000000"), file[..17]);
        Assert.Equal(0x0B, file[^1]);
        // Skips the 17-byte header, then the library record: tag 1, id 4, length prefix 1 and the
        // text. One prefix byte is enough only while the library name stays below 128 bytes; it
        // has 67.
        int afterLibrary = 17 + 1 + 4 + 1 + SaveBytes.Library.Length;
        // The slice covers tag and id (5), the prefixed class name (1 + 8), the member count (4)
        // and the prefixed "balance" (1 + 7).
        Assert.Equal(Hex("05 01000000 08 47616D6544617461 0F000000 07 62616C616E6365"),
            file[afterLibrary..(afterLibrary + 5 + 9 + 4 + 8)]);
        int values = SaveBytes.ValuesOffset;
        // The first 17 bytes are four Int32 values and one Boolean, starting with the balance of
        // 100 (0x64). Then come tag, id and length of the name (6) and the six letters of
        // "Player".
        Assert.Equal(Hex("64000000 00000000 01000000 00 01000000 06 03000000 06 506C61796572"),
            file[values..(values + 17 + 6 + 6)]);
        // Only bike 0 owned: the value byte of entry 0 and then the four ClassWithId entries.
        Assert.Equal(Hex("01  01 06000000 05000000 00  01 07000000 05000000 00  01 08000000 05000000 00  01 09000000 05000000 00  0B"),
            file[^42..]);
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The third item is hex that must occur in the file, spelled out by hand so that it doesn't
    /// depend on the builder. It is null where comparing the whole file is enough.
    /// </summary>
    public static TheoryData<string, GameData, string?> ChangedRecords() => new()
    {
        { "every field changed", SaveBytes.Changed(), null },
        { "empty name", new GameData { userName = "" }, "06 03000000 00" },
        // "Zoë Øst" is 7 letters but 9 bytes of UTF-8.
        { "non-ASCII name", new GameData { userName = "Zoë Øst" }, "06 03000000 09 5A 6F C3AB 20 C398 73 74" },
        // 200 letters of two bytes each: the prefix 400 needs two 7-bit groups.
        { "long name", new GameData { userName = new string('é', 200) }, "06 03000000 90 03 C3A9C3A9" },
        { "all bikes owned", AllOwned(), "01 010600000005000000 01 010700000005000000 01 010800000005000000 01 010900000005000000 01 0B" },
        { "extreme numbers", new GameData { balance = int.MinValue, prizeAmount = int.MaxValue, rankProgress = -0f, currentRank = -1 }, null },
    };

    private static GameData AllOwned()
    {
        var d = new GameData();
        foreach (CarData c in d.carData) c.unlocked = true;
        return d;
    }

    [Theory]
    [MemberData(nameof(ChangedRecords))]
    public void ChangedRecord_IsWrittenExactlyAndReadBackUnchanged(string _, GameData record, string? mustContain)
    {
        using var folder = new TempDataFolder();
        SaveLoadManager.SaveData(record);
        byte[] file = File.ReadAllBytes(folder.SavePath);

        // This comes before loading, so a writer and a reader that share the same mistake can't
        // pass by agreeing with each other.
        Assert.Equal(SaveBytes.Expected(record), file);
        if (mustContain is not null)
            Assert.Contains(Convert.ToHexString(Hex(mustContain)), Convert.ToHexString(file));

        GameData loaded = SaveLoadManager.LoadData();
        // The loaded record must be a new object; otherwise the field comparison would only
        // compare the record with itself.
        Assert.NotSame(record, loaded);
        SaveBytes.AssertSameRecord(record, loaded);
        Assert.False(folder.Errors.Any(), string.Join("\n", folder.Errors));
    }

    /// <summary>The same graph in other record layouts the format allows; the reader resolves records by id.</summary>
    public static TheoryData<string> Layouts() => new() { "name after the bikes", "bikes in reverse order", "bikes inline in the array", "array before the record" };

    /// <summary>
    /// The ids stay the same in each layout (name 3, array 4, bikes 5 to 9); only the order and
    /// place of the records change. The SaveBytes calls append to b itself, so their return value
    /// can be dropped.
    /// </summary>
    private static byte[] BuildLayout(string layout, GameData d)
    {
        bool[] u = d.carData.Select(c => c.unlocked).ToArray();
        Bytes b = SaveBytes.Header();
        switch (layout)
        {
            case "name after the bikes":
                // The name slot holds a forward reference to id 3, which is resolved only by the
                // last record before the end mark.
                SaveBytes.Values(SaveBytes.ClassHead(b), d, SaveBytes.Ref(3), SaveBytes.Ref(4));
                SaveBytes.ArrayHead(b);
                for (int i = 0; i < 5; i++) b.Raw(SaveBytes.Ref(5 + i));
                b.Raw(SaveBytes.CarFull(5, u[0]));
                for (int i = 1; i < 5; i++) b.Raw(SaveBytes.CarWithId(5 + i, 5, u[i]));
                b.Raw(SaveBytes.NameRecord(d.userName));
                break;
            case "bikes in reverse order":
                SaveBytes.Values(SaveBytes.ClassHead(b), d, SaveBytes.NameRecord(d.userName), SaveBytes.Ref(4));
                SaveBytes.ArrayHead(b);
                for (int i = 0; i < 5; i++) b.Raw(SaveBytes.Ref(5 + i));
                // Bike 9 now comes first, so it must carry the full layout and the others name 9
                // as their metadata id. With 5 they would point to a record that hasn't been read
                // yet.
                b.Raw(SaveBytes.CarFull(9, u[4]));
                for (int i = 3; i >= 0; i--) b.Raw(SaveBytes.CarWithId(5 + i, 9, u[i]));
                break;
            case "bikes inline in the array":
                // Class records may stand in place of member references; arrays may not.
                SaveBytes.Values(SaveBytes.ClassHead(b), d, SaveBytes.NameRecord(d.userName), SaveBytes.Ref(4));
                SaveBytes.ArrayHead(b);
                // These five records fill the array's slots themselves, so no references are
                // written before them.
                b.Raw(SaveBytes.CarFull(5, u[0]));
                for (int i = 1; i < 5; i++) b.Raw(SaveBytes.CarWithId(5 + i, 5, u[i]));
                break;
            case "array before the record":
                // The header names object 1 as the root, so the reader has to find the GameData
                // record by that id and can't take the first object in the stream.
                SaveBytes.ArrayHead(b);
                for (int i = 0; i < 5; i++) b.Raw(SaveBytes.Ref(5 + i));
                b.Raw(SaveBytes.CarFull(5, u[0]));
                for (int i = 1; i < 5; i++) b.Raw(SaveBytes.CarWithId(5 + i, 5, u[i]));
                SaveBytes.Values(SaveBytes.ClassHead(b), d, SaveBytes.NameRecord(d.userName), SaveBytes.Ref(4));
                break;
            // A layout name added to Layouts without a case here fails the test at once.
            default:
                throw new ArgumentException(layout);
        }
        return b.Hex("0B").ToArray();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void OtherRecordOrder_LoadsTheSameRecord(string layout)
    {
        using var folder = new TempDataFolder();
        GameData stored = SaveBytes.Changed();
        stored.userName = "Ødegård";
        stored.carData[4].unlocked = true; // bikes 0, 2 and 4: ownership must follow the ids, not the record order
        byte[] bytes = BuildLayout(layout, stored);
        File.WriteAllBytes(folder.SavePath, bytes);

        GameData loaded = SaveLoadManager.LoadData();

        Assert.False(folder.Errors.Any(), string.Join("\n", folder.Errors));
        SaveBytes.AssertSameRecord(stored, loaded);
        // Loading must not rewrite the file in the game's own layout, nor set it aside as damaged.
        Assert.Equal(bytes, File.ReadAllBytes(folder.SavePath));
        Assert.Empty(folder.DamagedFiles());
    }

    [Fact]
    public void FirstStartWritesDefaults_SecondStartKeepsProgress()
    {
        using var folder = new TempDataFolder();

        // First start: the state object's fresh record, even with a stray bike flag, is saved with bike 0 alone owned.
        var fresh = new GameData();
        fresh.carData[3].unlocked = true;
        SaveLoadManager.SaveDefualtData(fresh);
        // The default save corrects the passed record too, not only the file.
        Assert.False(fresh.carData[3].unlocked);
        GameData live = SaveLoadManager.LoadData();
        SaveBytes.AssertSameRecord(new GameData(), live);
        Assert.False(folder.Errors.Any(), string.Join("\n", folder.Errors));

        // These changes live only in memory until SaveData writes them.
        live.balance = 555;
        live.userName = "Kari";
        live.carData[1].unlocked = true;
        SaveLoadManager.SaveData(live);
        byte[] saved = File.ReadAllBytes(folder.SavePath);

        // Second start: nothing is written and the passed record is not touched.
        var second = new GameData();
        second.carData[3].unlocked = true;
        SaveLoadManager.SaveDefualtData(second);
        Assert.True(second.carData[3].unlocked);
        Assert.Equal(saved, File.ReadAllBytes(folder.SavePath));

        // Loading twice must give equal values in separate objects, so a change to one record or
        // its bikes can't reach the other.
        GameData first = SaveLoadManager.LoadData();
        GameData again = SaveLoadManager.LoadData();
        SaveBytes.AssertSameRecord(live, first);
        SaveBytes.AssertSameRecord(live, again);
        Assert.NotSame(first, again);
        Assert.NotSame(first.carData, again.carData);
        Assert.Equal(saved, File.ReadAllBytes(folder.SavePath));
        Assert.Equal(new[] { "Saved GameData" }, folder.AllFileNames());
    }

    [Fact]
    public void LoadWithoutFile_LogsAndGivesDefaults()
    {
        using var folder = new TempDataFolder();
        // Saving non-default values first makes sure that the defaults below don't come from
        // something remembered from the last save.
        SaveLoadManager.SaveData(SaveBytes.Changed());
        File.Delete(folder.SavePath);

        GameData loaded = SaveLoadManager.LoadData();

        SaveBytes.AssertSameRecord(new GameData(), loaded);
        Assert.Contains("[error] No Data File Saved", Log.Captured);
        // Loading only reports the missing file; it doesn't create one.
        Assert.Empty(folder.AllFileNames());
    }

    public static TheoryData<string> FailingSaves() => new() { "temp file blocked", "three bikes", "empty bike entry", "no name" };

    [Theory]
    [MemberData(nameof(FailingSaves))]
    public void FailedSave_ReachesCallerAndKeepsThePreviousFile(string failure)
    {
        using var folder = new TempDataFolder();
        GameData kept = SaveBytes.Changed();
        SaveLoadManager.SaveData(kept);
        byte[] before = File.ReadAllBytes(folder.SavePath);

        var next = new GameData { balance = 1 };
        switch (failure)
        {
            // The save goes through a ".tmp" file beside the target, and a directory of that name
            // stops it from being opened.
            case "temp file blocked": Directory.CreateDirectory(folder.SavePath + ".tmp"); break;
            // The other cases are invalid records: the format expects exactly five bikes, none of
            // them null, and a name. An empty name is allowed, a null one is not.
            case "three bikes": next.carData = new[] { new CarData(), new CarData(), new CarData() }; break;
            case "empty bike entry": next.carData[2] = null!; break;
            case "no name": next.userName = null!; break;
        }

        Exception e = Assert.ThrowsAny<Exception>(() => SaveLoadManager.SaveData(next));
        // ThrowsAny accepts any exception type, so this narrows it: I/O trouble or a rejected
        // argument passes, a NullReferenceException does not.
        Assert.True(e is IOException or UnauthorizedAccessException or ArgumentException, e.ToString());

        Assert.Equal(before, File.ReadAllBytes(folder.SavePath));
        // The old save must still load as well, even with the blocking directory beside it.
        SaveBytes.AssertSameRecord(kept, SaveLoadManager.LoadData());
    }

    [Fact]
    public void Save_ReplacesTheFileAndLeavesNoTemporaryFile()
    {
        using var folder = new TempDataFolder();
        File.WriteAllBytes(folder.SavePath, new byte[10_000]); // longer than any save: the new file must not keep its tail
        File.WriteAllBytes(folder.SavePath + ".tmp", new byte[] { 1, 2, 3 }); // left by a crash during an earlier save

        SaveLoadManager.SaveData(SaveBytes.Changed());

        // Comparing the whole array checks the length too, so leftover bytes after the new data
        // would show.
        Assert.Equal(SaveBytes.Expected(SaveBytes.Changed()), File.ReadAllBytes(folder.SavePath));
        Assert.Equal(new[] { "Saved GameData" }, folder.AllFileNames());
    }
}
