/*
 * Checks the PNG encoder by taking its output apart with a small reader written here, so that an
 * encoder mistake is not hidden by a matching decoder. Chunks splits the stream into its parts,
 * the platform's ZLibStream inflates the pixel data, and Unfilter turns the rows back into RGBA to
 * compare with the input. Checksums and rejected sizes are tested on their own.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using Xunit;

namespace SpaceSpinner.Tests.Art;

public class PngEncoderTests
{
    private static List<(string Type, byte[] Data, uint Crc)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[], uint)>();
        // The first 8 bytes are the PNG signature, which belongs to no chunk.
        int p = 8;
        while (p < png.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p));
            string type = Encoding.ASCII.GetString(png, p + 4, 4);
            var data = png.AsSpan(p + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + len));
            list.Add((type, data, crc));
            // A chunk is 12 bytes longer than its data: 4 of length, 4 of type and 4 of CRC. An
            // empty IEND therefore moves p on by 12.
            p += 12 + len;
        }
        return list;
    }

    /// <summary>Undoes the per-row filters of a decoded IDAT (None and Sub are all the encoder may use).</summary>
    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        int stride = width * 4;
        var outBytes = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte and then stride bytes, so a row of 3 pixels takes 13.
            byte filter = raw[y * (stride + 1)];
            Assert.True(filter is 0 or 1, $"row {y} uses filter {filter}");
            for (int i = 0; i < stride; i++)
            {
                byte v = raw[y * (stride + 1) + 1 + i];
                // Sub stores the difference from the same channel one pixel (4 bytes) back. The
                // first pixel has no left neighbour and stands as it is, and the cast wraps the
                // sum at 256: 200 + 100 gives 44.
                if (filter == 1 && i >= 4) v = (byte)(v + outBytes[y * stride + i - 4]);
                outBytes[y * stride + i] = v;
            }
        }
        return outBytes;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(37, 19)]
    public void RoundTripsHeaderAndPixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so a failing case gives the same pixels on each run.
        new Random(width * 31 + height).NextBytes(rgba);
        var png = PngEncoder.Encode(new Texture("t", width, height, rgba));

        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal((uint)width, BinaryPrimitives.ReadUInt32BigEndian(ihdr));
        Assert.Equal((uint)height, BinaryPrimitives.ReadUInt32BigEndian(ihdr.AsSpan(4)));
        // 8 bits a channel and colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing.
        Assert.Equal([8, 6, 0, 0, 0], ihdr[8..]);

        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
            z.CopyTo(inflated);
        var raw = inflated.ToArray();
        Assert.Equal(height * (1 + width * 4), raw.Length);
        Assert.Equal(rgba, Unfilter(raw, width, height));
    }

    [Fact]
    public void ChunkChecksumsAreTheStandardCrc32()
    {
        // The end chunk is always the same twelve bytes; its CRC is the well-known AE 42 60 82.
        var png = PngEncoder.Encode(new Texture("t", 2, 2, new byte[16]));
        Assert.Equal([0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82], png[^12..]);
        // "123456789" is the usual check value for CRC-32: CBF43926.
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32("123456789"u8, 0xFFFFFFFFu) ^ 0xFFFFFFFFu);
        foreach (var (type, data, crc) in Chunks(png))
        {
            var all = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            // The CRC covers type and data but not the length. Crc32 returns the running value, so
            // the final inversion is done here.
            Assert.Equal(crc, PngEncoder.Crc32(all, 0xFFFFFFFFu) ^ 0xFFFFFFFFu);
        }
    }

    [Fact]
    public void RejectsPixelsOfTheWrongLength()
    {
        // A 2 by 2 picture needs 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
    }
}
