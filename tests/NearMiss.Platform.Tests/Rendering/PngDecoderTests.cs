/*
 * Feeds PngDecoder with pictures whose pixels are known, because the tests build the PNG bytes
 * themselves. Png lays out the chunks, Filter and Paeth encode the rows, and Chunk adds lengths
 * and checksums through Crc; the decoder then has to undo all of it. Good pictures go through
 * Decode, which fails the test with the decoder's own error text. Bad ones call TryDecode
 * directly, since there the contract is a false result rather than an exception. Random cases use
 * fixed seeds, so a failure can be repeated.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using NearMiss.Platform.Rendering;

namespace NearMiss.Platform.Tests.Rendering;

public class PngDecoderTests
{
    // ---- a small PNG writer with every row filter, to feed the reader known pictures ----

    private static byte[] Png(int width, int height, int colour, int depth, byte[][] rows, byte[] filters, byte[]? palette = null, byte[]? alpha = null,
        int interlace = 0)
    {
        // Rows come in already packed to the given depth and without their filter byte. They must
        // have equal lengths, and the filter list repeats when it is shorter than the height.
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth; header[9] = (byte)colour; header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        if (palette != null) Chunk(file, "PLTE", palette);
        if (alpha != null) Chunk(file, "tRNS", alpha);
        Chunk(file, "tEXt", "Comment\0test"u8.ToArray()); // an ancillary chunk is skipped
        // Filters look back by whole bytes: 16-bit RGB gives 3 * 16 / 8 = 6, while 1-bit grey
        // gives 0 and is raised to 1.
        int bpp = Math.Max(1, (colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 }) * depth / 8);
        using var raw = new MemoryStream();
        // The row above the first one counts as all zeros.
        var prev = new byte[rows[0].Length];
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(filters[y % filters.Length]);
            raw.Write(Filter(filters[y % filters.Length], rows[y], prev, bpp));
            prev = rows[y];
        }
        using var z = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, which writes out the
        // end of the zlib stream; the true argument leaves z open for ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var data = z.ToArray();
        // the picture data split over two chunks, as encoders do
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Predictions use the unfiltered bytes of this row and the previous one, because those are
    /// what a decoder has rebuilt by the time it reaches byte i.
    /// </summary>
    private static byte[] Filter(byte f, byte[] line, byte[] prev, int bpp)
    {
        var o = new byte[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            // An unknown filter number predicts zero, so the row bytes stay plain and only the
            // filter byte in front of them is invalid.
            int predicted = f switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256: 10 - 200 = -190 is stored as 66, and adding 200 again
            // gives 10.
            o[i] = (byte)(line[i] - predicted);
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, and ties go to a, then b. With a=10, b=20, c=10
    /// the estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data; both are
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. t, .. data]));
        s.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG requires, with the register inverted at start
    /// and end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFF;
    }

    private static Texture2D Decode(byte[] png)
    {
        Assert.True(PngDecoder.TryDecode(png, out var t, out var error), error);
        return t!;
    }

    private static byte[] RgbaPicture(int w, int h, out byte[][] rows)
    {
        var rng = new Random(5);
        rows = new byte[h][];
        var all = new byte[w * h * 4];
        rng.NextBytes(all);
        for (int y = 0; y < h; y++) rows[y] = all.AsSpan(y * w * 4, w * 4).ToArray();
        return all;
    }

    [Fact]
    public void Rgba_WithEveryRowFilter_ReadsBackExactly()
    {
        var pixels = RgbaPicture(37, 11, out var rows);
        // Eleven rows cycle through the five filters, so each is used at least twice, and filters
        // 1 to 4 always have a real row above them.
        var t = Decode(Png(37, 11, 6, 8, rows, [0, 1, 2, 3, 4]));
        Assert.Equal((37, 11), (t.width, t.height));
        Assert.Equal(pixels, t.Pixels);
    }

    [Fact]
    public void OtherColourTypes_BecomeRgba()
    {
        // RGB at 16 bits keeps each channel's high byte
        var rgb16 = Decode(Png(2, 1, 2, 16, [[0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xFF, 0xFF, 0x00, 0x01, 0x80, 0x00]], [1]));
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 255, 0xFF, 0x00, 0x80, 255 }, rgb16.Pixels);
        // 2-bit palette with transparency: indexes 0..3 packed in one byte
        var pal = Decode(Png(4, 1, 3, 2, [[0b00_01_10_11]], [0], palette: [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120], alpha: [0, 128]));
        // The transparency table has two entries for four colours, so indexes 2 and 3 must come
        // out opaque.
        Assert.Equal(new byte[] { 10, 20, 30, 0, 40, 50, 60, 128, 70, 80, 90, 255, 100, 110, 120, 255 }, pal.Pixels);
        // 1-bit greyscale is black or white; grey with alpha keeps its alpha
        var bits = Decode(Png(3, 1, 0, 1, [[0b101_00000]], [0]));
        // Only the top three bits, 1 0 1, are pixels; the other five pad the byte.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 }, bits.Pixels);
        // Filter 2 stores the second row as differences from the first: 100 - 200 wraps to 156,
        // and 9 - 7 is 2.
        var ga = Decode(Png(1, 2, 4, 8, [[200, 7], [100, 9]], [2]));
        Assert.Equal(new byte[] { 200, 200, 200, 7, 100, 100, 100, 9 }, ga.Pixels);
    }

    [Fact]
    public void DamagedOrUnsupportedPictures_AreRefused_NeverThrown()
    {
        RgbaPicture(8, 8, out var rows);
        var good = Png(8, 8, 6, 8, rows, [4]);
        Assert.True(PngDecoder.TryDecode(good, out _, out _));

        // The cut at 20 bytes ends inside the header data. Dropping the last 20 removes the
        // 12-byte end chunk and 8 bytes of the picture chunk before it.
        var cases = new List<byte[]>
        {
            Array.Empty<byte>(), "GIF89a"u8.ToArray(), good[..20], good[..(good.Length - 20)],
            Png(8, 8, 6, 8, rows, [4], interlace: 1),
            Png(1, 1, 3, 8, [[0]], [0]), // a palette picture without its palette
            Png(1, 1, 6, 8, [[1, 2, 3, 4]], [9]), // an unknown row filter
            Png(2049, 1, 0, 8, [new byte[2049]], [0]),
        };
        var badCrc = (byte[])good.Clone();
        // Byte 30 lies in the header chunk's checksum, which fills bytes 29 to 32, so the header
        // values themselves stay valid.
        badCrc[30] ^= 0xFF;
        cases.Add(badCrc);
        foreach (var png in cases)
        {
            Assert.False(PngDecoder.TryDecode(png, out var t, out var error));
            Assert.Null(t);
            Assert.False(string.IsNullOrEmpty(error));
        }

        // random damage anywhere, CRCs repaired or not: an answer, never an exception
        var rng = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            var m = (byte[])good.Clone();
            int flips = 1 + rng.Next(4);
            for (int f = 0; f < flips; f++) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            // About a third of the pictures are also cut short, possibly to nothing. The result is
            // not asserted, since an overwritten byte may happen to keep its value.
            var cut = rng.Next(3) == 0 ? m[..rng.Next(m.Length)] : m;
            PngDecoder.TryDecode(cut, out _, out _);
        }

        // well-formed chunks around headers, palettes and data that do not agree with each other
        for (int i = 0; i < 3000; i++)
        {
            int w = 1 + rng.Next(20), h = 1 + rng.Next(6);
            // Colour type 5 and depth 3 do not exist in PNG, and many of the other pairs are not
            // allowed together.
            int[] colours = [0, 2, 3, 4, 6, 5], depths = [1, 2, 4, 8, 16, 3];
            var rowsOf = new byte[h][];
            // One length is shared by all rows, as Png needs, but it is drawn without regard to
            // width, colour type or depth and may be zero.
            int length = rng.Next(90);
            for (int y = 0; y < h; y++) { rowsOf[y] = new byte[length]; rng.NextBytes(rowsOf[y]); }
            byte[]? palette = rng.Next(2) == 0 ? null : new byte[rng.Next(0, 12) * 3];
            byte[]? alpha = rng.Next(2) == 0 ? null : new byte[rng.Next(0, 300)];
            var png = Png(w, h, colours[rng.Next(colours.Length)], depths[rng.Next(depths.Length)], rowsOf, [(byte)rng.Next(6)], palette, alpha);
            // Refusing is fine here; accepting obliges the decoder to return a full RGBA picture
            // of the stated size.
            if (PngDecoder.TryDecode(png, out var t, out _)) Assert.Equal(w * h * 4, t!.Pixels.Length);
        }
    }
}
