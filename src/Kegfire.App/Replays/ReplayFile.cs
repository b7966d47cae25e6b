using System.Security.Cryptography;
using System.Text;
using Kegfire.Engine.IO;

namespace Kegfire.App.Replays;

/// <summary>
/// A replay file read into memory and checked from end to end: its header, every frame and the trailer's frame count
/// and SHA-256. Anything wrong is a <see cref="ReplayReadException"/> with a one-line reason; a file that reads is
/// known to decode to the end, so playing it cannot fail half-way. The layout is described in the README.
/// </summary>
internal sealed class ReplayFile
{
    /// <summary>The file's first eight bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "KFREPLAY"u8;

    /// <summary>The format version this build writes.</summary>
    public const ushort FormatVersion = 2;

    /// <summary>The oldest format version this build reads: version 1 is version 2 without run records.</summary>
    public const ushort OldestFormatVersion = 1;

    /// <summary>Largest replay file read, in bytes (the recorder keeps at most 64 MiB of frames).</summary>
    public const long MaxFileBytes = 128L << 20;

    private const int MaxVersionBytes = 256;
    private const int MaxCpuBytes = 1024;
    private const int MaxRuntimeBytes = 512;
    private const int HashBytes = 32;

    private ReplayFile(ReplayHeader header, byte[] bytes, int framesStart, int framesEnd, long frameCount, ReplayEndReason end, IReadOnlyList<(long Frame, ContentHash Hash)> reloads)
    {
        Header = header;
        Bytes = bytes;
        FramesStart = framesStart;
        FramesEnd = framesEnd;
        FrameCount = frameCount;
        EndReason = end;
        ContentReloads = reloads;
    }

    public ReplayHeader Header { get; }

    /// <summary>The whole file.</summary>
    public byte[] Bytes { get; }

    /// <summary>Offset of the first frame record.</summary>
    public int FramesStart { get; }

    /// <summary>Offset of the end marker after the last frame record.</summary>
    public int FramesEnd { get; }

    /// <summary>Number of frames recorded.</summary>
    public long FrameCount { get; }

    public ReplayEndReason EndReason { get; }

    /// <summary>The frames before which the recorded run read its content again, with the hash it read.</summary>
    public IReadOnlyList<(long Frame, ContentHash Hash)> ContentReloads { get; }

    /// <summary>Reads and checks the replay at <paramref name="path"/>.</summary>
    public static ReplayFile Read(string path)
    {
        // Only a regular file is read, and no more of it than a replay may have: a FIFO or a device named on the
        // command line is refused without waiting on it.
        byte[] bytes = RegularFile.Read(path, MaxFileBytes, out string? problem)
            ?? throw new ReplayReadException(problem switch
            {
                "is a folder, not a file" => "is a folder, not a replay file",
                _ when problem == RegularFile.TooLarge(MaxFileBytes) => $"is more than the {MaxFileBytes} bytes a replay may have",
                _ => problem!,
            });

        return Parse(bytes);
    }

    /// <summary>Checks <paramref name="bytes"/> as a replay file.</summary>
    public static ReplayFile Parse(byte[] bytes)
    {
        var reader = new ReplaySpanReader(bytes);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayReadException(bytes.Length < Magic.Length && Magic.StartsWith(bytes) ? "truncated in its first bytes" : "is not a Kegfire replay");
        }

        reader.Take(Magic.Length);
        ushort version = reader.ReadUInt16();
        if (version is < OldestFormatVersion or > FormatVersion)
        {
            throw new ReplayReadException(version > FormatVersion
                ? $"has format version {version}; this build reads version {FormatVersion}"
                : $"has format version {version}, which no build wrote");
        }

        ReplayHeader header = ReadHeader(ref reader);
        int framesStart = reader.Position;

        // Every frame is decoded once now, so a damaged one is found before the game starts.
        var state = new ReplayInput { DeltaBits = ReplayCodec.NoDelta };
        var scratch = new ReplayInput();
        Span<ReplayEvent> events = new ReplayEvent[ReplayFrameCodec.MaxEvents];
        var reloads = new List<(long, ContentHash)>();
        long frames = 0;
        uint runLeft = 0;
        int framesEnd;
        while (true)
        {
            framesEnd = reader.Position;
            reader.Frame = frames + 1;
            if (!ReplayFrameCodec.Decode(ref reader, state, scratch, header.MaxFrameDelta, events, out int eventCount, ref runLeft))
            {
                break;
            }

            // The rest of a run changes nothing and carries no event: counted at once, not walked frame by frame.
            frames += 1 + runLeft;
            runLeft = 0;
            for (int i = 0; i < eventCount; i++)
            {
                if (events[i].Kind == ReplayEventKind.ContentReload)
                {
                    reloads.Add((frames, events[i].ContentHash));
                }
            }
        }

