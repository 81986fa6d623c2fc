/*
 * Encodes pixels as a PNG in memory: signature, header chunk, one compressed data chunk, end
 * chunk. Both Save methods go through Encode and write the finished array to a file. WriteChunk
 * frames each chunk and computes its checksum from a table built once when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>Writes 8-bit RGBA PNG files (for looking at generated pictures and for screenshots).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Rgba);

    /// <summary>Encodes straight RGBA bytes, rows from top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The length must match exactly, because rows are cut from the span by stride with no
        // padding.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));

        using var png = new MemoryStream();
        png.Write(Signature);

        // Thirteen bytes: width and height as big-endian 32-bit numbers, then five single-byte
        // settings.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since closing it writes the last compressed
            // bytes and the zlib checksum. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                // One byte longer than a row, for the filter type in front; reused because z
                // consumes it before the next row.
                var line = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    // Filter "Sub": each byte minus the same channel of the pixel to its left.
                    line[0] = 1;
                    var row = rgba.Slice(y * stride, stride);
                    // Wraps modulo 256: 10 after 250 gives 16, and a decoder gets 10 back from 250
                    // + 16. The first pixel has no left neighbour and subtracts 0.
                    for (int i = 0; i < stride; i++)
                        line[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                    z.Write(line);
                }
            }
            WriteChunk(png, "IDAT", raw.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Save(Texture texture, string path) => File.WriteAllBytes(path, Encode(texture));

    public static void Save(int width, int height, byte[] rgba, string path) => File.WriteAllBytes(path, Encode(width, height, rgba));

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        // The length counts the data alone, not type or checksum, so IEND writes 0.
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value passes from the
        // first call to the second, and only the end result is inverted.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320); pass 0xFFFFFFFF to start and xor it at the end.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps work out the effect of one whole byte, so Crc32 needs a single
            // lookup per byte.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
