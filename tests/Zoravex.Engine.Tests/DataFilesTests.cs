/*
 * Exercises DataFiles and DataFolderLock against real entries on disk: pipes, device links,
 * folders, dangling links and files around the size limit. xunit builds a new instance of the
 * class for each test case, so every case gets its own temporary directory, and Dispose removes it
 * afterwards. The theories plant one kind of thing at a fixed path, call the method on it, then
 * check both the answer and that whatever lay behind a link is untouched. Calls that might block
 * on a pipe run on another thread and are awaited through Returns, which puts a time limit on
 * them.
 */
using System.Diagnostics;
using System.Text;

namespace Zoravex.Engine.Tests;

/// <summary>Planted pipes, devices, links and oversized files where the game reads and writes its own files.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFilesTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-files-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string PathOf(string name) => Path.Combine(directory, name);

    /// <summary>Makes a named pipe, which blocks whoever opens it until the other end is opened too.</summary>
    internal static void MakeFifo(string path)
    {
        // The pipe must exist before the test opens it, hence the wait. Checking the exit code
        // makes a failed mkfifo show up here instead of as a missing file later.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The first column is both the switch key in the test and the wording of its failure message,
    /// so a new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, FileReadStatus> PlantedThings => new()
    {
        { "pipe", FileReadStatus.NotAFile },
        { "link to /dev/zero", FileReadStatus.NotAFile },
        { "link to /dev/null", FileReadStatus.NotAFile },
        { "folder", FileReadStatus.NotAFile },
        { "nothing", FileReadStatus.Missing },
        { "dangling link", FileReadStatus.Missing },
        { "file one byte too big", FileReadStatus.TooLarge },
        { "file at the limit", FileReadStatus.Read },
        { "link to a good file", FileReadStatus.Read },
    };

    [Theory]
    [MemberData(nameof(PlantedThings))]
    public async Task Reading_takes_only_plain_files_within_the_limit_and_never_blocks(string planted, FileReadStatus expected)
    {
        // The limit is inclusive: 64 bytes are read, 65 give TooLarge.
        const int limit = 64;
        var path = PathOf("settings.json");
        // "nothing" matches no case on purpose, which leaves the path absent.
        switch (planted)
        {
            case "pipe": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, PathOf("gone")); break;
            case "file one byte too big": File.WriteAllBytes(path, new byte[limit + 1]); break;
            case "file at the limit": File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', limit).ToArray()); break;
            case "link to a good file":
                File.WriteAllText(PathOf("real.json"), "{}");
                File.CreateSymbolicLink(path, PathOf("real.json"));
                break;
        }

        // A blocked open would hang the test run rather than fail it; the task keeps the failure visible.
        var content = await Returns(Task.Run(() => DataFiles.Read(path, limit)), $"reading a {planted}");

        Assert.Equal(expected, content.Status);
        // A refusal has to name the path in Problem, so that whoever reads the message can find
        // the file.
        if (expected == FileReadStatus.Read) Assert.NotEmpty(content.Bytes);
        else Assert.Contains(path, content.Problem);
    }

    [Fact]
    public void A_file_read_without_a_size_gives_all_its_bytes()
    {
        var path = PathOf("script");
        // 17 ASCII characters times 5000 make 85,000 bytes, under the limit of 1,048,576.
        // Comparing the whole text would show a chunk that was lost or read twice.
        var text = string.Concat(Enumerable.Repeat("press PlayButton\n", 5000));
        File.WriteAllText(path, text);

        var read = DataFiles.Read(path, 1 << 20);

        Assert.Equal(text, Encoding.UTF8.GetString(read.Bytes));
    }

    /// <summary>The task's result, or a failure when it is still blocked after 20 s (a hang would stall the run).</summary>
    private static async Task<T> Returns<T>(Task<T> task, string what)
    {
        // WhenAny also returns a task that failed, so an exception counts as having returned. The
        // final await then hands out the result or rethrows that exception, which is how the
        // append test gets to see its IOException. A blocked call is not cancelled; it only stops
        // holding up the test.
        var first = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == task, $"{what} did not return");
        return await task;
    }

    public static TheoryData<string> ThingsNotToWriteThrough => new() { "link to a file", "dangling link", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(ThingsNotToWriteThrough))]
    public async Task Opening_to_append_refuses_links_pipes_and_folders_and_leaves_them_as_they_were(string planted)
    {
        var path = PathOf("zoravex.log");
        var target = PathOf("someone-elses-file");
        File.WriteAllText(target, "precious");
        switch (planted)
        {
            case "link to a file": File.CreateSymbolicLink(path, target); break;
            case "dangling link": File.CreateSymbolicLink(path, PathOf("would-be-created")); break;
            case "pipe": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        // Both modes run against the same planted entry, so the first refusal must leave it in
        // place for the second. Truncating matters most: following the link would empty the
        // target.
        foreach (bool truncate in new[] { false, true })
        {
            var open = Task.Run(() => DataFiles.OpenForAppending(path, truncate));
            await Assert.ThrowsAnyAsync<IOException>(() => Returns(open, $"opening a {planted}"));
        }

        Assert.Equal("precious", File.ReadAllText(target));
        // Opening through the dangling link would have created this file.
        Assert.False(File.Exists(PathOf("would-be-created")));
    }

    [Fact]
    public void Appending_adds_at_the_end_even_when_another_writer_moved_it_and_creates_an_owner_only_file()
    {
        var path = PathOf("events.jsonl");
        // Both handles are open at once, so the second write moves the end behind the first
        // handle's back. A handle that kept its own offset would write "three" at byte 4, over
        // "two".
        using (var first = DataFiles.OpenForAppending(path))
        using (var second = DataFiles.OpenForAppending(path))
        {
            first.Write("one\n"u8);
            second.Write("two\n"u8);
            first.Write("three\n"u8);
        }

        Assert.Equal("one\ntwo\nthree\n", File.ReadAllText(path));
        Assert.Equal(DataFiles.OwnerOnly, File.GetUnixFileMode(path));

        using (var fresh = DataFiles.OpenForAppending(path, truncate: true)) fresh.Write("four\n"u8);
        Assert.Equal("four\n", File.ReadAllText(path));
    }

    [Fact]
    public void Creating_a_new_file_refuses_any_name_already_taken_even_by_a_dangling_link()
    {
        var link = PathOf("prefs.json.tmp-1");
        var target = PathOf("target");
        // The target does not exist, so a create that followed the link would succeed and leave a
        // file there.
        File.CreateSymbolicLink(link, target);

        Assert.ThrowsAny<IOException>(() => DataFiles.CreateNew(link));
        Assert.False(File.Exists(target));

        var fresh = PathOf("prefs.json.tmp-2");
        using (var file = DataFiles.CreateNew(fresh)) file.Write("{}"u8);
        Assert.Equal(DataFiles.OwnerOnly, File.GetUnixFileMode(fresh));
    }

    [Fact]
    public void A_new_data_folder_is_the_owners_alone()
    {
        // None of the three folders exists yet, so the parents have to be made on the way; the
        // mode is checked on the innermost one.
        var folder = PathOf("a/b/zoravex");

        DataFiles.CreateFolder(folder);

        Assert.Equal(DataFiles.OwnerOnlyFolder, File.GetUnixFileMode(folder));
    }
}

