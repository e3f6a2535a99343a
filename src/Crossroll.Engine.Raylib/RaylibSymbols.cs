using System.Runtime.InteropServices;
using System.Text;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Functions inside the raylib library that it does not export (its statically linked GLFW): taken from the
/// exports when they are there, otherwise (Linux) from the library's ELF symbol table, placed by the offset of
/// an exported neighbour.
/// </summary>
internal static class RaylibSymbols
{
    static IntPtr _lib;

    public static bool IsLookupFailure(Exception e) =>
        e is DllNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException or IndexOutOfRangeException or ArgumentException or EntryPointNotFoundException;

    public static bool TryFind(string name, out IntPtr address)
    {
        if (_lib == IntPtr.Zero) _lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        return TryFind(_lib, name, out address);
    }

    static bool TryFind(IntPtr lib, string name, out IntPtr address)
    {
        if (NativeLibrary.TryGetExport(lib, name, out address)) return true;
        address = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return false;
        // Not exported: look it up in the symbol table and place it by the offset of an exported neighbour.
        var anchor = NativeLibrary.GetExport(lib, "InitWindow");
        if (dladdr(anchor, out var info) == 0 || info.fname == IntPtr.Zero) return false;
        string? path = Marshal.PtrToStringUTF8(info.fname);
        if (path == null) return false;
        var symbols = ElfSymbols(path);
        if (!symbols.TryGetValue("InitWindow", out var initOffset) || info.fbase + (nint)initOffset != anchor) return false;
        if (!symbols.TryGetValue(name, out var offset)) return false;
        address = info.fbase + (nint)offset;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public IntPtr fname, fbase, sname, saddr; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);

    static readonly Dictionary<string, Dictionary<string, ulong>> _symbolCache = new();

    // Function symbols of a 64-bit little-endian ELF file's .symtab: name → offset from the load base.
    static Dictionary<string, ulong> ElfSymbols(string path)
    {
        if (_symbolCache.TryGetValue(path, out var cached)) return cached;
        var result = new Dictionary<string, ulong>();
        _symbolCache[path] = result;
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return result;
        long shoff = (long)BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (BitConverter.ToUInt32(f, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long off = (long)BitConverter.ToUInt64(f, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(f, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, (int)sh + 0x28);
            long strOff = (long)BitConverter.ToUInt64(f, (int)(shoff + (long)link * shentsize) + 0x18);
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                if ((f[s + 4] & 0xF) != 2) continue; // STT_FUNC
                int start = (int)(strOff + BitConverter.ToUInt32(f, (int)s)), end = start;
                while (end < f.Length && f[end] != 0) end++;
                result[Encoding.ASCII.GetString(f, start, end - start)] = BitConverter.ToUInt64(f, (int)s + 8);
            }
        }
        return result;
    }
}
