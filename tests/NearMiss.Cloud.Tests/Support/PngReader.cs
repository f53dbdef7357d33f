/*
 * Decodes a PNG held in memory into RGB bytes, asserting its structure on the way. Read walks the
 * chunks, gathers the IDAT data, inflates it once the walk is over and strips the filter byte from
 * each row. A picture in another pixel format fails an assertion instead of being converted.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using NearMiss.Cloud.Avatars;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>Reads back what the service's PNG writer makes (8-bit RGB, unfiltered rows), checking every chunk's CRC.</summary>
public static class PngReader
{
    public static PngImage Read(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var at = 8;
        var sawEnd = false;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            Assert.Equal(PngEncoder.Crc(type, data), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            var name = System.Text.Encoding.ASCII.GetString(type);
            if (name == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 2 (RGB), then compression, filter and interlace
                // methods 0: the layout the row arithmetic below relies on.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (name == "IDAT") idat.Write(data);
            else if (name == "IEND") sawEnd = true;
            // Length, type and CRC take 4 bytes each around the data.
            at += 12 + length;
        }
        Assert.True(sawEnd);
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // One filter byte plus three bytes a pixel: 64 by 64 gives 64 * 193 = 12352.
        Assert.Equal(height * (1 + width * 3), rows.Length);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (1 + width * 3)]);
            Array.Copy(rows, y * (1 + width * 3) + 1, rgb, y * width * 3, width * 3);
        }
        return new PngImage(width, height, rgb);
    }
}