/// <summary>One game per data folder.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-lock-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void A_second_taker_is_refused_until_the_first_lets_go()
    {
        var folder = Path.Combine(directory, "data");
        // A refusal is a null result, and the first out value tells whether another holder is the
        // reason.
        var first = DataFolderLock.TryTake(folder, out bool firstInUse, out _);
        Assert.NotNull(first);
        Assert.False(firstInUse);

        var second = DataFolderLock.TryTake(folder, out bool inUse, out string problem);
        Assert.Null(second);
        Assert.True(inUse);
        Assert.Contains(folder, problem);

        first.Dispose();
        // Disposed when the method ends, before the class's Dispose deletes the folder the lock
        // lives in.
        using var third = DataFolderLock.TryTake(folder, out inUse, out _);
        Assert.NotNull(third);
        Assert.False(inUse);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_is_not_taken_for_one_in_use()
    {
        // A plain file stands where the folder should be. The caller must get a problem to report,
        // not the claim that another game is running.
        var notAFolder = Path.Combine(directory, "file");
        File.WriteAllText(notAFolder, "");

        var taken = DataFolderLock.TryTake(notAFolder, out bool inUse, out string problem);

        Assert.Null(taken);
        Assert.False(inUse);
        Assert.Contains(notAFolder, problem);
    }

    [Fact]
    public void A_link_planted_at_the_lock_file_is_not_written_through()
    {
        var target = Path.Combine(directory, "target");
        File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(Path.Combine(directory, DataFolderLock.FileName), target);

        // The folder itself is fine here, so the refusal can come only from the link at the lock
        // file's name.
        using var taken = DataFolderLock.TryTake(directory, out bool inUse, out _);

        Assert.Null(taken);
        Assert.False(inUse);
        Assert.Equal("precious", File.ReadAllText(target));
    }
}
