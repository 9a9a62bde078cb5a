using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Skarvel.Game;

/// <summary>
/// The save file's bytes: one [MS-NRBF] stream holding one <see cref="GameData"/> graph.
/// The writer emits one fixed record sequence; the reader accepts any layout of the same
/// graph that the format allows, because records are resolved by id.
/// </summary>
internal static class SaveFileFormat
{
    /// <summary>Library name of record 2. Fixed text, so every build writes the same bytes.</summary>
    public const string LibraryName = "Skarvel.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Order matters here: Encode writes the type tags and the values by position, without names
    /// beside them. Adding or moving an entry means changing the tag lists and the value writes in
    /// step, and a rename must also reach the literals in Decode.
    /// </summary>
    internal static readonly string[] MemberNames =
    {
        "balance", "TotalScore", "levelsUnlocked", "multiplayerUnlocked", "avatar", "userName",
        "totalMatches", "totalWins", "opponentImageIndex", "opponentRank", "prizeAmount",
        "selectedCar", "currentRank", "rankProgress", "carData",
    };

    // Record type tags.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, MessageEnd = 11, BinaryLibrary = 12;

    // Binary and primitive type tags.
    private const byte BtPrimitive = 0, BtString = 1, BtClass = 4;
    private const byte PtBoolean = 1, PtInt32 = 8, PtSingle = 11;

    /// <summary>
    /// Ids must be unique within the stream. The bikes take FirstCarId + i, so 5 to 9 for five
    /// bikes, and another record would need an id outside 1 to 9.
    /// </summary>
    private const int RecordId = 1, LibraryId = 2, NameId = 3, ArrayId = 4, FirstCarId = 5;

    /// <summary>The complete stream for <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentException">The record breaks an invariant the file relies on.</exception>
    public static byte[] Encode(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Refuse a record that could not be read back: better to keep the old file than write a bad one.
        if (data.userName is null)
            throw new ArgumentException("userName is null", nameof(data));
        if (data.carData is null || data.carData.Length != GameData.CarCount)
            throw new ArgumentException($"carData must hold {GameData.CarCount} entries", nameof(data));
        for (int i = 0; i < data.carData.Length; i++)
            if (data.carData[i] is null)
                throw new ArgumentException($"carData[{i}] is empty", nameof(data));

        // The 512 is only a starting size for everything besides the name; Writer grows if it
        // falls short.
        var w = new Writer(512 + Encoding.UTF8.GetByteCount(data.userName));

        w.Byte(SerializedStreamHeader);
        // The header names the root object by id, followed by header id -1 and format version 1.0.
        w.Int32(RecordId);
        w.Int32(-1);
        w.Int32(1);
        w.Int32(0);

        w.Byte(BinaryLibrary);
        w.Int32(LibraryId);
        w.String(LibraryName);

        w.Byte(ClassWithMembersAndTypes);
        w.Int32(RecordId);
        w.String("GameData");
        w.Int32(MemberNames.Length);
        foreach (string name in MemberNames) w.String(name);
        // One tag per member, in MemberNames order: 0 is BtPrimitive, position 5 is userName and
        // position 14 is carData.
        foreach (byte bt in new byte[] { 0, 0, 0, 0, 0, BtString, 0, 0, 0, 0, 0, 0, 0, 0, BtClass }) w.Byte(bt);
        // Extra type details follow only for members that need them. Five primitives precede
        // userName, which adds nothing; then come seven integers, one float and the class name for
        // carData, making 5 + 1 + 7 + 1 + 1 = 15 members.
        foreach (byte pt in new byte[] { PtInt32, PtInt32, PtInt32, PtBoolean, PtInt32 }) w.Byte(pt);
        for (int i = 0; i < 7; i++) w.Byte(PtInt32);
        w.Byte(PtSingle);
        w.String("CarData[]");
        w.Int32(LibraryId);
        // The first library id completes the carData type details; this second one belongs to
        // GameData itself.
        w.Int32(LibraryId);

        // Values are bare, with no name or tag, so each write must have the width declared above
        // or every later field is misread.
        w.Int32(data.balance);
        w.Int32(data.TotalScore);
        w.Int32(data.levelsUnlocked);
        w.Bool(data.multiplayerUnlocked);
        w.Int32(data.avatar);
        w.Byte(BinaryObjectString);
        w.Int32(NameId);
        w.String(data.userName);
        w.Int32(data.totalMatches);
        w.Int32(data.totalWins);
        w.Int32(data.opponentImageIndex);
        w.Int32(data.opponentRank);
        w.Int32(data.prizeAmount);
        w.Int32(data.selectedCar);
        w.Int32(data.currentRank);
        w.Single(data.rankProgress);
        // The array is not nested here; the root holds a reference that the next record satisfies.
        w.Byte(MemberReference);
        w.Int32(ArrayId);

        w.Byte(BinaryArray);
        w.Int32(ArrayId);
        w.Byte(0); // single-dimensional
        // Rank 1, then the length of that single dimension.
        w.Int32(1);
        w.Int32(GameData.CarCount);
        w.Byte(BtClass);
        w.String("CarData");
        w.Int32(LibraryId);
        for (int i = 0; i < GameData.CarCount; i++)
        {
            w.Byte(MemberReference);
            w.Int32(FirstCarId + i);
        }

        // The first bike carries the full CarData layout. The later ones cite its id instead of
        // repeating it, so it has to be written before them.
        w.Byte(ClassWithMembersAndTypes);
        w.Int32(FirstCarId);
        w.String("CarData");
        w.Int32(1);
        w.String("unlocked");
        w.Byte(BtPrimitive);
        w.Byte(PtBoolean);
        w.Int32(LibraryId);
        w.Bool(data.carData[0].unlocked);
        for (int i = 1; i < GameData.CarCount; i++)
        {
            w.Byte(ClassWithId);
            w.Int32(FirstCarId + i);
            w.Int32(FirstCarId);
            w.Bool(data.carData[i].unlocked);
        }

        w.Byte(MessageEnd);
        return w.ToArray();
    }

