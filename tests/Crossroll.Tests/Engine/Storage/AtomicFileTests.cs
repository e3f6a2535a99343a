/*
 * Checks that AtomicFile writes through a temporary file it must create itself, then replaces the
 * target as a whole. One test occupies the temporary name beforehand and expects a failure that
 * changes nothing; the other checks a normal replacement and its cleanup.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Storage;

// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(AtomicFileTests))]
public sealed class AtomicFileTests
{
    static void WriteText(FileStream s, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        s.Write(bytes);
    }

    [Theory]
    [InlineData("a link to another file")]
    [InlineData("a file left by someone else")]
    public void The_temporary_file_is_created_exclusively_so_nothing_at_its_name_is_written_through(string planted)
    {
        using var dir = new TempDir();
        // The name is fixed here and passed to Write, so that the test can occupy it first; the
        // overload without it is used below.
        string target = Path.Combine(dir.Path, "data.json"), tmp = target + AtomicFile.TempInfix + "0123456789ab";
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        if (planted.StartsWith("a link")) File.CreateSymbolicLink(tmp, victim);
        else File.WriteAllText(tmp, "keep me too");

        Assert.Throws<IOException>(() => AtomicFile.Write(target, tmp, "new", WriteText));

        // Opening the link for writing would have changed this file, so its old text shows the
        // link was not followed.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(target));
        // What stood at the name is not ours to remove.
        Assert.True(File.Exists(tmp));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        string target = Path.Combine(dir.Path, "data.json");
        File.WriteAllText(target, "old");
        AtomicFile.Write(target, "new", WriteText);
        Assert.Equal("new", File.ReadAllText(target));
        // The infix is part of the pattern, so any temporary name built from it beside the target
        // would be found.
        Assert.Empty(Directory.GetFiles(dir.Path, "data.json" + AtomicFile.TempInfix + "*"));
    }
}
