/*
 * Pins down how PrefsStore keeps typed values in memory and in a JSON file: value kinds, file
 * format, dirty tracking, damaged files, and saves that fail or are cut short. The usual test
 * changes a store, flushes it and opens a second store on the same folder, so that what it reads
 * has come from disk. Stores opened through Open share one log list, so log counts add up over a
 * whole test. Save failures are forced through WrapTempStream, which gets the temp file's stream,
 * and retry times through Clock, which a ManualClock moves by hand.
 */
using System.Text;
using System.Text.Json;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

/// <summary>
/// The tests need Unix file modes, symbolic links, pipes and /dev/zero. The attribute speaks to the
/// platform analyzer; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// This is a name and nothing more until a test or Open creates the folder. xUnit makes a new
    /// instance for each test case, so cases never share a folder or a log.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "zoravex-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    private string PrefsPath => Path.Combine(directory, "prefs.json");
    private string TempPath => PrefsPath + ".tmp";
    /// <summary>
    /// Matches by prefix, so a temp file with something after .tmp is found too, and so are folders
    /// and links. It throws when the directory is missing, so a store must have been opened first.
    /// </summary>
    private string[] TempFiles() => Directory.GetFileSystemEntries(directory, "prefs.json.tmp*");

    /// <summary>
    /// xUnit calls this after a failed test as well. The check is for tests that use in-memory
    /// stores, which leave no folder to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(directory))
            Directory.Delete(directory, recursive: true);
    }

    private PrefsStore Open() => PrefsStore.Open(directory, log.Add);

    /// <summary>
    /// The first store is dropped after Flush and the result is a new one, so a value that lived in
    /// memory alone would be missing from it. The change may call Flush itself.
    /// </summary>
    private PrefsStore SaveAndReopen(Action<PrefsStore> change)
    {
        var store = Open();
        change(store);
        store.Flush();
        return Open();
    }

    /// <summary>
    /// With the indent and the comma gone, a line can be compared whole: an expected "v": 0.1 does
    /// not match a line that reads "v": 0.10000000149.
    /// </summary>
    private string[] FileLines() =>
        File.ReadAllLines(PrefsPath).Select(line => line.Trim().TrimEnd(',')).ToArray();

    /// <summary>
    /// Lists whatever is not a directory, so a pipe or a link that was set aside counts as a backup
    /// too.
    /// </summary>
    private string[] Backups() => Directory.GetFiles(directory, "prefs.json.corrupt-*");

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesReopen(int value)
    {
        var reopened = SaveAndReopen(store => store.SetInt("levels", value));

        // The default differs from the values in the rows, so a lost value cannot pass for a saved
        // one.
        Assert.Equal(value, reopened.GetInt("levels", 12345));
        Assert.Empty(log);
    }

    // A member list rather than attributes: the analyzer counts 0f and -0f as duplicate cases.
    public static TheoryData<float> EdgeFloats =>
    [
        0.1f, 1f, 0f, -0f, 0.25f, 123456.79f, 16777216f, 1e20f,
        float.Epsilon, -float.Epsilon, 1.17549435E-38f, float.MaxValue, float.MinValue,
    ];

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void FloatSurvivesReopenBitForBit(float value)
    {
        var reopened = SaveAndReopen(store => store.SetFloat("MusicVolpp", value));

        // Compares bits because 0f equals -0f as a float, and a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("MusicVolpp", 7f)));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("name", "")]
    [InlineData("name", "Ann")]
    [InlineData("name", "say \"hi\" \\ back\\slash")]
    [InlineData("name", "line one\nline two\r\n\ttabbed")]
    [InlineData("name", "ünïcødé 日本語 🚗 \u0001\u0000 </script>")]
    [InlineData("3", "looks like a number")]
    [InlineData("key with \"quotes\"\nand ü", "value")]
    public void StringAndKeySurviveReopen(string key, string value)
    {
        var reopened = SaveAndReopen(store => store.SetString(key, value));

        Assert.Equal(value, reopened.GetString(key, "default"));
        // The key is a JSON property name and needs the same escaping as a value. The key "3" must
        // stay text, and a quote or line break in a key must not split it or change it.
        Assert.Equal([key], reopened.Keys);
        Assert.Empty(log);
    }

    [Fact]
    public void ANumberChangedOverAndOverIsSavedAsLastWrittenWithoutAllocating()
    {
        var reopened = SaveAndReopen(store =>
        {
            // Both keys exist and are saved before the measuring starts, because adding a key may
            // allocate while changing one may not.
            store.SetInt("totalcoins", 0);
            store.SetFloat("drift", 0f);
            store.Flush();
            int readBefore = store.GetInt("totalcoins");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int coin = 1; coin <= 200; coin++)
            {
                store.SetInt("totalcoins", coin * 20);
                store.SetFloat("drift", coin * 0.5f);
            }
            // The counter is read before any assert in this block can allocate, which is also why
            // readBefore is checked after it and not where it is read. It counts the current
            // thread alone.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, readBefore);
            Assert.True(store.IsDirty);
            // A key may still change its kind.
            store.SetFloat("totalcoins", 1.5f);
            store.SetInt("drift", 7);
            // The last write decides the value and its kind: totalcoins goes from 4000 to 1.5 and
            // back to an int, while drift ends as the int 7 after the float 100.
            store.SetInt("totalcoins", 4000);
        });

        Assert.Equal(4000, reopened.GetInt("totalcoins"));
        Assert.Equal(7, reopened.GetInt("drift"));
    }

    [Fact]
    public void MissingKeysReadZeroEmptyOrTheCallersDefault()
    {
        var store = PrefsStore.InMemory();

        Assert.Equal(0, store.GetInt("levels"));
        Assert.Equal(0f, store.GetFloat("MusicVolpp"));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal(5, store.GetInt("levels", 5));
        Assert.Equal(0.5f, store.GetFloat("MusicVolpp", 0.5f));
        Assert.Equal("Player", store.GetString("name", "Player"));
        // The reads above, with and without a default, must not have created the key.
        Assert.False(store.HasKey("levels"));
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(string savedAs, string readAs)
    {
        // Saved values that would convert cleanly ("1" <-> 1 <-> 1.0) to show no conversion happens.
        var reopened = SaveAndReopen(store =>
        {
            switch (savedAs)
            {
                case "int": store.SetInt("k", 1); break;
                case "float": store.SetFloat("k", 1f); break;
                default: store.SetString("k", "1"); break;
            }
        });

        // HasKey does not ask about the kind: the key is there even when a read of another kind
        // falls back to the default.
        Assert.True(reopened.HasKey("k"));
        switch (readAs)
        {
            case "int":
                Assert.Equal(0, reopened.GetInt("k"));
                Assert.Equal(-9, reopened.GetInt("k", -9));
                break;
            case "float":
                Assert.Equal(0f, reopened.GetFloat("k"));
                Assert.Equal(-9f, reopened.GetFloat("k", -9f));
                break;
            default:
                Assert.Equal("", reopened.GetString("k"));
                Assert.Equal("none", reopened.GetString("k", "none"));
                break;
        }
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        var store = PrefsStore.InMemory();
        store.SetInt("k", 4);
        store.SetString("k", "four");

        Assert.Equal("four", store.GetString("k"));
        // A key holds one value of one kind, so the int 4 must be gone rather than kept beside the
        // string.
        Assert.Equal(0, store.GetInt("k"));
    }

    [Fact]
    public void EachSaveHoldsTheKeysOfTheMomentWhenOneGoesAndAnotherComesBetweenSaves()
    {
        var store = Open();
        store.SetInt("b", 1);
        store.SetInt("c", 2);
        store.Flush();
        store.DeleteKey("b");
        // With "b" gone and "a" added there are two keys again, as at the first save, so an equal
        // count must not be taken for an unchanged set of keys.
        store.SetInt("a", 3);
        store.Flush();
        // Changes the value and kind of a key while the set of keys stays the same, which the next
        // save must pick up as well.
        store.SetFloat("c", 4f);
        store.Flush();

        var reopened = Open();
        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists its keys.
        Assert.Equal(["a", "c"], reopened.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(4f, reopened.GetFloat("c"));
        Assert.Contains("\"c\": 4.0", File.ReadAllText(Path.Combine(directory, "prefs.json")));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllRemoveValuesAndPersist()
    {
        var store = Open();
        store.SetInt("levels", 3);
        store.SetFloat("MusicVolpp", 0.5f);
        store.SetString("name", "Ann");

        store.DeleteKey("levels");
        // Deleting a key that was never set must do nothing and must not throw.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("levels"));
        Assert.Equal(0, store.GetInt("levels"));
        Assert.True(store.HasKey("name"));
        // Ordinal order puts capitals first, so "MusicVolpp" comes before "name".
        Assert.Equal(["MusicVolpp", "name"], store.Keys.Order(StringComparer.Ordinal));
        store.Flush();
        Assert.Equal(["MusicVolpp", "name"], Open().Keys.Order(StringComparer.Ordinal));

        store.DeleteAll();
        Assert.Empty(store.Keys);
        store.Flush();
        Assert.Empty(Open().Keys);
        Assert.Empty(log);
    }

    [Fact]
    public void FileIsReadableJsonWithIntsAsIntegersAndFloatsWithADecimalPoint()
    {
        var store = Open();
        store.SetInt("levels", 3);
        store.SetFloat("MusicVolpp", 1f);
        store.SetString("name", "Ann");
        store.Flush();

        var lines = FileLines();
        Assert.Contains("\"levels\": 3", lines);
        Assert.Contains("\"MusicVolpp\": 1.0", lines);
        Assert.Contains("\"name\": \"Ann\"", lines);
        Assert.Equal(5, lines.Length); // braces plus one value per line
    }

    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    public void FloatIsWrittenInShortestFormThatStillReadsBackAsFloat(float value, string expected)
    {
        var store = Open();
        store.SetFloat("v", value);
        store.Flush();

        // A whole number gets ".0" because 1 alone would read back as an int. 1E+20 needs none,
        // since an exponent already marks a float when the file is read.
        Assert.Contains($"\"v\": {expected}", FileLines());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatIsRefusedAndLeavesTheOldValue(float value)
    {
        var store = PrefsStore.InMemory();
        store.SetFloat("MusicVolpp", 0.5f);
        // Flushing here clears the dirty flag, so the check at the end shows that the refused
        // value did not set it again.
        store.Flush();

        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("MusicVolpp", value));

        Assert.Equal(0.5f, store.GetFloat("MusicVolpp"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void HandEditedNumbersAreTypedByHowTheyAreWritten()
    {
        Directory.CreateDirectory(directory);
        // The comment and the comma after the last value are not strict JSON. The store must
        // accept both without logging anything, since players may edit this file by hand.
        File.WriteAllText(PrefsPath, """
            {
              // edited by hand
              "int": 3,
              "negative": -7,
              "point": 3.0,
              "exponent": 3e0,
              "text": "3",
            }
            """);

        var store = Open();

        Assert.Equal(3, store.GetInt("int"));
        Assert.Equal(-7, store.GetInt("negative"));
        Assert.Equal(3f, store.GetFloat("point"));
        // Written as 3.0 the value is a float, so reading it as an int gives the default and not
        // 3.
        Assert.Equal(0, store.GetInt("point"));
        Assert.Equal(3f, store.GetFloat("exponent"));
        Assert.Equal("3", store.GetString("text"));
        Assert.Empty(log);
    }

    [Fact]
    public void HandEditedValuesOfOtherKindsAreSkippedWithOneLogLine()
    {
        Directory.CreateDirectory(directory);
        // Besides the kinds the store does not hold, two numbers are out of range: 99999999999 is
        // above int.MaxValue, 2147483647, and 1e999 is above the largest float. Both are skipped
        // rather than clamped or rounded.
        File.WriteAllText(PrefsPath, """
            {
              "levels": 4,
              "sound": true,
              "name": "Ann",
              "ghost": null,
              "cars": [1, 2],
              "garage": { "car": 1 },
              "huge": 99999999999,
              "far": 1e999,
              "MusicVolpp": 0.5
            }
            """);

        var store = Open();

        Assert.Equal(["MusicVolpp", "levels", "name"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(4, store.GetInt("levels"));
        Assert.Equal("Ann", store.GetString("name"));
        Assert.Equal(0.5f, store.GetFloat("MusicVolpp"));
        var line = Assert.Single(log);
        foreach (var key in new[] { "sound", "ghost", "cars", "garage", "huge", "far" })
            Assert.Contains(key, line);
        // Skipping a few values is not the same as an unreadable file: the good values load and
        // the file stays where it is.
        Assert.Empty(Backups());
    }

    /// <summary>
    /// Pairs a label, which names the case in the test output, with the file's raw bytes. Bytes are
    /// used because some contents are not valid UTF-8. The cases with an array, a string or null at
    /// the top are valid JSON but hold no object, and "truncated after comma" must fail even though
    /// a comma before a closing brace is allowed.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "empty", [] },
        { "whitespace", "  \n\t "u8.ToArray() },
        { "array at top", """[{"levels": 3}]"""u8.ToArray() },
        { "string at top", "\"levels\""u8.ToArray() },
        { "null at top", "null"u8.ToArray() },
        { "truncated after comma", """{"levels": 3,"""u8.ToArray() },
        { "truncated in string", """{"name": "An"""u8.ToArray() },
        { "not json", "levels=3"u8.ToArray() },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x80] },
        // A good value ahead of the bad one must not be half-loaded.
        { "broken utf-8 in a string", [.. "{\"levels\": 3, \"name\": \""u8, 0xFF, .. "\"}"u8] },
        { "lone surrogate escape", """{"levels": 3, "name": "\uD800"}"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsSetAsideAndTheStoreStartsFromDefaults(string _, byte[] content)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal(3, store.GetInt("levels", 3));
        var backup = Assert.Single(Backups());
        // The backup must match byte for byte, so that whatever the player had can still be looked
        // at.
        Assert.Equal(content, File.ReadAllBytes(backup));
        var line = Assert.Single(log);
        Assert.Contains(backup, line);
        // The message must stay on one line even where the content itself holds line breaks.
        Assert.DoesNotContain('\n', line);

        // The game carries on and saves a fresh, valid file.
        store.SetInt("levels", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("levels"));
        // Opening the fresh file adds no line, so the count is still the one from the first
        // opening.
        Assert.Single(log);
    }

    [Fact]
    public void BackupNeverOverwritesAnEarlierBackup()
    {
        Directory.CreateDirectory(directory);
        // Occupy every name this second and the next few could produce, so the store must pick another.
        var now = DateTime.Now;
        // Backup names go by the second, so five decoys cover this second and the next four. If
        // Open ran later than that the test would still pass, but without a clash of names.
        var decoys = Enumerable.Range(0, 5)
            .Select(s => $"{PrefsPath}.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}")
            .ToArray();
        foreach (var decoy in decoys)
            File.WriteAllText(decoy, "earlier backup");
        File.WriteAllText(PrefsPath, "{ broken");

        Open();

        // Taking the decoys away leaves the one backup this opening made.
        var backup = Assert.Single(Backups().Except(decoys));
        Assert.Equal("{ broken", File.ReadAllText(backup));
        Assert.All(decoys, decoy => Assert.Equal("earlier backup", File.ReadAllText(decoy)));
        Assert.Single(log);
    }

    [Fact]
    public void FileWithUtf8ByteOrderMarkLoads()
    {
        Directory.CreateDirectory(directory);
        // The three bytes before the brace are the UTF-8 byte order mark, which some editors put
        // in front. The store must pass over it and not treat the file as broken.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. """{"levels": 2}"""u8]);

        Assert.Equal(2, Open().GetInt("levels"));
        Assert.Empty(log);
    }

    [Fact]
    public void LeftoverTempFileFromACrashIsIgnoredAndRemoved()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(PrefsPath, """{"levels": 2}""");
        // The temp file is cut off in the middle of a key and holds 9 where the real file holds 2,
        // so reading 2 shows that nothing was taken from it. Opening alone removes it, with no
        // save needed.
        File.WriteAllText(TempPath, """{"levels": 9, "na""");

        var store = Open();

        Assert.Equal(2, store.GetInt("levels"));
        Assert.False(File.Exists(TempPath));
        Assert.Empty(log);
    }

    [Fact]
    public void OpenCreatesTheDirectoryButNoFileUntilSomethingChanges()
    {
        var store = Open();
        // A read is not a change, so the Flush after it has nothing to write.
        store.GetInt("levels");
        store.Flush();

        Assert.True(Directory.Exists(directory));
        Assert.False(File.Exists(PrefsPath));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// These repeat the values the test below saves first: 3, 0.5 and "Ann". Change one side and
    /// the other must follow, or the change becomes a real one.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>> ChangesThatChangeNothing => new()
    {
        { "same int", store => store.SetInt("levels", 3) },
        { "same float", store => store.SetFloat("MusicVolpp", 0.5f) },
        { "same string", store => store.SetString("name", "Ann") },
        { "delete a missing key", store => store.DeleteKey("never-set") },
        { "reads only", store => { store.GetInt("levels"); store.GetString("name"); store.HasKey("x"); } },
    };

    [Theory]
    [MemberData(nameof(ChangesThatChangeNothing))]
    public void FlushWritesNothingWhenNothingChanged(string _, Action<PrefsStore> change)
    {
        var store = Open();
        store.SetInt("levels", 3);
        store.SetFloat("MusicVolpp", 0.5f);
        store.SetString("name", "Ann");
        store.Flush();
        // With the file gone, any write by the next Flush would show itself by bringing the file
        // back, and no timestamps need comparing.
        File.Delete(PrefsPath);

        change(store);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>
    /// These start from levels 3, MusicVolpp 0 and name "Ann", as saved by the test below. Two of
    /// them are easy to miss with a plain comparison: 3 to 3f keeps the number and changes the
    /// kind, and 0f equals -0f although the sign must be saved.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>> RealChanges => new()
    {
        { "new int", store => store.SetInt("levels", 4) },
        { "int to float of same size", store => store.SetFloat("levels", 3f) },
        { "zero to negative zero", store => store.SetFloat("MusicVolpp", -0f) },
        { "new string", store => store.SetString("name", "Bob") },
        { "delete", store => store.DeleteKey("name") },
        { "delete all", store => store.DeleteAll() },
    };

    [Theory]
    [MemberData(nameof(RealChanges))]
    public void AnyRealChangeMakesTheStoreDirtyAndIsSavedByTheNextFlush(string _, Action<PrefsStore> change)
    {
        var store = Open();
        store.SetInt("levels", 3);
        store.SetFloat("MusicVolpp", 0f);
        store.SetString("name", "Ann");
        store.Flush();
        var before = File.ReadAllText(PrefsPath);

        change(store);
        Assert.True(store.IsDirty);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.NotEqual(before, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void FailingSavesAreLoggedAndShownOnceUntilASaveSucceedsAndTheDataStaysInMemory()
    {
        var clock = new ManualClock();
        var store = Open();
        store.Clock = clock;
        store.SetInt("levels", 1);
        store.Flush();
        // The exception comes when the temp stream is wrapped, before prefs.json is replaced, so
        // the value 1 saved above stays on disk.
        store.WrapTempStream = _ => throw new IOException("disk full");

        store.SetInt("levels", 2);
        for (var frame = 0; frame < 5; frame++)
        {
            store.Flush();
            // Moving the clock on lets later flushes come due for another try, so the failure
            // repeats while the log and the notices must stay at one.
            clock.Advance(PrefsStore.FirstRetrySeconds);
        }

        Assert.Single(log);
        var notice = Assert.Single(store.TakeNotices());
        Assert.StartsWith("Progress cannot be saved", notice);
        Assert.Contains("disk full", notice);
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("levels"));
        // This store gets a log of its own that drops its lines, so opening it cannot disturb the
        // counts on the shared list.
        Assert.Equal(1, PrefsStore.Open(directory, _ => { }).GetInt("levels"));

        store.WrapTempStream = null;
        // FlushNow saves without the test moving the clock on, whatever waiting time the failures
        // have built up for Flush.
        store.FlushNow();
        Assert.False(store.IsDirty);
        Assert.Equal(2, PrefsStore.Open(directory, _ => { }).GetInt("levels"));
        Assert.Equal(["Progress is being saved again."], store.TakeNotices());
        // One line for the first failure and one for the recovery.
        Assert.Equal(2, log.Count);

        // A success ends the run of failures, so this new one is reported again, once, though it
        // is tried twice. The other exception type also gives the player a different text.
        store.WrapTempStream = _ => throw new UnauthorizedAccessException("read-only");
        store.SetInt("levels", 3);
        store.Flush();
        clock.Advance(PrefsStore.MaxRetrySeconds);
        store.Flush();
        Assert.Equal(3, log.Count);
        Assert.Contains("may not write in", Assert.Single(store.TakeNotices()));
    }

    [Fact]
    public void AfterAFailedSaveTheTriesComeFurtherAndFurtherApart()
    {
        var clock = new ManualClock();
        var store = Open();
        store.Clock = clock;
        int tries = 0;
        // The callback runs when a save gets as far as its temp file, so counting its calls counts
        // the tries and not the calls of Flush.
        store.WrapTempStream = _ =>
        {
            tries++;
            throw new IOException("No space left on device");
        };
        store.SetInt("levels", 1);

        // Ten minutes of frames at 60 per second.
        var triedAt = new List<double>();
        for (int frame = 0; frame < 36_000; frame++)
        {
            int before = tries;
            store.Flush();
            if (tries > before) triedAt.Add(frame / 60.0);
            clock.Advance(1 / 60.0);
        }

        // Pairs each time with the one after it: tries at 0, 2 and 6 seconds would give gaps of 2
        // and 4.
        var gaps = triedAt.Zip(triedAt.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(tries, 10, 20);
        // Tries can fall on whole frames alone, 1/60 or about 0.017 seconds apart, so a gap may
        // come out up to a frame short. The 0.02 allows for that.
        Assert.All(gaps.Zip(gaps.Skip(1)), pair => Assert.True(pair.Second >= pair.First - 0.02, $"gaps {string.Join(", ", gaps)}"));
        // After ten minutes the gap must have stopped growing at its upper limit.
        Assert.InRange(gaps[^1], PrefsStore.MaxRetrySeconds - 0.1, PrefsStore.MaxRetrySeconds + 0.1);
        Assert.Single(store.TakeNotices());

        store.WrapTempStream = null;
        // The longest wait has now passed, so the next Flush is due to try whatever the current
        // gap is.
        clock.Advance(PrefsStore.MaxRetrySeconds);
        store.Flush();
        Assert.Equal(1, Open().GetInt("levels"));
    }

    /// <summary>Things left or planted in the data folder where the store saves.</summary>
    public static TheoryData<string> ThingsInTheWayOfASave => new()
    {
        "a leftover prefs.json.tmp folder",
        "a link at prefs.json.tmp",
        "a link at prefs.json",
    };

    // Valid store content, so that a store read through a link loads it rather than setting it aside.
    private const string Precious = """{"owner": "someone else"}""";

    [Theory]
    [MemberData(nameof(ThingsInTheWayOfASave))]
    public void NothingLeftOrPlantedInTheFolderBlocksOrRedirectsASave(string planted)
    {
        Directory.CreateDirectory(directory);
        var target = Path.Combine(directory, "someone-elses-file");
        File.WriteAllText(target, Precious);
        // The labels must match ThingsInTheWayOfASave word for word, since a label with no case
        // here plants nothing.
        switch (planted)
        {
            case "a leftover prefs.json.tmp folder": Directory.CreateDirectory(TempPath); break;
            case "a link at prefs.json.tmp": File.CreateSymbolicLink(TempPath, target); break;
            case "a link at prefs.json": File.CreateSymbolicLink(PrefsPath, target); break;
        }
        var store = Open();
        store.SetInt("levels", 4);
        store.Flush();

        Assert.False(store.IsDirty);
        // Writing through a link would have changed this file. The save has to put a plain file in
        // the link's place instead, which the next check confirms.
        Assert.Equal(Precious, File.ReadAllText(target));
        Assert.False(DataFiles.IsLink(PrefsPath));
        Assert.Equal(4, Open().GetInt("levels"));
        Assert.Empty(store.TakeNotices());
    }

    [Fact]
    public void TheFileAndTheFolderTheStoreCreatesAreThePlayersAlone()
    {
        // The inner folder does not exist yet, so the store has to create it and its mode is the
        // store's own doing.
        var store = PrefsStore.Open(Path.Combine(directory, "zoravex"), log.Add);
        store.SetInt("levels", 4);
        store.Flush();

        // Compares the whole mode, so one extra permission for group or others fails the test.
        Assert.Equal(DataFiles.OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(directory, "zoravex")));
        Assert.Equal(DataFiles.OwnerOnly, File.GetUnixFileMode(Path.Combine(directory, "zoravex", "prefs.json")));
    }

    [Fact]
    public void AFolderAtTheStoresNameIsLeftAloneAndThePlayerIsToldProgressCannotBeSaved()
    {
        // A folder cannot be replaced by a file as a link can, and what it holds may matter to
        // someone. The save must fail, keep the value in memory and leave the store dirty for a
        // later try.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "kept");

        var store = Open();
        store.SetInt("levels", 2);
        store.Flush();

        Assert.Equal(2, store.GetInt("levels"));
        Assert.True(store.IsDirty);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsPath, "inside")));
        Assert.Contains($"{PrefsPath} is a folder", Assert.Single(store.TakeNotices()));
    }

    /// <summary>Pipes, devices and oversized files at the store's name: set aside like a corrupt file, never read
    /// without end and never waited on.</summary>
    public static TheoryData<string> StoresThatAreNotPlainFiles => new() { "pipe", "link to /dev/zero", "too large" };

    [Theory]
    [MemberData(nameof(StoresThatAreNotPlainFiles))]
    public async Task AStoreThatIsNotAPlainFileOfSaneSizeIsSetAsideWithANotice(string planted)
    {
        Directory.CreateDirectory(directory);
        switch (planted)
        {
            // Opening a pipe for reading normally waits until someone opens it for writing, which
            // nobody does here.
            case "pipe": DataFilesTests.MakeFifo(PrefsPath); break;
            // Reading /dev/zero never comes to an end, so a store that read until the end would
            // run out of memory.
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            // The text alone is as long as the limit, so the key, quotes and braces around it put
            // the file over.
            case "too large": File.WriteAllText(PrefsPath, "{\"name\": \"" + new string('x', PrefsStore.MaxFileBytes) + "\"}"); break;
        }

        // Open runs on another thread and races a delay of 20 seconds, so a store that waits
        // forever fails with a message and does not hang the whole run.
        var opening = Task.Run(Open);
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"opening a store that is a {planted} hung");
        var store = await opening;

        Assert.Empty(store.Keys);
        var backup = Assert.Single(Backups());
        var notice = Assert.Single(store.TakeNotices());
        Assert.Contains("could not be read", notice);
        Assert.Contains(backup, notice);
        store.SetInt("levels", 1);
        store.Flush();
        // With the odd file moved away the name is free again, and saving works as usual.
        Assert.Equal(1, Open().GetInt("levels"));
    }

    [Fact]
    public void ARunningGameShowsOnScreenOnceThatProgressCannotBeSaved()
    {
        // A folder at the store's name makes every save in this test fail.
        Directory.CreateDirectory(PrefsPath);
        var clock = new ManualClock();
        var store = Open();
        store.Clock = clock;
        var host = new HeadlessHost(new GameRuntime(store));
        int shown = 0;
        bool up = false;

        // Two minutes of play that changes a value every frame.
        for (int frame = 0; frame < 7200; frame++)
        {
            host.Game.Prefs.SetInt("frame", frame);
            host.Step();
            // The store's clock moves by one frame per step, so its retry times pass at the same
            // rate as the play being simulated.
            clock.Advance(host.FrameSeconds);
            bool nowUp = host.Game.Ui.Toasts.Any(t => t.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
            // Counts the moments the message appears, not the frames it is up. If it went away and
            // came back, the count would be 2.
            if (nowUp && !up) shown++;
            up = nowUp;
        }

        Assert.Equal(1, shown);
        // Tries go on during play but stay few: a value that changes every frame must not start a
        // new try every frame.
        Assert.InRange(host.Game.Prefs.FailedSaves, 3, 12);
    }

    [Fact]
    public void ACorruptStoreTellsThePlayerOnceWhereTheOldFileWasKept()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(PrefsPath, "{ broken");

        var store = Open();

        var backup = Assert.Single(Backups());
        Assert.Equal([$"Saved progress could not be read, so the game starts afresh. The old file is kept as {backup}."], store.TakeNotices());
        // TakeNotices hands its messages over and empties the list, so the player sees each one
        // once.
        Assert.Empty(store.TakeNotices());
    }

    [Fact]
    public void UnusableDirectoryNeverThrows()
    {
        Directory.CreateDirectory(directory);
        var notADirectory = Path.Combine(directory, "file");
        // A plain file stands where the store wants its folder, so the folder cannot be created
        // and no save can work.
        File.WriteAllText(notADirectory, "");

        var store = PrefsStore.Open(notADirectory, log.Add);
        store.SetInt("levels", 3);
        store.Flush();
        store.Flush();

        Assert.Equal(3, store.GetInt("levels"));
        Assert.True(store.IsDirty);
        // The opening and both flushes together may log one line.
        Assert.Single(log);
    }

    [Fact]
    public void FileThatCannotBeReadIsNeverOverwritten()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(PrefsPath, """{"levels": 7}""");
        PrefsStore store;
        // The file is locked just while the store opens, and is free again by the time of Flush.
        // What holds the save back is therefore the store remembering that it could not read the
        // file, not the lock. Writing would replace a 7 it never saw.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = Open();

        Assert.Single(log);
        Assert.Equal(0, store.GetInt("levels"));
        store.SetInt("levels", 1);
        store.Flush();
        Assert.Equal("""{"levels": 7}""", File.ReadAllText(PrefsPath));
        Assert.Empty(Backups());
    }

    [Fact]
    public void SaveKilledAtAnyPointLeavesTheLastCompleteFile()
    {
        // The fixed seed makes kill points repeat from run to run. KillingStream draws from the
        // same generator, so adding or removing a draw anywhere shifts the ones after it.
        var random = new Random(20240611);
        var store = Open();
        store.SetInt("lap", 0);
        store.Flush();
        // These two mirror what must be on disk. They change after a Flush that returned, never
        // after one that was killed.
        var savedLap = 0;
        var savedDriver = "";
        var kills = 0;

        for (var lap = 1; lap <= 1000; lap++)
        {
            // Lengths from 0 to 199 make the file grow and shrink, so that remains of a longer
            // earlier file would show up as broken JSON or a wrong value.
            var driver = new string((char)('a' + lap % 26), random.Next(0, 200));
            store.SetInt("lap", lap);
            store.SetString("driver", driver);
            store.SetFloat("best", lap * 0.37f);

            // About one save in four completes, which leaves around 750 kills in 1000 laps. The
            // range checked at the end is wide around that.
            if (random.Next(4) == 0)
            {
                store.Flush();
                (savedLap, savedDriver) = (lap, driver);
            }
            else
            {
                KillingStream? killer = null;
                store.WrapTempStream = file => killer = new KillingStream(file, random);
                // The store must let this exception through, as it is neither an I/O nor an access
                // error. If it were handled like a full disk, the cleaning up a dead process
                // cannot do would hide the leftovers this test is about.
                Assert.Throws<SimulatedKill>(store.Flush);
                // Being set proves that the save reached the temp file, so the kill happened
                // during writing.
                Assert.NotNull(killer);
                // The half-written temp file is still there with just the bytes that got through,
                // as after a real kill.
                Assert.Equal(killer.BytesWritten, new FileInfo(Assert.Single(TempFiles())).Length);
                kills++;
            }

            // The game starts again after the crash.
            store = Open();
            // A leftover temp file is an ordinary thing after a crash, so opening removes it
            // without a word in the log.
            Assert.Empty(log);
            Assert.Equal(savedLap, store.GetInt("lap", -1));
            Assert.Equal(savedDriver, store.GetString("driver"));
            Assert.Empty(TempFiles());
            // Parsing reads the whole file, so this checks that it is complete and not just that
            // two values can be found.
            using (JsonDocument.Parse(File.ReadAllBytes(PrefsPath))) { }
        }

        Assert.InRange(kills, 600, 900);
        Assert.Empty(Backups());
    }

    [Theory]
    [InlineData(HostSystem.Linux, "/data/home", "/home/ann", "", "/data/home/zoravex")]
    [InlineData(HostSystem.Linux, "", "/home/ann", "", "/home/ann/.local/share/zoravex")]
    [InlineData(HostSystem.Linux, null, "/home/ann", "", "/home/ann/.local/share/zoravex")]
    // A relative value is ignored, as the base-directory rules say, rather than taken from the working folder.
    [InlineData(HostSystem.Linux, "data", "/home/ann", "", "/home/ann/.local/share/zoravex")]
    [InlineData(HostSystem.Linux, "./share", "/home/ann", "", "/home/ann/.local/share/zoravex")]
    [InlineData(HostSystem.Linux, "/data/home", "", "", "/data/home/zoravex")]
    // No usable home and no usable XDG_DATA_HOME: no default at all.
    [InlineData(HostSystem.Linux, null, "", "", null)]
    [InlineData(HostSystem.Linux, null, null, null, null)]
    [InlineData(HostSystem.Linux, "data", "relative/home", "", null)]
    [InlineData(HostSystem.Linux, null, "/nonexistent", "", null)]
    // Windows keeps it in the roaming application-data folder, whatever XDG_DATA_HOME says.
    [InlineData(HostSystem.Windows, "/data/home", "/home/ann", @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann\AppData\Roaming\Zoravex")]
    [InlineData(HostSystem.Windows, null, "", @"C:\Users\ann\AppData\Roaming\", @"C:\Users\ann\AppData\Roaming\Zoravex")]
    [InlineData(HostSystem.Windows, null, "", @"\\server\profiles\ann", @"\\server\profiles\ann\Zoravex")]
    [InlineData(HostSystem.Windows, null, "/home/ann", "", null)]
    [InlineData(HostSystem.Windows, null, "/home/ann", "AppData", null)]
    // macOS keeps it in Application Support, whatever XDG_DATA_HOME says.
    [InlineData(HostSystem.MacOS, "/data/home", "/home/ann", "", "/home/ann/Library/Application Support/Zoravex")]
    [InlineData(HostSystem.MacOS, null, "/nonexistent", "", null)]
    [InlineData(HostSystem.MacOS, null, "", "", null)]
    public void DefaultDataFolderFollowsEachSystemsRules(HostSystem system, string? xdgDataHome, string? home,
        string? applicationData, string? expected)
    {
        // Answers for one variable and gives null for others, so the result does not depend on the
        // machine that runs the test, and the rules of all three systems can be checked on one.
        string? Environment(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;
        // The last argument says which folders exist, here /home/ann alone. That is why
        // "/nonexistent" gives no folder, while "/data/home" is accepted although this check would
        // deny it: existence is asked of the home folder, not of XDG_DATA_HOME.
        Assert.Equal(expected, DataFolders.For(system, Environment, home, applicationData, folder => folder == "/home/ann"));
    }

    /// <summary>
    /// A type of its own, so a test can tell the kill from a real error and handlers for I/O errors
    /// do not catch it.
    /// </summary>
    private sealed class SimulatedKill : Exception;

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class ManualClock : TimeProvider
    {
        private long ticks;
        /// <summary>
        /// Has to agree with Advance, which counts in the same ticks, because TimeProvider divides
        /// by this number to get elapsed time.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        /// <summary>
        /// The cast drops part of a tick: 1/60 second is 166,666 ticks and not 166,666.67. Over
        /// 36,000 frames that adds up to about 2.4 ms, well inside the margins of the tests.
        /// </summary>
        public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>Lets a random part of the save reach the temp file, then dies like a killed process.</summary>
    private sealed class KillingStream(Stream file, Random random) : Stream
    {
        public long BytesWritten { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The upper bound of Next is left out of its range, so the + 1 lets the cut fall on
            // the full length. For 10 bytes it is 0 to 10: the kill may come before the first byte
            // or after the last.
            var cut = random.Next(buffer.Length + 1);
            file.Write(buffer[..cut]);
            // Pushes the bytes into the file before the throw, so that its length on disk agrees
            // with BytesWritten.
            file.Flush();
            BytesWritten += cut;
            throw new SimulatedKill();
        }

        /// <summary>
        /// Both forms of Write end in the one that kills, so it does not matter which of them the
        /// store uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => file.Flush();
        public override bool CanRead => false;
        /// <summary>
        /// The save can do nothing but write forward: seeking, reading or asking for the length
        /// throws.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Stores near the read limit: how many strings of what length, and whether the save is kept.</summary>
    [Theory]
    // Indented, the file would be over the limit; written compactly it is under it, and reads back whole.
    [InlineData(36_500, 100, true)]
    // Even compactly over the limit: the save is refused, the last good file stays and the player is told.
    [InlineData(41_000, 100, false)]
    public void The_store_never_writes_a_file_bigger_than_it_reads_back(int count, int length, bool saved)
    {
        var store = SaveAndReopen(s => s.SetInt("levels", 3));
        // Empties the list, so the notices checked below can come from the big save alone.
        store.TakeNotices();
        // Without spaces an entry takes 113 bytes: 9 for the quoted key, 102 for the quoted text,
        // a colon and a comma. That makes about 4.12 million bytes for 36,500 entries and 4.63
        // million for 41,000. Indenting adds a line break and spaces to each entry.
        for (int i = 0; i < count; i++) store.SetString($"k{i:D6}", new string('x', length));
        // Tells the two files apart: 4 on disk means the big save was kept, 3 means the earlier
        // file is still there.
        store.SetInt("levels", 4);

        store.Flush();

        Assert.True(new FileInfo(PrefsPath).Length <= PrefsStore.MaxFileBytes);
        var reopened = Open();
        Assert.Empty(Backups());
        // A refused save must clean up its temp file as a completed one does.
        Assert.Empty(TempFiles());
        if (saved)
        {
            Assert.Equal(4, reopened.GetInt("levels"));
            // The extra key is "levels".
            Assert.Equal(count + 1, reopened.Keys.Count);
            Assert.Empty(store.TakeNotices());
        }
        else
        {
            Assert.Equal(3, reopened.GetInt("levels"));
            Assert.Contains("more than the", Assert.Single(store.TakeNotices()));
            // The values are still in memory and unsaved, so the store must not claim to be up to
            // date.
            Assert.True(store.IsDirty);
        }
    }
}
