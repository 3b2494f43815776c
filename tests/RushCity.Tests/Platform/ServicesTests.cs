/*
 * Exercises the services around the engine: preferences, log, data files, the write journal, the
 * data folder, random numbers, opening of addresses and atomic writes. Many tests prepare a
 * folder, start a TestHost on it and then read the log lines or the files left behind, because
 * damaged or odd files are dealt with during the start. A restart is played by shutting one engine
 * down and starting a second on the same DataFolder. Prefs, Log and Rand are reached statically,
 * so they act on the engine started last in the test.
 */
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because a
/// test below changes environment variables for the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class ServicesTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_keep_their_kind()
    {
        using var first = new TestHost();
        Prefs.SetInt("NewUser", 1);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("name", "rider");
        // Writing a key again with another kind replaces the old value: after the text "x" and
        // then the number 2, only the number is left to read.
        Prefs.SetString("NewUser", "x");
        Prefs.SetInt("NewUser", 2);
        first.Engine.Shutdown();

        using var second = new TestHost(dataFolder: first.DataFolder);
        Assert.Equal(2, Prefs.GetInt("NewUser"));
        Assert.Equal("", Prefs.GetString("NewUser"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal("rider", Prefs.GetString("name"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Prefs.DeleteKey("name");
        Assert.False(Prefs.HasKey("name"));
        Assert.Empty(Directory.GetFiles(first.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// Valid JSON counts as damaged too when its root is an array or a key appears twice, so no
    /// choice is made between the values 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"NewUser\": ")]
    [InlineData("[1,2,3]")]
    [InlineData("{ \"NewUser\": { \"int\": 1 }, \"NewUser\": { \"int\": 2 } }")]
    public void A_damaged_preferences_file_starts_empty_and_is_kept(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using (var t = new TestHost(dataFolder: dir))
        {
            Assert.False(Prefs.HasKey("NewUser"));
            Prefs.SetInt("NewUser", 1);
            Assert.Contains(t.LogTexts, l => l.Contains("damaged"));
        }
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json.bad")));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The random name keeps tests and runs apart. The caller deletes the folder when it is done.
    /// </summary>
    static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Each_damaged_preferences_file_keeps_its_own_copy_and_only_the_last_few_are_kept()
    {
        var dir = NewFolder();
        var prefs = Path.Combine(dir, "prefs.json");
        // Two rounds more than the number of copies kept, so the copies of rounds 1 and 2 must be
        // gone at the end.
        for (var i = 1; i <= PrefsStore.DamagedCopies + 2; i++)
        {
            File.WriteAllText(prefs, $"damage {i}");
            using var t = new TestHost(dataFolder: dir);
            var line = Assert.Single(t.LogTexts, l => l.Contains("damaged"));
            // The log line ends with the path of the copy, so the text after the last space is
            // that path; this needs a temp path without spaces.
            var kept = line[(line.LastIndexOf(' ') + 1)..];
            Assert.Equal($"damage {i}", File.ReadAllText(kept));
            Prefs.SetInt("NewUser", i); // replaces the damaged file
            // Copies made in quick succession could share a write time, so each is set one minute
            // after the one before to give a clear order of age.
            File.SetLastWriteTimeUtc(kept, new DateTime(2027, 1, 1).AddMinutes(i));
        }
        // The sort is by text, which agrees with the expected number order only while the rounds
        // stay below 10.
        var copies = Directory.GetFiles(dir, "prefs.json.bad*").Select(File.ReadAllText).OrderBy(x => x).ToArray();
        Assert.Equal(Enumerable.Range(3, PrefsStore.DamagedCopies).Select(i => $"damage {i}"), copies);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_damaged_preferences_file_that_cannot_be_copied_says_so()
    {
        using var t = new TestHost();
        // A name so long that no ".bad" name fits beside it: the copy fails for every user, the superuser included.
        var path = Path.Combine(t.DataFolder, new string('p', 252));
        // The 252-character name itself fits the usual limit of 255, but with ".bad" added it
        // comes to 256.
        File.WriteAllText(path, "not json");
        _ = new PrefsStore(path);
        Assert.Contains(t.LogTexts, l => l.Contains("damaged") && l.Contains("No copy of it could be kept"));
        Assert.DoesNotContain(t.LogTexts, l => l.Contains("kept as"));
    }

    [Fact]
    public void Data_files_that_are_not_regular_files_or_too_big_are_refused_at_once()
    {
        // mkfifo and /dev/zero are found on Unix-like systems only.
        if (OperatingSystem.IsWindows()) return;
        var dir = NewFolder();
        var fifo = Path.Combine(dir, "fifo");
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
        var e = Assert.Throws<IOException>(() => DataFile.ReadAllBytes(fifo)); // no writer: a blocking open would hang
        Assert.Contains("not a regular file", e.Message);
        // /dev/zero never runs out of bytes, so without the limit this read would not end.
        Assert.Contains("limit", Assert.Throws<IOException>(() => DataFile.ReadAllBytes("/dev/zero", 1000)).Message);
        var big = Path.Combine(dir, "big");
        // One byte over the limit of 1000, to check the boundary itself.
        File.WriteAllBytes(big, new byte[1001]);
        Assert.Contains("over the limit", Assert.Throws<IOException>(() => DataFile.ReadAllBytes(big, 1000)).Message);
        // The three leading bytes are the UTF-8 byte-order mark, which must not turn up in the
        // text.
        File.WriteAllBytes(big, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' });
        Assert.Equal("ok", DataFile.ReadAllText(big, 1000));
        Assert.Throws<FileNotFoundException>(() => DataFile.ReadAllBytes(Path.Combine(dir, "none")));
        // Assert.Throws wants the exact type: a plain IOException here, where .NET's own
        // File.ReadAllBytes throws UnauthorizedAccessException for a folder.
        Assert.Throws<IOException>(() => DataFile.ReadAllBytes(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_fifo_in_place_of_the_preferences_does_not_hang_the_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = NewFolder();
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "prefs.json"))) p.WaitForExit();
        using (var t = new TestHost(dataFolder: dir))
        {
            Assert.Contains(t.LogTexts, l => l.Contains("prefs.json could not be read") && l.Contains("not a regular file"));
            Prefs.SetInt("NewUser", 1);
        }
        // The write must have put a regular file in the place of the pipe, or this read would
        // block waiting for a writer.
        Assert.Contains("NewUser", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Pipes_in_place_of_the_log_and_the_event_files_do_not_hang_the_start_or_a_write()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = NewFolder();
        foreach (var name in new[] { "game.log", "analytics.jsonl" })
            using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, name))) p.WaitForExit();
        using (var t = new TestHost(dataFolder: dir))
        {
            Log.Info("written to a new log");
            // The start leaves this pipe where it is. Opening a pipe for writing normally waits
            // for a reader, so the refusal has to come before that.
            Assert.Contains("not a regular file", Assert.Throws<IOException>(() => DataFile.OpenAppend(Path.Combine(dir, "analytics.jsonl"), FileShare.Read)).Message);
            var events = Path.Combine(dir, "events.jsonl");
            using (var fs = DataFile.OpenAppend(events, FileShare.Read)) fs.Write("one\n"u8);
            // The second opening must add to the end of the existing text and not cut it off.
            using (var fs = DataFile.OpenAppend(events, FileShare.Read)) fs.Write("two\n"u8);
            Assert.Equal("one\ntwo\n", File.ReadAllText(events));
        }
        // This finds the line only if the start swapped the log pipe for a regular file.
        Assert.Contains("written to a new log", File.ReadAllText(Path.Combine(dir, "game.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_damaged_or_foreign_write_journal_is_dropped_and_writes_nothing()
    {
        var dir = NewFolder();
        var journal = Path.Combine(dir, AtomicFile.JournalName);
        // Three reasons to refuse a journal: JSON cut short, a target outside the data folder, and
        // a value that is not text.
        foreach (var content in new[] { "{ cut short", "{ \"../escape.json\": \"x\" }", "{ \"prefs.json\": 5 }" })
        {
            File.WriteAllText(journal, content);
            using var t = new TestHost(dataFolder: dir);
            Assert.Contains(t.LogTexts, l => l.Contains("could not be replayed"));
            // The bad journal is removed, so the next start does not stumble over it again.
            Assert.False(File.Exists(journal));
            Assert.False(File.Exists(Path.Combine(dir, "..", "escape.json")));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Non_finite_floats_are_kept_and_do_not_stop_later_writes()
    {
        using var first = new TestHost();
        // JSON has no number form for NaN or the infinities. A save that failed on them would also
        // lose the "after" value written later.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("up", float.PositiveInfinity);
        Prefs.SetFloat("down", float.NegativeInfinity);
        Prefs.SetInt("after", 3);
        first.Engine.Shutdown();

        using var second = new TestHost(dataFolder: first.DataFolder);
        Assert.Equal(3, Prefs.GetInt("after"));
        // The default of 1 is passed so that a missing key could not be taken for a stored NaN.
        Assert.True(float.IsNaN(Prefs.GetFloat("nan", 1f)));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("down"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_working()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "game.log")); // in the way of the file
        using (var t = new TestHost(dataFolder: dir))
        {
            Log.Info("still logging");
            Assert.Contains("still logging", t.LogTexts);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_engine_that_fails_to_start_does_not_break_the_next_one()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            // A folder cannot be created below a regular file, so this start is bound to fail.
            Assert.ThrowsAny<IOException>(() => new TestHost(dataFolder: Path.Combine(blocker, "data")));
            using var next = new TestHost();
            next.Frames(1);
            // A count of 1 after one step shows that the new engine began from zero.
            Assert.Equal(1, next.Engine.FrameCount);
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void The_data_folder_comes_from_the_flag_then_the_environment_then_xdg()
    {
        // The developer's own environment must not decide the outcome: both variables are set here and put back.
        var old = Environment.GetEnvironmentVariable(EngineOptions.DataDirEnvironment);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            Environment.SetEnvironmentVariable(EngineOptions.DataDirEnvironment, "/tmp/from-env");
            Assert.Equal("/tmp/from-flag", EngineOptions.ResolveDataFolder(new[] { "--data-dir", "/tmp/from-flag" }));
            Assert.Equal("/tmp/from-env", EngineOptions.ResolveDataFolder(Array.Empty<string>()));
            // With the flag and the game's own variable both absent, XDG_DATA_HOME is next, and
            // "RushCity" is added to it.
            Environment.SetEnvironmentVariable(EngineOptions.DataDirEnvironment, null);
            Assert.Equal("/tmp/xdg-data/RushCity", EngineOptions.ResolveDataFolder(Array.Empty<string>()));
            var home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "RushCity");
            // A relative XDG path is treated as if it were not set, so the folder falls back to
            // .local/share under the user's home.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.Equal(home, EngineOptions.ResolveDataFolder(Array.Empty<string>()));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(home, EngineOptions.ResolveDataFolder(Array.Empty<string>()));
        }
        finally
        {
            // A null value removes the variable, so one that was not set before ends up unset
            // again.
            Environment.SetEnvironmentVariable(EngineOptions.DataDirEnvironment, old);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    [Fact]
    public void The_random_source_is_seedable_and_keeps_its_ranges()
    {
        // Draws 20 numbers from a new host with a fixed seed. ToArray makes the draws happen
        // before the host is disposed, as a lazy sequence would run only later.
        int[] Draw()
        {
            using var t = new TestHost(seed: 42);
            return Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 3)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
        using var h = new TestHost(seed: 3);
        for (var i = 0; i < 2000; i++)
        {
            // The integer range leaves out its upper bound, so Range(2, 5) gives 2, 3 or 4;
            // InRange itself accepts both ends.
            Assert.InRange(Rand.Range(2, 5), 2, 4);
            Assert.InRange(Rand.Range(-1f, 1f), -1f, 1f);
            Assert.True(Rand.insideUnitSphere.Length() <= 1f);
        }
        // An empty range gives back its lower bound and does not throw.
        Assert.Equal(5, Rand.Range(5, 5));
    }

    [Fact]
    public void Only_web_addresses_are_opened()
    {
        using var t = new TestHost();
        Application.OpenURL("https://example.org/store/apps/details?id=x");
        Application.OpenURL("file:///etc/passwd");
        Application.OpenURL("javascript:alert(1)");
        // Comparing the whole list shows that the file and javascript addresses never reached the
        // device.
        Assert.Equal(new[] { "https://example.org/store/apps/details?id=x" }, t.Engine.Services.Device.OpenedUrls);
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file_without_leftovers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "f.json");
        // The folder does not exist yet, so the first write has to create it.
        AtomicFile.WriteAllText(path, "a long first version");
        // The second text is shorter on purpose: writing over the old bytes in place would leave
        // "shortg first version".
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        // A single file means that neither a temporary file nor a journal stayed behind.
        Assert.Single(Directory.GetFiles(dir));
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Directory.Delete(dir, true);
    }
}