    /// <summary>Reads one record from a complete stream.</summary>
    /// <exception cref="InvalidDataException">The stream does not hold a well-formed <see cref="GameData"/>.</exception>
    public static GameData Decode(byte[] bytes)
    {
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, leaveOpen: false);
        }
        catch (Exception e) when (IsStreamFault(e))
        {
            throw new InvalidDataException($"not a readable stream: {e.Message}", e);
        }

        if (root is not ClassRecord rec || rec.TypeName.FullName != "GameData")
            throw new InvalidDataException($"the root object is {Describe(root)}, not GameData");

        try
        {
            var data = new GameData
            {
                balance = rec.GetInt32("balance"),
                TotalScore = rec.GetInt32("TotalScore"),
                levelsUnlocked = rec.GetInt32("levelsUnlocked"),
                multiplayerUnlocked = rec.GetBoolean("multiplayerUnlocked"),
                avatar = rec.GetInt32("avatar"),
                userName = rec.GetString("userName") ?? throw new InvalidDataException("userName is null"),
                totalMatches = rec.GetInt32("totalMatches"),
                totalWins = rec.GetInt32("totalWins"),
                opponentImageIndex = rec.GetInt32("opponentImageIndex"),
                opponentRank = rec.GetInt32("opponentRank"),
                prizeAmount = rec.GetInt32("prizeAmount"),
                selectedCar = rec.GetInt32("selectedCar"),
                currentRank = rec.GetInt32("currentRank"),
                rankProgress = rec.GetSingle("rankProgress"),
            };

            if (rec.GetArrayRecord("carData") is not SZArrayRecord<SerializationRecord> cars)
                throw new InvalidDataException("carData is not a one-dimensional array of objects");
            // Check the length before materialising, so a huge declared length allocates nothing.
            if (cars.Length != GameData.CarCount)
                throw new InvalidDataException($"carData holds {cars.Length} entries, not {GameData.CarCount}");
            SerializationRecord?[] items = cars.GetArray(allowNulls: true);
            for (int i = 0; i < GameData.CarCount; i++)
            {
                if (items[i] is not ClassRecord car || car.TypeName.FullName != "CarData")
                    throw new InvalidDataException($"carData[{i}] is {Describe(items[i])}, not CarData");
                data.carData[i] = new CarData { unlocked = car.GetBoolean("unlocked") };
            }
            return data;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or InvalidCastException or SerializationException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// What the decoder throws for bytes that are not a well-formed stream. Anything else (a library that
    /// failed to load, a bug) is a fault of the game, not of the file, and must not get the file set aside.
    /// </summary>
    private static bool IsStreamFault(Exception e) =>
        e is SerializationException or NotSupportedException or DecoderFallbackException or OverflowException or FormatException
            // The stream is in memory, so its reader's IOExceptions (an end too soon, a bad string length) are about the
            // bytes; a library that cannot be loaded shows up as one of the two excluded here.
            || (e is IOException && e is not (FileNotFoundException or FileLoadException));

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "empty",
        ClassRecord c => $"an object of class \"{c.TypeName.FullName}\"",
        ArrayRecord => "an array",
        _ => $"a {record.RecordType} record",
    };

    /// <summary>Little-endian writer of the stream's primitives.</summary>
    private sealed class Writer
    {
        private byte[] _buf;
        private int _len;

        public Writer(int capacity) => _buf = new byte[capacity];

        /// <summary>
        /// Reserves the next n bytes and returns them for the caller to fill. Fill the span before
        /// calling Take again, because growing swaps in a new array and the old span would no
        /// longer point into the output. Taking the larger of double and exact need covers a single
        /// write bigger than the doubled buffer.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (_len + n > _buf.Length)
                Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
            Span<byte> s = _buf.AsSpan(_len, n);
            _len += n;
            return s;
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);
        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        /// <summary>LengthPrefixedString: UTF-8 byte count as a 7-bit-encoded unsigned integer, then the bytes.</summary>
        public void String(string s)
        {
            int count = Encoding.UTF8.GetByteCount(s);
            uint n = (uint)count;
            // Seven bits go out per byte, lowest first, with the high bit meaning more follow. A
            // count of 300 gives 0xAC, then 300 >> 7 = 2 gives 0x02; an empty string writes a
            // single 0.
            while (n >= 0x80)
            {
                Byte((byte)(n | 0x80));
                n >>= 7;
            }
            Byte((byte)n);
            Encoding.UTF8.GetBytes(s, Take(count));
        }

        /// <summary>
        /// Copies only the written part, leaving out spare capacity.
        /// </summary>
        public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();
    }
}
