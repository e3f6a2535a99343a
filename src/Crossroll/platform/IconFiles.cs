using System.Buffers.Binary;
using System.Text;

namespace Crossroll.Platform;

/// <summary>
/// The icon in the containers Windows and macOS read, each a list of PNG pictures of the icon at several sizes:
/// <c>.ico</c> (the installer, the Start-menu entry) and <c>.icns</c> (the macOS application bundle).
/// </summary>
public static class IconFiles
{
    /// <summary>Windows' sizes: the small ones for lists and title bars, 256 for large tiles.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>macOS's PNG kinds and their sizes.</summary>
    public static readonly (string type, int size)[] IcnsKinds = [("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>An .ico: a directory of pictures (a 256-pixel side is written as 0), each a whole PNG file.</summary>
    public static byte[] Ico(Func<int, byte[]> png)
    {
        var pictures = IcoSizes.Select(png).ToArray();
        var ico = new MemoryStream();
        var head = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pictures.Length);
        ico.Write(head);
        int offset = 6 + 16 * pictures.Length;
        for (int i = 0; i < pictures.Length; i++)
        {
            var entry = new byte[16];
            entry[0] = entry[1] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), pictures[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(12), offset);
            ico.Write(entry);
            offset += pictures[i].Length;
        }
        foreach (var p in pictures) ico.Write(p);
        return ico.ToArray();
    }

    /// <summary>An .icns: "icns" and the file's length, then each picture as its kind, its length and its PNG (big-endian).</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in IcnsKinds)
        {
            byte[] picture = png(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + picture.Length);
            body.Write(word);
            body.Write(picture);
        }
        var icns = new MemoryStream();
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + (int)body.Length);
        icns.Write(word);
        body.WriteTo(icns);
        return icns.ToArray();
    }
}
