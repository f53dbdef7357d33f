/*
 * Keeps one run in memory while it is recorded or played, and turns it into a compact byte form
 * and back. Recording goes through Add, then ToBytes or Save; loading goes through Load to
 * FromBytes, which checks the outer layout and header, inflates the body under a size limit and
 * lets ReadBody rebuild the lists. WriteBody and ReadBody are mirror images: both must use the
 * same field order, mask bits and starting frame, so a change to one needs the same change in the
 * other and a new format number.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// A recorded run: the header that fixes it, its frames (length, time scale, the driver's command, a state check),
/// a keyframe of the car about once a second and the ghost's track. On disk: "NMRP", a format byte, the header as
/// JSON, then everything else compressed (zlib, with its own check). A file that is not one, or is damaged, is
/// refused with one line saying why.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// The reader takes the version at byte 4, the header length at byte 5 and the header at byte
    /// 9, so these offsets rest on the mark being exactly four bytes long.
    /// </summary>
    public static ReadOnlySpan<byte> Magic => "NMRP"u8;
    public const string Extension = ".nmr";
    /// <summary>The largest file read (a replay of a long run is a few hundred KB).</summary>
    public const int MaxFileBytes = 16 << 20;
    private const int MaxHeaderBytes = 256 << 10;
    /// <summary>
    /// Limits the body after decompression (134,217,728 bytes), since a small packed body can
    /// inflate to far more than the file's own size.
    /// </summary>
    private const int MaxBodyBytes = 128 << 20;

    /// <summary>
    /// Its frame count is only brought up to date by ToBytes, or by the channel when a recording
    /// finishes; during recording, frameCount is the figure to use.
    /// </summary>
    public ReplayHeader header = new();
    /// <summary>
    /// Usually longer than the run: entries from frameCount onwards are spare room, so loops must
    /// stop at frameCount. Add and Reserve may replace the array, so a reference taken before
    /// either call can point into the old one.
    /// </summary>
    public ReplayFrame[] frames = new ReplayFrame[1024];
    public int frameCount;
    public List<ReplayKeyframe> keyframes = new(128);
    /// <summary>
    /// GhostCar walks this list forward by time, so samples must be added in ascending time;
    /// neither writing nor reading sorts them.
    /// </summary>
    public List<GhostSample> ghost = new(1024);

    /// <summary>Appends a frame, growing the store when full (a long run; rare).</summary>
    public void Add(in ReplayFrame frame)
    {
        // Doubling keeps appends cheap on average, and works only because the array is never given
        // length zero: ReadBody allocates at least one slot even for an empty run.
        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        frames[frameCount++] = frame;
    }

    /// <summary>Room for this many frames without growing.</summary>
    public void Reserve(int count)
    {
        // Only grows the store and leaves frameCount alone; asking for less than the present
        // length does nothing.
        if (frames.Length < count) Array.Resize(ref frames, count);
    }

    /// <summary>Game seconds from the scene's start to the end of frame <paramref name="index"/> (exclusive end: 0 for index 0).</summary>
    public double SecondsBefore(int index)
    {
        double t = 0;
        int n = Math.Min(index, frameCount);
        // A frame counts for at most 0.25 s before its time scale is applied: a 0.5 s hitch at
        // scale 1 adds 0.25, and a frame at scale 0 adds nothing. An index past the end gives the
        // whole run's length. Each call walks the frames from the start, so avoid calling it once
        // per frame.
        for (int i = 0; i < n; i++) t += Math.Min(frames[i].frameTime, 0.25f) * frames[i].timeScale;
        return t;
    }

    // ---------------- writing ----------------

    public byte[] ToBytes()
    {
        // Changes the live header before it is serialized, because the reader refuses a file whose
        // header count differs from the count in the body.
        header.frames = frameCount;
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Default.ReplayHeader);
        using var raw = new MemoryStream(frameCount * 6 + 4096);
        WriteBody(raw);
        using var packed = new MemoryStream((int)raw.Length / 2 + 64);
        // The compressor must be disposed before packed.Length is read, as closing it writes the
        // last block and the zlib checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

        // The fixed parts take 13 bytes: 4 for the mark, 1 for the version and 4 for each of the
        // two lengths. The 16 is only a capacity estimate.
        using var file = new MemoryStream(16 + json.Length + (int)packed.Length);
        file.Write(Magic);
        file.WriteByte(ReplayHeader.FormatVersion);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, json.Length);
        file.Write(len);
        file.Write(json);
        BinaryPrimitives.WriteInt32LittleEndian(len, (int)packed.Length);
        file.Write(len);
        packed.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>Writes the file atomically (temporary file, flush, rename), making its folder when needed.</summary>
    public void Save(string path)
    {
        // Taking the full path first gives a bare file name a folder too, the current directory.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) AtomicFile.CreateFolder(dir);
        // ToBytes runs before the file is touched, so a failure while serializing leaves an
        // earlier file at this path as it was. Write errors are left to the caller.
        AtomicFile.WriteAllBytes(path, ToBytes());
    }

    /// <summary>
    /// Stores each frame as a mask byte, the fields that differ from the frame before, and the
    /// checksum. A frame that repeats its predecessor's values takes 3 bytes.
    /// </summary>
    private void WriteBody(Stream s)
    {
        var w = new BinaryWriter(s);
        w.Write7BitEncodedInt(frameCount);
        // The assumed frame before the first; ReadBody must start from identical values, or fields
        // omitted from the first frame would come back wrong.
        var prev = new ReplayFrame { frameTime = 1f / 60f, timeScale = 1f };
        for (int i = 0; i < frameCount; i++)
        {
            ref readonly var f = ref frames[i];
            var c = f.command;
            var p = prev.command;
            byte mask = 0;
            // Times are compared by bits, not by value, so playback gets back exactly what was
            // recorded: 0 and -0 compare equal as floats but differ here.
            if (BitConverter.SingleToInt32Bits(f.frameTime) != BitConverter.SingleToInt32Bits(prev.frameTime)) mask |= 1;
            if (BitConverter.SingleToInt32Bits(f.timeScale) != BitConverter.SingleToInt32Bits(prev.timeScale)) mask |= 2;
            if (c.steer != p.steer) mask |= 4;
            if (c.gas != p.gas) mask |= 8;
            // These three bytes share one mask bit, so a change in any of them writes all three.
            if (c.brake != p.brake || c.handbrake != p.handbrake || c.boost != p.boost) mask |= 16;
            if (c.buttons != p.buttons) mask |= 32;
            w.Write(mask);
            if ((mask & 1) != 0) w.Write(f.frameTime);
            if ((mask & 2) != 0) w.Write(f.timeScale);
            if ((mask & 4) != 0) w.Write(c.steer);
            if ((mask & 8) != 0) w.Write(c.gas);
            if ((mask & 16) != 0) { w.Write(c.brake); w.Write(c.handbrake); w.Write(c.boost); }
            if ((mask & 32) != 0) w.Write7BitEncodedInt((int)c.buttons);
            w.Write(f.checksum);
            prev = f;
        }

        w.Write7BitEncodedInt(keyframes.Count);
        foreach (var k in keyframes)
        {
            w.Write7BitEncodedInt(k.frame);
            w.Write(k.time);
            Write(w, k.position);
            Write(w, k.rotation);
            Write(w, k.velocity);
            w.Write(k.speed);
            w.Write(k.score);
            w.Write(k.distance);
            w.Write7BitEncodedInt(k.nearMisses);
            w.Write7BitEncodedInt(k.combo);
            w.Write(k.traffic);
        }

        w.Write7BitEncodedInt(ghost.Count);
        foreach (var g in ghost)
        {
            w.Write(g.time);
            Write(w, g.position);
            // Normalizing brings each component into the -1 to 1 range that Pack can hold; the
            // four shorts take 8 bytes instead of 16.
            var q = Quaternion.Normalize(g.rotation);
            w.Write(Pack(q.X)); w.Write(Pack(q.Y)); w.Write(Pack(q.Z)); w.Write(Pack(q.W));
        }
        w.Flush();
    }

    /// <summary>
    /// Maps -1..1 to -32767..32767. For example, 0.5 becomes 16383.5, rounds to 16384 and unpacks
    /// to about 0.500015, so the ghost's rotation is slightly lossy while keyframe rotations keep
    /// full floats.
    /// </summary>
    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    private static float Unpack(short v) => v / 32767f;

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    /// <summary>
    /// C# evaluates arguments from left to right, so the components are read in the X, Y, Z, W
    /// order in which they were written.
    /// </summary>
    private static Quaternion ReadQuaternion(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    // ---------------- reading ----------------

    /// <summary>Reads a replay file; null with the reason in one line when it is not one or is damaged.</summary>
    public static Replay? Load(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return null; }
            // The size is checked before reading, so an oversized file is refused without being
            // loaded into memory.
            if (info.Length > MaxFileBytes) { error = "too large for a replay (" + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes)"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
        return FromBytes(bytes, out error);
    }

    /// <summary>Reads a replay from its bytes; null with the reason in one line when they are not one or are damaged.</summary>
    public static Replay? FromBytes(ReadOnlySpan<byte> bytes, out string error) => FromBytes(bytes, out error, int.MaxValue);

    /// <summary>
    /// Reads a replay of at most <paramref name="maxFrames"/> frames from bytes of outside origin: a larger one is
    /// refused before its frames are unpacked, and what they unpack to is bounded by that count too.
    /// </summary>
    public static Replay? FromBytes(ReadOnlySpan<byte> bytes, out string error, int maxFrames)
    {
        error = "";
        // 13 bytes is the size of the fixed parts alone; this check must come first because the
        // version and header length below are read without further bounds checks.
        if (bytes.Length < 13 || !bytes[..4].SequenceEqual(Magic)) { error = "not a NearMiss replay"; return null; }
        int version = bytes[4];
        if (version != ReplayHeader.FormatVersion)
        {
            error = "a replay of format " + version.ToString(CultureInfo.InvariantCulture) + ", this game reads format " + ReplayHeader.FormatVersion.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(5, 4));
        // The header length is bounded before it enters the sum, which therefore cannot overflow;
        // the extra 4 leaves room for the body length read next.
        if (headerLength <= 0 || headerLength > MaxHeaderBytes || 9 + headerLength + 4 > bytes.Length) { error = "the replay is cut short or damaged (its header)"; return null; }
        ReplayHeader? header;
        try { header = JsonSerializer.Deserialize(bytes.Slice(9, headerLength), ReplayJson.Default.ReplayHeader); }
        catch (JsonException e) { error = "the replay's header is not valid: " + FirstLine(e.Message); return null; }
        if (header == null || header.format != ReplayHeader.FormatName) { error = "not a NearMiss replay (its header)"; return null; }
        string? wrong = CheckHeader(header);
        if (wrong != null) { error = "the replay's header is not valid: " + wrong; return null; }
        if (header.frames > maxFrames)
        {
            error = "the replay holds " + header.frames.ToString(CultureInfo.InvariantCulture) + " frames; at most " + maxFrames.ToString(CultureInfo.InvariantCulture) + " are taken";
            return null;
        }

        int bodyAt = 9 + headerLength;
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(bodyAt, 4));
        // The body must end exactly at the last byte, so both a truncated file and one with extra
        // bytes are refused.
        if (bodyLength <= 0 || bodyAt + 4 + bodyLength != bytes.Length) { error = "the replay is cut short or damaged (its frames)"; return null; }

        var replay = new Replay { header = header };
        try
        {
            // a frame takes at most 22 bytes unpacked; keyframes and the ghost's track come on top
            long most = maxFrames == int.MaxValue ? MaxBodyBytes : Math.Min(MaxBodyBytes, (long)maxFrames * 64 + (1 << 20));
            // With maxFrames at 1000, the limit is 64,000 + 1,048,576 = 1,112,576 bytes. ReadBody
            // needs the header already set on the replay, as it compares counts with it.
            byte[] body = Inflate(bytes.Slice(bodyAt + 4, bodyLength), most);
            replay.ReadBody(body);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or IOException or OverflowException)
        {
            error = "the replay's frames are damaged: " + FirstLine(e.Message);
            return null;
        }
        if (replay.frameCount != header.frames)
        {
            error = "the replay's frames are damaged: the header counts " + header.frames.ToString(CultureInfo.InvariantCulture) + " frames, the file holds " + replay.frameCount.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        return replay;
    }

    /// <summary>
    /// Returns null when the header is usable, otherwise a short name for the first bad field. It
    /// also replaces missing mods with an empty dictionary, so later lookups need no null check.
    /// </summary>
    private static string? CheckHeader(ReplayHeader h)
    {
        if (h.frames < 0) return "a negative frame count";
        if (h.playMode != "ENDLESS" && h.playMode != "CAMPAIGN") return "play mode '" + h.playMode + "'";
        // Enum.TryParse also accepts numerals, even ones matching no member; IsDefined turns those
        // away.
        if (!Enum.TryParse<Mode>(h.mode, false, out var m) || !Enum.IsDefined(m)) return "mode '" + h.mode + "'";
        if (h.playMode == "CAMPAIGN" && (h.level < 1 || h.level > 99)) return "level " + h.level.ToString(CultureInfo.InvariantCulture);
        if (!TryParseState(h.seed, out _, out _)) return "the seed";
        // An empty cosmetic seed is accepted, and BeginRace then leaves the cosmetic stream's
        // state alone; the gameplay seed above is required.
        if (h.cosmeticSeed.Length > 0 && !TryParseState(h.cosmeticSeed, out _, out _)) return "the cosmetic seed";
        if (string.IsNullOrEmpty(h.scene)) return "no scene";
        h.mods ??= new Dictionary<string, string>();
        return null;
    }

    /// <summary>
    /// Checks the limit before each chunk is stored, so the output never holds more than the
    /// allowed bytes whatever the packed data claims.
    /// </summary>
    private static byte[] Inflate(ReadOnlySpan<byte> packed, long most)
    {
        using var input = new MemoryStream(packed.ToArray(), writable: false);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(packed.Length * 4);
        var buffer = new byte[16384];
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > most) throw new InvalidDataException("they unpack to more than " + Math.Max(1, most >> 20).ToString(CultureInfo.InvariantCulture) + " MB");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Rebuilds the frames, keyframes and ghost in WriteBody's order, throwing on bad data;
    /// FromBytes turns those exceptions into the error text.
    /// </summary>
    private void ReadBody(byte[] body)
    {
        using var s = new MemoryStream(body, writable: false);
        var r = new BinaryReader(s);
        // 3 bytes is the smallest frame: its mask and its checksum.
        int count = Count(r, s, 3);
        // the header's count first: a forged count must not size the store
        if (count != header.frames)
            throw new InvalidDataException("the header counts " + header.frames.ToString(CultureInfo.InvariantCulture) + " frames, the file holds " + count.ToString(CultureInfo.InvariantCulture));
        frames = new ReplayFrame[Math.Max(count, 1)];
        frameCount = 0;
        var prev = new ReplayFrame { frameTime = 1f / 60f, timeScale = 1f };
        for (int i = 0; i < count; i++)
        {
            // Starts as a copy of the previous frame, so a field whose mask bit is clear keeps its
            // last value.
            var f = prev;
            var c = prev.command;
            byte mask = r.ReadByte();
            // Only the six bits 1 to 32 have a meaning; a mask of 64 or more shows that the reader
            // is no longer at a frame's start.
            if ((mask & ~63) != 0) throw new InvalidDataException("frame " + i.ToString(CultureInfo.InvariantCulture) + " is not a frame");
            if ((mask & 1) != 0) f.frameTime = r.ReadSingle();
            if ((mask & 2) != 0) f.timeScale = r.ReadSingle();
            if ((mask & 4) != 0) c.steer = r.ReadInt16();
            if ((mask & 8) != 0) c.gas = r.ReadSByte();
            if ((mask & 16) != 0) { c.brake = r.ReadByte(); c.handbrake = r.ReadByte(); c.boost = r.ReadByte(); }
            if ((mask & 32) != 0) c.buttons = (DriverButtons)(uint)r.Read7BitEncodedInt();
            f.command = c;
            f.checksum = r.ReadUInt16();
            // Zero is allowed for both times, as a paused frame has scale 0; NaN, infinities and
            // negatives are refused because playback hands these values to the engine's clock.
            if (!float.IsFinite(f.frameTime) || f.frameTime < 0f || !float.IsFinite(f.timeScale) || f.timeScale < 0f || f.timeScale > 100f)
                throw new InvalidDataException("frame " + i.ToString(CultureInfo.InvariantCulture) + " has an impossible time");
            frames[frameCount++] = f;
            prev = f;
        }

        // The smallest keyframe takes 63 bytes, with one byte for each variable-length number, so
        // 60 is a slightly loose lower bound.
        int keys = Count(r, s, 60);
        keyframes = new List<ReplayKeyframe>(keys);
        for (int i = 0; i < keys; i++)
        {
            // Initializers run in the order written, so these lines must stay in WriteBody's order
            // even though they look freely sortable.
            keyframes.Add(new ReplayKeyframe
            {
                frame = r.Read7BitEncodedInt(),
                time = r.ReadSingle(),
                position = ReadVector(r),
                rotation = ReadQuaternion(r),
                velocity = ReadVector(r),
                speed = r.ReadSingle(),
                score = r.ReadSingle(),
                distance = r.ReadSingle(),
                nearMisses = r.Read7BitEncodedInt(),
                combo = r.Read7BitEncodedInt(),
                traffic = r.ReadUInt32(),
            });
        }

        // Exactly 24 bytes per sample: 4 for time, 12 for position and 8 for the packed rotation.
        int samples = Count(r, s, 24);
        ghost = new List<GhostSample>(samples);
        for (int i = 0; i < samples; i++)
        {
            float time = r.ReadSingle();
            var position = ReadVector(r);
            var q = new Quaternion(Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()));
            // Rounding leaves the quaternion slightly off unit length, so it is normalized again;
            // one too close to zero to normalize becomes no rotation.
            ghost.Add(new GhostSample { time = time, position = position, rotation = q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity });
        }
        if (s.Position != s.Length) throw new InvalidDataException("bytes follow the last part");
    }

    // a count no larger than the bytes left could hold (a forged count must not make a huge array)
    private static int Count(BinaryReader r, Stream s, int leastBytesEach)
    {
        int n = r.Read7BitEncodedInt();
        // With 100 bytes left and 3 bytes each, a count of 40 needs 120 and is refused. The long
        // multiplication keeps a huge count from wrapping round to a small product.
        if (n < 0 || (long)n * leastBytesEach > s.Length - s.Position) throw new InvalidDataException("a count of " + n.ToString(CultureInfo.InvariantCulture) + " does not fit the data");
        return n;
    }

    /// <summary>
    /// Exception messages may span several lines, while callers are promised a reason in one.
    /// </summary>
    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(['\r', '\n']);
        return i < 0 ? text : text[..i];
    }

    // ---------------- random stream states ----------------

    /// <summary>A random stream's state as 32 hex digits.</summary>
    public static string StateText(ulong s0, ulong s1) =>
        s0.ToString("x16", CultureInfo.InvariantCulture) + s1.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts exactly 32 hex digits in either case, 16 per half, without prefix, sign or spaces.
    /// Use the outputs only when it returns true: if just the second half is bad, s0 already holds
    /// the first.
    /// </summary>
    public static bool TryParseState(string? text, out ulong s0, out ulong s1)
    {
        s0 = s1 = 0;
        return text is { Length: 32 }
            && ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out s0)
            && ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out s1);
    }

    /// <summary>The board a run belongs on: "OneWay" … "Bomb" for an endless mode, "level-N" for a campaign level.</summary>
    public static string BoardOf(ReplayHeader h) =>
        h.playMode == "CAMPAIGN" ? "level-" + h.level.ToString(CultureInfo.InvariantCulture) : h.mode;

    /// <summary>
    /// Builds the log text from the header alone, such as "level 3 in (scene), car 2, 5400 frames",
    /// so header.frames must be set beforehand.
    /// </summary>
    internal static string Describe(ReplayHeader h)
    {
        var sb = new StringBuilder();
        sb.Append(h.playMode == "CAMPAIGN" ? "level " + h.level.ToString(CultureInfo.InvariantCulture) : h.mode)
          .Append(" in ").Append(h.scene).Append(", car ").Append(h.car.ToString(CultureInfo.InvariantCulture))
          .Append(", ").Append(h.frames.ToString(CultureInfo.InvariantCulture)).Append(" frames");
        return sb.ToString();
    }
}
