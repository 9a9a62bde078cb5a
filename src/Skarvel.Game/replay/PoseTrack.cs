using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Skarvel.Game.Replay;

/// <summary>Where one moving part of a bike was in one frame.</summary>
public readonly record struct PartPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The world pose of every moving part of the player's bike and rider, one sample per game frame of a run
/// (frame n is game time n/60 after the level started). A frame with no bike (a wreck cleared before the
/// revive) has no poses. It is what the ghost rider replays: reading a pose costs nothing, so the ghost
/// needs no physics of its own and follows the recorded run exactly.
/// </summary>
public sealed class PoseTrack
{
    private const string Magic = "SKGHOST1";
    /// <summary>Ten minutes of frames: longer than any run may take.</summary>
    public const int MaxFrames = 36_000;
    public const int MaxParts = 64;
    private const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Frames a block of storage holds (ten seconds): a run being recorded never copies what it has.</summary>
    private const int ChunkFrames = 600;
    /// <summary>What a recording reserves as it starts: longer than most runs, so a level adds no storage while it is played.</summary>
    public const int RecordingFrames = 90 * 60;

    // Frame f is slot f % ChunkFrames of chunk f / ChunkFrames; its poses lie side by side.
    private readonly List<PartPose[]> _poses = new();
    private readonly List<bool[]> _present = new(); // false for a frame without a bike
    private int _frames;

    /// <param name="parts">Names of the parts, in the order of each frame's poses.</param>
    /// <param name="reserveFrames">Frames to make room for now; more are added as needed.</param>
    public PoseTrack(IReadOnlyList<string> parts, int reserveFrames = 0)
    {
        Parts = parts;
        int chunks = (Math.Clamp(reserveFrames, 0, MaxFrames) + ChunkFrames - 1) / ChunkFrames;
        for (int i = 0; i < chunks; i++) AddChunk();
    }

    /// <summary>Names of the parts, in the order of each frame's poses.</summary>
    public IReadOnlyList<string> Parts { get; }
    public int Frames => _frames;

    private void AddChunk()
    {
        _poses.Add(new PartPose[ChunkFrames * Parts.Count]);
        _present.Add(new bool[ChunkFrames]);
    }

    /// <summary>Adds the next frame: the parts' poses in <see cref="Parts"/> order, or null when there is no bike.</summary>
    public void Add(ReadOnlySpan<PartPose> poses)
    {
        if (_frames >= MaxFrames) return;
        int chunk = _frames / ChunkFrames, slot = _frames % ChunkFrames;
        if (chunk == _poses.Count) AddChunk();
        _frames++;
        if (poses.Length != Parts.Count) return;
        _present[chunk][slot] = true;
        poses.CopyTo(_poses[chunk].AsSpan(slot * Parts.Count, Parts.Count));
    }

    public void AddEmpty() => Add(ReadOnlySpan<PartPose>.Empty);

    /// <summary>The pose of <paramref name="part"/> in <paramref name="frame"/> (past the end: the last frame); false when that frame had no bike.</summary>
    public bool TryGet(int frame, int part, out PartPose pose)
    {
        pose = default;
        if (_frames == 0 || part < 0 || part >= Parts.Count) return false;
        int f = Math.Clamp(frame, 0, _frames - 1);
        int chunk = f / ChunkFrames, slot = f % ChunkFrames;
        if (!_present[chunk][slot]) return false;
        pose = _poses[chunk][slot * Parts.Count + part];
        return true;
    }

    public byte[] ToBytes(string runId)
    {
        // Written plain first and compressed in one go: a write of each float through the compressor cost
        // more than the whole rest of saving a run.
        using var raw = new MemoryStream(64 + _frames * (1 + Parts.Count * 28));
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(runId);
            w.Write(Parts.Count);
            foreach (var n in Parts) w.Write(n);
            w.Write(_frames);
            for (int f = 0; f < _frames; f++)
            {
                int chunk = f / ChunkFrames, slot = f % ChunkFrames;
                bool present = _present[chunk][slot];
                w.Write(present);
                if (!present) continue;
                for (int i = 0; i < Parts.Count; i++)
                {
                    var p = _poses[chunk][slot * Parts.Count + i];
                    w.Write(p.Position.X); w.Write(p.Position.Y); w.Write(p.Position.Z);
                    w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
                }
            }
        }
        using var mem = new MemoryStream();
        using (var gz = new GZipStream(mem, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return mem.ToArray();
    }

    /// <summary>Reads a track written by <see cref="ToBytes"/> for the run <paramref name="runId"/>; null for anything else (another run's, damaged, too big).</summary>
    public static PoseTrack? FromBytes(byte[] bytes, string runId)
    {
        if (bytes.Length > MaxFileBytes) return null;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var r = new BinaryReader(gz, Encoding.UTF8);
            if (r.ReadString() != Magic || r.ReadString() != runId) return null;
            int parts = r.ReadInt32();
            if (parts < 1 || parts > MaxParts) return null;
            var names = new string[parts];
            for (int i = 0; i < parts; i++) names[i] = r.ReadString();
            int frames = r.ReadInt32();
            if (frames < 0 || frames > MaxFrames) return null;
            var track = new PoseTrack(names);
            var buf = new PartPose[parts];
            for (int f = 0; f < frames; f++)
            {
                if (!r.ReadBoolean()) { track.AddEmpty(); continue; }
                for (int i = 0; i < parts; i++)
                {
                    var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    var rot = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W)) return null;
                    buf[i] = new PartPose(pos, rot);
                }
                track.Add(buf);
            }
            return track;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or DecoderFallbackException)
        {
            return null;
        }
    }
}