        reader.Frame = 0;
        ulong counted = reader.ReadVarint();
        byte end = reader.ReadByte();
        int hashed = reader.Position;
        ReadOnlySpan<byte> checksum = reader.Take(HashBytes);
        if (reader.Remaining > 0)
        {
            throw new ReplayReadException($"damaged: {reader.Remaining} bytes follow the end of the replay");
        }

        if (!SHA256.HashData(bytes.AsSpan(0, hashed)).AsSpan().SequenceEqual(checksum))
        {
            throw new ReplayReadException("damaged: its checksum does not match its contents");
        }

        if (counted != (ulong)frames)
        {
            throw new ReplayReadException($"damaged: the trailer counts {counted} frames, but it holds {frames}");
        }

        if (end > (byte)ReplayEndReason.MemoryFull)
        {
            throw new ReplayReadException($"damaged: end reason {end} is unknown");
        }

        return new ReplayFile(header, bytes, framesStart, framesEnd, frames, (ReplayEndReason)end, reloads);
    }

    /// <summary>
    /// Writes a replay of <paramref name="frames"/> frame records to <paramref name="stream"/>: magic, version,
    /// header, the frames, the end marker, the frame count, the end reason and the SHA-256 of all that.
    /// </summary>
    public static void Write(Stream stream, ReplayHeader header, ReadOnlySpan<byte> frames, long frameCount, ReplayEndReason end)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Put(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            sha.AppendData(bytes);
        }

        Put(HeaderBytes(header));
        Put(frames);
        Span<byte> tail = stackalloc byte[16];
        int at = 0;
        tail[at++] = ReplayFrameCodec.EndOfFrames;
        ReplayCodec.WriteVarint(tail, ref at, (ulong)frameCount);
        tail[at++] = (byte)end;
        Put(tail[..at]);
        stream.Write(sha.GetHashAndReset());
    }

    private static byte[] HeaderBytes(ReplayHeader header)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            WriteString(w, header.GameVersion, MaxVersionBytes);
            Span<byte> hash = stackalloc byte[ContentHash.Size];
            header.Content.WriteTo(hash);
            w.Write(hash);
            WriteString(w, header.CpuFeatures, MaxCpuBytes);
            WriteString(w, header.Runtime, MaxRuntimeBytes);
            w.Write(header.Seed);
            byte flags = (byte)((header.Autoplay ? 1 : 0) | (header.Headless ? 2 : 0) | (header.StoredLevel is null ? 0 : 4));
            w.Write(flags);
            w.Write(header.StoredLevel ?? 0);
            w.Write(header.FixedDelta);
            w.Write(header.MaxFrameDelta);
            w.Write(header.MaxFixedSteps);
        }

        return memory.ToArray();
    }

    // BinaryWriter is little-endian on every platform, as the format is.
    private static void WriteString(BinaryWriter w, string text, int maxBytes)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > maxBytes)
        {
            // Cut on a character boundary so the stored text stays valid UTF-8.
            int length = maxBytes;
            while (length > 0 && (bytes[length] & 0xC0) == 0x80)
            {
                length--;
            }

            bytes = bytes[..length];
        }

        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static ReplayHeader ReadHeader(ref ReplaySpanReader reader)
    {
        string version = reader.ReadString(MaxVersionBytes, "the game version");
        var content = ContentHash.FromBytes(reader.Take(ContentHash.Size));
        string cpu = reader.ReadString(MaxCpuBytes, "the CPU features");
        string runtime = reader.ReadString(MaxRuntimeBytes, "the runtime");
        ulong seed = reader.ReadUInt64();
        byte flags = reader.ReadByte();
        if (flags > 7)
        {
            throw reader.Damaged($"option bits 0x{flags:x2} are unknown");
        }

        int level = reader.ReadInt32();
        float fixedDelta = reader.ReadSingle();
        float maxDelta = reader.ReadSingle();
        int maxSteps = reader.ReadInt32();
        if (!(fixedDelta > 0f && fixedDelta <= 1f))
        {
            throw reader.Damaged($"fixed step {fixedDelta} s is outside (0, 1]");
        }

        if (!(maxDelta > 0f && maxDelta <= 10f))
        {
            throw reader.Damaged($"longest frame delta {maxDelta} s is outside (0, 10]");
        }

        if (maxSteps < 1 || maxSteps > 1000)
        {
            throw reader.Damaged($"{maxSteps} fixed steps per frame is outside 1..1000");
        }

        return new ReplayHeader
        {
            GameVersion = version,
            Content = content,
            CpuFeatures = cpu,
            Runtime = runtime,
            Seed = seed,
            Autoplay = (flags & 1) != 0,
            Headless = (flags & 2) != 0,
            StoredLevel = (flags & 4) != 0 ? level : null,
            FixedDelta = fixedDelta,
            MaxFrameDelta = maxDelta,
            MaxFixedSteps = maxSteps,
        };
    }
}
