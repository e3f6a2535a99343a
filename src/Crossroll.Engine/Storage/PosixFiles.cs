using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Crossroll.Engine;

/// <summary>
/// The few file calls .NET does not offer: opening without blocking (a pipe would hang the open), the type of what
/// was opened, and a folder handle to lock and to sync after a rename.
/// </summary>
public static class PosixFiles
{
    const int ENOENT = 2, EACCES = 13, EPERM = 1, EINTR = 4;
    static int ELOOP => OperatingSystem.IsMacOS() ? 62 : 40;
    static int EWOULDBLOCK => OperatingSystem.IsMacOS() ? 35 : 11;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100, AT_FDCWD = -100;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    static int O_NONBLOCK => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    static int O_NOCTTY => OperatingSystem.IsMacOS() ? 0x20000 : 0x100;
    static int O_CLOEXEC => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public enum Opened { Ok, Missing, NoPermission, Refused, Failed }

    /// <summary>Opens for reading without blocking; a regular file comes back as a handle, anything else is refused.</summary>
    public static Opened OpenRegularForRead(string path, long maxBytes, out SafeFileHandle? handle, out long length, out string problem, string what = "a preference file")
    {
        handle = null;
        length = 0;
        problem = "";
        int fd;
        do fd = open(path, O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ENOENT) return Opened.Missing;
            if (errno is EACCES or EPERM) return Opened.NoPermission;
            return errno == ELOOP ? Opened.Refused : Opened.Failed;
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[256];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf) != 0)
            {
                problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                h.Dispose();
                return Opened.Failed;
            }
            int mode = BitConverter.ToUInt16(buf, 28);
            length = (long)BitConverter.ToUInt64(buf, 40);
            if ((mode & S_IFMT) != S_IFREG)
            {
                problem = (mode & S_IFMT) switch
                {
                    0x1000 => "it is a pipe, not a file",
                    0x2000 or 0x6000 => "it is a device, not a file",
                    0x4000 => "it is a folder, not a file",
                    _ => "it is not a regular file",
                };
                h.Dispose();
                return Opened.Refused;
            }
        }
        else
        {
            // Elsewhere the type comes from the name; the open above already did not block.
            var info = new FileInfo(path);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory) || info.Attributes.HasFlag(FileAttributes.Device))
            {
                problem = "it is not a regular file";
                h.Dispose();
                return Opened.Refused;
            }
            length = info.Length;
        }
        if (length > maxBytes)
        {
            problem = $"it is {length} bytes, more than {what} can be";
            h.Dispose();
            return Opened.Refused;
        }
        handle = h;
        return Opened.Ok;
    }

    /// <summary>
    /// What stands at the path itself (a link is not followed): null for nothing or a regular file, else its kind in
    /// a few words. Elsewhere than Linux only links and folders are told.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[256];
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) != 0) return null; // nothing there (or unreachable: the write says)
            return (BitConverter.ToUInt16(buf, 28) & S_IFMT) switch
            {
                S_IFREG => null,
                0xA000 => "a link",
                0x1000 => "a pipe",
                0x2000 or 0x6000 => "a device",
                0x4000 => "a folder",
                0xC000 => "a socket",
                _ => "not a regular file",
            };
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        return Directory.Exists(path) ? "a folder" : null;
    }

    /// <summary>A handle on the folder itself; -1 when it cannot be opened.</summary>
    public static int OpenFolder(string path)
    {
        if (!Available) return -1;
        int fd;
        do fd = open(path, O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    /// <summary>Takes the advisory lock without waiting: false when another process (or handle) holds it.</summary>
    public static bool TryLock(int fd, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (fd < 0) return false;
        int r;
        do r = flock(fd, LOCK_EX | LOCK_NB);
        while (r != 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (r == 0) return true;
        heldElsewhere = Marshal.GetLastPInvokeError() == EWOULDBLOCK;
        return false;
    }

    /// <summary>Flushes the folder's entries to disk; false when the disk reports an error.</summary>
    public static bool Sync(int fd) => fd < 0 || fsync(fd) == 0;

    public static void Close(int fd)
    {
        // Nothing was written through the folder handle, so a failed close loses nothing.
        if (fd >= 0) _ = close(fd);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
