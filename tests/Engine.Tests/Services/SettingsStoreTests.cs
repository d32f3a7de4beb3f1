/*
 * Checks that SettingsStore keeps integers and texts in a JSON file and survives damaged files,
 * failed writes, parallel writers and a crash in mid-save. Each change is saved at once, through a
 * temporary file that is renamed over the real one. Tests therefore often open a second store on
 * the same path, to read what reached the disk rather than what the first store holds in memory.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Services;

public class SettingsStoreTests
{
    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var store = new SettingsStore(path);
        store.SetInt("languageSelected", 1);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // The value is itself JSON with line breaks, quotes and accents, so it only survives if
        // the store escapes it properly.
        store.SetString("user", "{\n  \"playerName\": \"João Núñez \\\"JJ\\\"\"\n}");
        store.SetString("empty", "");
        store.SetString("symbols", "ç ñ € ✓ 😀 <tag> & '");

        var again = new SettingsStore(path);
        Assert.Equal(1, again.GetInt("languageSelected"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(store.GetString("user"), again.GetString("user"));
        // An empty text is a stored value, not a missing one, so the fallback must not be used.
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.Equal("ç ñ € ✓ 😀 <tag> & '", again.GetString("symbols"));
        // Keys come back sorted, not in the order they were set.
        Assert.Equal(["empty", "languageSelected", "max", "min", "symbols", "user"], again.Keys);

        // A key holds one kind: the other kind reads as the default, the raw text shows either.
        Assert.Equal("none", again.GetString("languageSelected", "none"));
        Assert.Equal(-7, again.GetInt("user", -7));
        Assert.True(again.TryGetRaw("min", out var raw) && raw == "-2147483648");
        Assert.True(again.TryGetRaw("symbols", out raw) && raw == "ç ñ € ✓ 😀 <tag> & '");
        Assert.False(again.TryGetRaw("absent", out _));
        Assert.Equal(42, again.GetInt("absent", 42));

        // Integers are JSON numbers and texts are JSON strings in the file itself.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("languageSelected").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("empty").ValueKind);
    }

    [Fact]
    public void Changing_the_kind_of_a_key_replaces_the_value()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var store = new SettingsStore(path);
        store.SetInt("k", 5);
        store.SetString("k", "5");
        var again = new SettingsStore(path);
        Assert.Equal("5", again.GetString("k"));
        // The text "5" is not converted to a number, so the integer read gives the default 0.
        Assert.Equal(0, again.GetInt("k"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_and_logs_nothing()
    {
        using var dir = new TempFolder();
        // The folder path is the marker, so a log line that names a file in it would be caught.
        using var log = new LogCapture(dir.Path);
        var store = new SettingsStore(dir.File(SettingsStore.FileName));
        Assert.Empty(store.Keys);
        Assert.False(store.HasKey("user"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Several of these are valid JSON but not a flat object of texts and 32-bit integers.
    /// 4294967296 is 2^32, above int.MaxValue (2147483647). One bad value makes the whole file
    /// count as corrupt.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var valid = "{\n  \"languageSelected\": 1,\n  \"user\": \"{\\\"playerId\\\":\\\"abc\\\"}\"\n}";
        return new()
        {
            { "half a file", Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]) },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x0A] },
            { "empty file", [] },
            { "array root", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "null root", Encoding.UTF8.GetBytes("null") },
            { "nested object", Encoding.UTF8.GetBytes("{\"user\": {\"playerId\": \"abc\"}}") },
            { "fraction", Encoding.UTF8.GetBytes("{\"isWeek\": 1.5}") },
            { "beyond 32 bits", Encoding.UTF8.GetBytes("{\"isWeek\": 4294967296}") },
            { "boolean", Encoding.UTF8.GetBytes("{\"isWeek\": true}") },
            { "trailing text", Encoding.UTF8.GetBytes("{\"isWeek\": 1} extra") },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_reads_as_empty_and_is_kept_aside(string _, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllBytes(path, content);
        // Capture starts before the store is made, because the constructor is what reads the file
        // and logs the warning.
        using var log = new LogCapture(path);

        var store = new SettingsStore(path);

        Assert.Empty(store.Keys);
        Assert.Contains(log.Of(LogLevel.Warning), m => m.Contains(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file is moved, not copied, so its bytes survive under the new name and the
        // path is free for the next write.
        Assert.False(File.Exists(path));

        // The next write makes a good file and leaves the evidence alone.
        store.SetInt("isWeek", 0);
        // The fallback is -1 so that the 0 can only have come from the file.
        Assert.Equal(0, new SettingsStore(path).GetInt("isWeek", -1));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Two_corrupt_files_in_a_row_are_both_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, "first");
        _ = new SettingsStore(path);
        File.WriteAllText(path, "second");
        // The second file must be set aside under a different name, or it would overwrite or
        // collide with the first.
        _ = new SettingsStore(path);
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void Writes_leave_only_the_settings_file_and_clear_stale_temp_files()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var stale = path + ".tmp-0123456789abcdef";
        File.WriteAllText(stale, "{\"half\":");
        // The old date makes the file look left behind by an earlier run rather than part of a
        // write in progress.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        var store = new SettingsStore(path);
        for (var i = 0; i < 20; i++) store.SetInt("n", i);
        store.SetString("s", "x");
        store.DeleteKey("s");

        // Twenty-two changes, each with its own save, must leave no temporary file behind.
        Assert.Equal([SettingsStore.FileName], dir.Names());
        Assert.Equal(19, new SettingsStore(path).GetInt("n"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_stored()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetInt("c", 3);

        store.DeleteKey("b");
        // Deleting an absent key must neither throw nor disturb the others.
        store.DeleteKey("never-there");
        Assert.Equal(["a", "c"], new SettingsStore(path).Keys);

        store.DeleteAll();
        Assert.Empty(store.Keys);
        Assert.False(store.HasKey("a"));
        Assert.Empty(new SettingsStore(path).Keys);
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_value_for_this_run()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(path);
        using var log = new LogCapture(path);

        var store = new SettingsStore(path);
        store.SetInt("seeTutorial", 1);

        // SetInt doesn't throw when saving fails: the value stays in memory, and the error goes to
        // the log.
        Assert.Equal(1, store.GetInt("seeTutorial"));
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains(path));
        // The one entry is the blocking folder itself, so the temporary file of the failed write
        // was removed.
        Assert.Equal([SettingsStore.FileName], dir.Names());
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var store = new SettingsStore(path);
        // Eight threads save to one file. If saves weren't serialised, one could write an older
        // set of keys over a newer one, and a key would be missing from the reread below.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => store.SetInt("key" + i, i));

        var again = new SettingsStore(path);
        Assert.Equal(64, again.Keys.Count);
        // The fallback is -1 because key0 holds 0, which would otherwise look the same as a
        // missing key.
        for (var i = 0; i < 64; i++) Assert.Equal(i, again.GetInt("key" + i, -1));
    }

    /// <summary>
    /// A type of its own, so that Assert.Throws can't mistake an ordinary I/O error for the
    /// simulated crash.
    /// </summary>
    sealed class Crash : Exception;

    [Fact]
    public void A_crash_between_the_write_and_the_rename_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var store = new SettingsStore(path);
        store.SetInt("n", 1);
        store.SetString("s", "old");
        var before = File.ReadAllText(path);
        string? written = null;
        // The hook gets the temporary path once the file is written but before the rename.
        // Throwing here stops the save at the point where a crash would matter most.
        store.beforeRename = temp =>
        {
            written = File.ReadAllText(temp);
            throw new Crash();
        };

        Assert.Throws<Crash>(() => store.SetInt("n", 2));

        // The new content was complete on disk, but only under its temporary name.
        Assert.Contains("\"n\": 2", written);
        Assert.Equal(before, File.ReadAllText(path));
        var after = new SettingsStore(path);
        // The second store reads the old pair, 1 and "old", so an interrupted save loses only the
        // change being made.
        Assert.Equal((1, "old"), (after.GetInt("n"), after.GetString("s")));
    }
}
