/*
 * Turns the bytes of a PNG into a texture, reporting bad input as a false result and a short
 * reason. TryDecode wraps Decode, which first walks the chunks, checking each and gathering the
 * header, palette and compressed data, and only then inflates it all. Each inflated row then goes
 * through Unfilter, which needs the restored row above it, and WriteRow, which widens it to four
 * bytes a pixel. The only shared state is two read-only tables, so calls do not affect each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Reads a PNG into a <see cref="Texture2D"/> in managed code, so pictures from the network never reach a native
/// parser: greyscale, RGB, palette (with transparency), greyscale-alpha and RGBA at 8 bits (16-bit channels are cut to
/// their high byte; 1, 2 and 4 bits for greyscale and palette). Interlaced pictures are refused. Any thread.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int MaxSide = 2048;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Decodes <paramref name="png"/>; false (with <paramref name="texture"/> null and the reason in
    /// <paramref name="error"/>) for anything that is not a whole, supported PNG. Never throws for bad data.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out Texture2D? texture, out string? error)
    {
        // Decode hands over the texture only as its last step, so an early return leaves it null
        // and the result below false.
        texture = null;
        // The inflater throws on corrupt data; such exceptions become one general message, while
        // the checks in Decode return their own.
        try { error = Decode(png, out texture); }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or ArgumentException)
        {
            texture = null;
            error = "the picture data is damaged";
        }
        return texture != null;
    }

    private static string? Decode(ReadOnlySpan<byte> png, out Texture2D? texture)
    {
        texture = null;
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) return "not a PNG";
        int pos = Signature.Length;
        int width = 0, height = 0, depth = 0, colour = -1;
        byte[]? palette = null, paletteAlpha = null;
        // Image data may be split over several IDAT chunks that form one compressed stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: length, type and checksum, 4 each. The sum
            // with the length is done in long so that a huge length cannot wrap past the test.
            if (pos + 12 > png.Length) return "the picture is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length) return "the picture is cut short";
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            if (Crc(type, data) != BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..])) return "a chunk fails its checksum";
            pos += 12 + (int)length;
            // Width stays 0 until a header is accepted, and an accepted one is at least 1, so it
            // doubles as the "header seen" mark here and in the duplicate test below.
            if (width == 0 && !type.SequenceEqual("IHDR"u8)) return "the header does not come first";
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13 || width != 0) return "bad header";
                long w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return "the picture is empty or too large";
                width = (int)w; height = (int)h; depth = data[8]; colour = data[9];
                if (data[10] != 0 || data[11] != 0) return "unknown compression or filter method";
                if (data[12] != 0) return "interlaced pictures are not read";
                if (!Supported(colour, depth)) return "unsupported colour type or bit depth";
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length > 768) return "bad palette";
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) return "an unknown critical chunk";
        }
        if (colour == 3 && palette == null) return "a palette picture without its palette";

        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 9 pixels of 1 bit give (9 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back one whole pixel, or one byte when pixels are smaller than that: RGB at
        // 16 bits gives 6, 1-bit grey gives 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by its filter byte, hence the + 1. The size comes from the header
        // alone, and inflating stops once this is full.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // A single read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return "the picture data is cut short";
                got += n;
            }
        }

        var result = new Texture2D(width, height) { name = "png" };
        var pixels = result.Pixels;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            Array.Copy(raw, at + 1, line, 0, stride);
            if (!Unfilter(filter, line, prev, bpp)) return "unknown row filter";
            WriteRow(line, pixels.AsSpan(y * width * 4, width * 4), width, colour, depth, palette, paletteAlpha);
            (prev, line) = (line, prev);
        }
        result.Apply();
        texture = result;
        return null;
    }

    /// <summary>
    /// Past this check colour is 0, 2, 3, 4 or 6, so the default arms in Decode and WriteRow stand
    /// for 6 (RGBA).
    /// </summary>
    private static bool Supported(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores the row in place, left to right, so the byte at i - bpp is already final when it is
    /// used. Sums must wrap at 256, and bytes left of the row count as 0.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return true;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return true;
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    // Picks whichever of left, above and upper-left is nearest to a + b - c; ties
                    // go to a, then b. With a = 10, b = 20, c = 15, p is 15 and c is taken.
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    private static void WriteRow(byte[] line, Span<byte> rgba, int width, int colour, int depth, byte[]? palette, byte[]? alpha)
    {
        int step = depth == 16 ? 2 : 1; // a 16-bit channel keeps its high byte
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colour)
            {
                case 0:
                    r = g = b = depth >= 8 ? line[x * step] : Scale(Sample(line, x, depth), depth);
                    break;
                case 3:
                    int index = Sample(line, x, depth);
                    // An index past the palette's end gives black instead of failing.
                    if (index * 3 + 2 < palette!.Length) { r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2]; }
                    else r = g = b = 0;
                    // The transparency list may be shorter than the palette; later entries stay
                    // opaque.
                    if (alpha != null && index < alpha.Length) a = alpha[index];
                    break;
                case 4:
                    r = g = b = line[x * 2 * step];
                    a = line[(x * 2 + 1) * step];
                    break;
                case 2:
                    r = line[x * 3 * step]; g = line[(x * 3 + 1) * step]; b = line[(x * 3 + 2) * step];
                    break;
                default:
                    r = line[x * 4 * step]; g = line[(x * 4 + 1) * step]; b = line[(x * 4 + 2) * step]; a = line[(x * 4 + 3) * step];
                    break;
            }
            rgba[x * 4] = r; rgba[x * 4 + 1] = g; rgba[x * 4 + 2] = b; rgba[x * 4 + 3] = a;
        }
    }

    private static int Sample(byte[] line, int x, int depth)
    {
        if (depth == 8) return line[x];
        int bit = x * depth;
        // Pixels are packed from the high bits down. At depth 2, x = 5 starts at bit 10: byte 1,
        // shifted right by 8 - 2 - 2 = 4, masked with 3.
        return (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Stretches the range so the largest value becomes 255: at depth 2, 0 to 3 give 0, 85, 170 and
    /// 255.
    /// </summary>
    private static byte Scale(int v, int depth) => (byte)(v * 255 / ((1 << depth) - 1));

    /// <summary>
    /// Covers the type and data but not the length, as one continuous CRC-32, inverted at start and
    /// end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        // Entry n is the effect of shifting byte n through the CRC bit by bit, so Crc needs one
        // lookup per byte.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
