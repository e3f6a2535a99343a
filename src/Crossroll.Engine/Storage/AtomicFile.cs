using System.Security.Cryptography;

namespace Crossroll.Engine;

/// <summary>
/// Writes a file whole or not at all: into a fresh temporary file beside it, created exclusively (so a link planted
/// under that name is never followed), flushed to disk, then renamed over the target. The temporary file is removed
/// when anything fails; the caller sees the failure.
/// </summary>
public static class AtomicFile
{
    /// <summary>What comes between a file's name and the random part of its temporary files.</summary>
    public const string TempInfix = ".tmp-";

    /// <summary>The start of every temporary file's name for <paramref name="path"/>, for cleaning up after a crash.</summary>
    public static string TempPrefix(string path) => Path.GetFileName(path) + TempInfix;

    /// <summary>
    /// Why a write must not replace what stands at <paramref name="path"/> (a device, a pipe, a link, a folder): the
    /// rename would put a regular file in its place. Null when nothing is there or it is a regular file.
    /// </summary>
    public static string? WhyNotReplace(string path) => PosixFiles.NotRegular(path);

    public static void Write<TState>(string path, TState state, Action<FileStream, TState> write) =>
        Write(path, path + TempInfix + RandomNumberGenerator.GetHexString(12, lowercase: true), state, write);

    /// <summary>As <see cref="Write{TState}(string, TState, Action{FileStream, TState})"/>, through the temporary file <paramref name="tmp"/>.</summary>
    internal static void Write<TState>(string path, string tmp, TState state, Action<FileStream, TState> write)
    {
        bool created = false;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0))
            {
                created = true;
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch when (created)
        {
            try { File.Delete(tmp); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
