/*
 * Turns raw RGBA pixels into a PNG, built wholly in memory. Encode writes the signature and then
 * the header, pixel and end chunks in that order, each framed by Chunk. Write saves the same bytes
 * to a path.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crossroll.Platform;

/// <summary>Writes 8-bit RGBA pictures as PNG files (the icon's sizes for the desktop).</summary>
public static class PngFile
{
    public static void Write(string path, byte[] rgba, int width, int height) => File.WriteAllBytes(path, Encode(rgba, width, height));

    /// <summary>The picture as the bytes of a PNG file (Windows and macOS icon files hold PNGs whole).</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        // Four bytes per pixel with no row padding: a 16 × 16 picture must be exactly 1024 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("the picture is not width × height RGBA pixels", nameof(rgba));
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero: deflate compression, the standard filter set, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);

        var raw = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so this block must close
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so an empty chunk still
        // gets one from its type.
        var sum = new System.IO.Hashing.Crc32();
        sum.Append(typeBytes);
        sum.Append(data);
        uint crc = sum.GetCurrentHashAsUInt32();
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
