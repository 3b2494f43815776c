/*
 * Exercises saving and loading of the player's progress through KVR_SaveLoad, against real files
 * in a test host's data folder. Most tests plant a SavedGame.json, call LoadProgress, then check
 * the shared SaveData.instance, the log texts and what is left on disk, often after a
 * SaveProgress. Because that record is static, it is cleared before each test and again wherever a
 * test loads a second file as a new run would. The cases separate three outcomes: values mended in
 * memory, damaged files copied aside under a .bad name, and files that cannot be used, which are
 * left untouched while saving is off.
 */
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class SaveFileTests : IDisposable
{
    readonly TestHost t = new();
    string SavePath => Path.Combine(t.DataFolder, "SavedGame.json");

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// host. The static record would otherwise carry one test's values into the next.
    /// </summary>
    public SaveFileTests()
    {
        SaveData.instance = null;
        t.Scene("s", _ => { });
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Computed from a default record by the same code the tests exercise, so it shows which text
    /// is hashed but not that the hash is right; the fixed vectors in the digest test cover that.
    /// </summary>
    static readonly string DefaultDigest = KVR_SaveLoad.HashGenerator(KVR_SaveLoad.ToJson(new SaveData()));

    [Fact]
    public void A_first_start_writes_the_defaults_with_the_digest()
    {
        KVR_SaveLoad.LoadProgress();
        Assert.Contains("New Game Creation Successful --> " + SavePath, t.LogTexts);
        var text = File.ReadAllText(SavePath);
        using var doc = JsonDocument.Parse(text);
        var members = doc.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
        // The comparison is by sequence, so this pins the order of the members in the file as well
        // as their names.
        Assert.Equal(new[] { "hashOfSaveData", "isRemoveAds", "isMusicOn", "qualityIndex", "totalNitroLim", "vehiclesLocks", "cash", "missionTaskNumSD", "isGameRated" }, members);
        var r = doc.RootElement;
        Assert.Matches("^[0-9a-f]{64}$", r.GetProperty("hashOfSaveData").GetString());
        Assert.Equal(DefaultDigest, r.GetProperty("hashOfSaveData").GetString());
        Assert.False(r.GetProperty("isRemoveAds").GetBoolean());
        Assert.True(r.GetProperty("isMusicOn").GetBoolean());
        Assert.Equal(1, r.GetProperty("qualityIndex").GetInt32());
        Assert.Equal(5, r.GetProperty("totalNitroLim").GetInt32());
        // True means locked, so a new game starts with all eleven vehicles locked.
        Assert.Equal(Enumerable.Repeat(true, 11), r.GetProperty("vehiclesLocks").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal(0, r.GetProperty("cash").GetInt32());
        Assert.Equal(0, r.GetProperty("missionTaskNumSD").GetInt32());
        Assert.False(r.GetProperty("isGameRated").GetBoolean());
        // Pins the two-space indentation. Carriage returns are stripped first so that the check
        // holds with either line ending.
        Assert.Contains("\n  \"isMusicOn\": true,", text.Replace("\r", ""));
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not start with.
        // ReadAllText would hide the mark, hence the raw bytes.
        Assert.NotEqual(0xEF, File.ReadAllBytes(SavePath)[0]);
    }

    [Fact]
    public void The_digest_is_sha256_of_the_text_in_lowercase_hex()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", KVR_SaveLoad.HashGenerator("abc"));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", KVR_SaveLoad.HashGenerator(""));
    }

    [Fact]
    public void Loading_applies_present_members_keeps_defaults_for_missing_ones_and_ignores_extras()
    {
        // Thirteen lock entries, two more than the default eleven, show that a longer list is
        // kept. Members absent here, such as totalNitroLim, must come out with their defaults.
        File.WriteAllText(SavePath, """
            { "cash": 1500, "isMusicOn": false, "vehiclesLocks": [false,true,true,true,true,true,true,true,true,true,true,true,false],
              "hashOfSaveData": "not a real digest", "somethingNew": 3 }
            """);
        KVR_SaveLoad.LoadProgress();
        var d = SaveData.instance!;
        Assert.Contains("Game Load Successful --> " + SavePath, t.LogTexts);
        Assert.Equal(1500, d.cash);
        Assert.False(d.isMusicOn);
        Assert.False(d.isGameRated);
        Assert.Equal(5, d.totalNitroLim);
        Assert.Equal(13, d.vehiclesLocks.Length);
        Assert.False(d.vehiclesLocks[0]);

        KVR_SaveLoad.SaveProgress();
        var text = File.ReadAllText(SavePath);
        Assert.DoesNotContain("somethingNew", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(13, doc.RootElement.GetProperty("vehiclesLocks").GetArrayLength());
        // Cash is 1500 at this point, yet the digest written is the one for a default record. The
        // made-up digest in the file neither stopped the load nor survived the save.
        Assert.Equal(DefaultDigest, doc.RootElement.GetProperty("hashOfSaveData").GetString());
    }

    [Fact]
    public void Repeat_saves_are_byte_identical_and_a_cash_change_touches_only_the_cash_line()
    {
        KVR_SaveLoad.LoadProgress();
        var first = File.ReadAllBytes(SavePath);
        KVR_SaveLoad.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(SavePath));

        var before = File.ReadAllLines(SavePath);
        SaveData.instance!.cash = 4321;
        KVR_SaveLoad.SaveProgress();
        var after = File.ReadAllLines(SavePath);
        // Zip stops at the shorter sequence, so without this check an added or dropped last line
        // would go unnoticed.
        Assert.Equal(before.Length, after.Length);
        var changed = before.Zip(after).Where(p => p.First != p.Second).ToArray();
        // A single changed line also means that the digest line stays the same when cash changes.
        Assert.Single(changed);
        Assert.Contains("\"cash\": 4321", changed[0].Second);
    }

    /// <summary>
    /// The array case is well-formed JSON with the wrong kind of root, so parsing without an error
    /// is not enough for a file to be accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"cash\": 12")]
    [InlineData("this is not json")]
    [InlineData("[true, false]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_starts_a_new_game_and_is_kept_beside_it(string content)
    {
        File.WriteAllText(SavePath, content);
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(0, SaveData.instance!.cash);
        Assert.True(SaveData.instance.isMusicOn);
        Assert.Equal(content, File.ReadAllText(SavePath + ".bad"));
        Assert.Contains(t.LogTexts, l => l.Contains("could not be read") && l.Contains("SavedGame.json.bad"));
        using var doc = JsonDocument.Parse(File.ReadAllText(SavePath)); // a good file is back in place
        Assert.Equal(0, doc.RootElement.GetProperty("cash").GetInt32());
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_copy()
    {
        File.WriteAllText(SavePath, "first damage");
        KVR_SaveLoad.LoadProgress();
        SaveData.instance = null;
        // Replaces the good file that the first load put back, while the first .bad copy is still
        // in the folder.
        File.WriteAllText(SavePath, "second damage");
        KVR_SaveLoad.LoadProgress();
        Assert.Equal("first damage", File.ReadAllText(SavePath + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(SavePath + ".bad2"));
    }

    /// <summary>
    /// The search for a free copy name has to count folders as well as files; a check for files
    /// alone would pick .bad and then fail to write there.
    /// </summary>
    [Fact]
    public void A_folder_in_the_way_of_the_copy_name_moves_the_copy_to_the_next_name()
    {
        File.WriteAllText(SavePath, "damaged");
        Directory.CreateDirectory(SavePath + ".bad");
        KVR_SaveLoad.LoadProgress();
        Assert.Equal("damaged", File.ReadAllText(SavePath + ".bad2"));
        Assert.Contains(t.LogTexts, l => l.Contains("could not be read") && l.Contains("SavedGame.json.bad2"));
    }

    [Fact]
    public void An_unreadable_file_does_not_stop_the_load()
    {
        // Unix file modes cannot be set on Windows. Returning early makes the test count as passed
        // there, not as skipped.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(SavePath, "{ \"cash\": 5 }");
        File.SetUnixFileMode(SavePath, UnixFileMode.None);
        try
        {
            try { File.OpenRead(SavePath).Dispose(); return; } // the superuser reads it anyway: nothing to test
            catch (UnauthorizedAccessException) { }
            KVR_SaveLoad.LoadProgress();
            Assert.Equal(0, SaveData.instance!.cash);
            Assert.Contains(t.LogTexts, l => l.Contains("could not be read"));
            SaveData.instance.cash = 10;
            KVR_SaveLoad.SaveProgress();
        }
        finally { File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // Read after the finally block has restored the permissions. The old 5 must remain, not
        // the 0 the load fell back to or the 10 set afterwards.
        Assert.Equal("{ \"cash\": 5 }", File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_or_copied_is_never_written_over_and_the_player_is_told()
    {
        // A folder where the file belongs cannot be read or copied by any user, the superuser included.
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");
        // This second host shares the first one's data folder, so the game starts with the
        // obstructing folder already in place.
        using var game = new TestHost(dataFolder: t.DataFolder);
        GameSetup.Start(game.Engine);
        Assert.True(game.Host.StepUntil(() => EngineObject.FindObjectOfType<MenuManager>() is not null, 20), "the menu did not open");
        Assert.True(KVR_SaveLoad.ProgressNotSaved);
        Assert.Equal(0, GameManagerQF.Instance!.cash);
        GameManagerQF.Instance.cash = 700; // earned, and would be written at once in a normal run
        game.Seconds(2);
        Assert.Contains(UiTexts(game), text => text == KVR_SaveLoad.NotSavedNotice);
        // Pausing and quitting come before the disk checks, so those also cover anything written
        // on the way out.
        game.Host.Pause();
        game.Host.Quit();

        Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath, "inside")));
        Assert.Equal(new[] { "inside" }, Directory.GetFiles(SavePath).Select(Path.GetFileName));
        // The leading wildcard lets the pattern match a .bad copy and the temporary
        // .SavedGame.json.tmp too, so neither may have been left behind.
        Assert.Equal(new[] { "SavedGame.json" }, Directory.GetFileSystemEntries(t.DataFolder, "*SavedGame*").Select(Path.GetFileName));
        // Single demands exactly one such line, so the warning must not be repeated during play,
        // pause or quit.
        Assert.Single(game.LogTexts, l => l.Contains("will not be saved"));
        Assert.DoesNotContain(game.LogTexts, l => l.Contains("Game Save Failed")); // no write was even tried
    }

    /// <summary>
    /// Counts active and enabled texts, so a hidden label that holds the notice would not pass as
    /// telling the player.
    /// </summary>
    static IEnumerable<string> UiTexts(TestHost _) =>
        EngineObject.FindObjectsOfType<Text>().Where(x => x.isActiveAndEnabled).Select(x => x.text);

    /// <summary>
    /// The write goes to a temporary file first, so a failure there happens before the real save is
    /// touched.
    /// </summary>
    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_the_game_goes_on()
    {
        KVR_SaveLoad.LoadProgress();
        var before = File.ReadAllText(SavePath);
        Directory.CreateDirectory(Path.Combine(t.DataFolder, ".SavedGame.json.tmp")); // blocks the temporary file
        SaveData.instance!.cash = 900;
        KVR_SaveLoad.SaveProgress();
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Contains(t.LogTexts, l => l.StartsWith("Game Save Failed --> " + SavePath));
    }

    /// <summary>
    /// The numbers are the expected cash, missions and lock count. For example, cash -50 rises to
    /// 0, 1e30 drops to MaxCash, two locks are padded to 11, and the text "lots" gives the default
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("\"cash\": -50", 0, 0, 11)]
    [InlineData("\"cash\": 1e30", KVR_SaveLoad.MaxCash, 0, 11)]
    [InlineData("\"missionTaskNumSD\": -3", 0, 0, 11)]
    [InlineData("\"missionTaskNumSD\": 99999999999", 0, KVR_SaveLoad.MaxMissions, 11)]
    [InlineData("\"vehiclesLocks\": [false, false]", 0, 0, 11)]
    [InlineData("\"vehiclesLocks\": []", 0, 0, 11)]
    [InlineData("\"cash\": \"lots\"", 0, 0, 11)]
    public void Odd_values_are_clamped_or_padded_on_load(string member, int cash, int missions, int locks)
    {
        File.WriteAllText(SavePath, "{ " + member + " }");
        KVR_SaveLoad.LoadProgress();
        var d = SaveData.instance!;
        Assert.Equal(cash, d.cash);
        Assert.Equal(missions, d.missionTaskNumSD);
        Assert.Equal(locks, d.vehiclesLocks.Length);
        Assert.Contains(t.Engine.Services.LogSink.Lines, l => l.Level == LogLevel.Warning);
        // A bad value costs that member alone; the file as a whole must not be treated as
        // unreadable.
        Assert.DoesNotContain(t.LogTexts, l => l.Contains("could not be read"));
    }

    /// <summary>
    /// Each case makes the load replace a value: a number in quotes, a 1 for a boolean, a quality
    /// index of 7, or a single 0 among the locks. Since that loses what the player's file said, a
    /// copy must be kept.
    /// </summary>
    [Theory]
    [InlineData("\"cash\": \"12345\"")]
    [InlineData("\"isRemoveAds\": 1")]
    [InlineData("\"qualityIndex\": 7")]
    [InlineData("\"vehiclesLocks\": [false, 0, true, true, true, true, true, true, true, true, true]")]
    public void A_member_that_is_replaced_keeps_the_file_as_it_was(string member)
    {
        var content = "{ \"missionTaskNumSD\": 4, " + member + " }";
        File.WriteAllText(SavePath, content);
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(4, SaveData.instance!.missionTaskNumSD); // the sound members stay
        Assert.Equal(content, File.ReadAllText(SavePath + ".bad"));
        Assert.Contains(t.LogTexts, l => l.Contains("damaged member") && l.Contains("SavedGame.json.bad"));
        KVR_SaveLoad.SaveProgress(); // the mended file goes over the original, which the copy still holds
        Assert.Equal(content, File.ReadAllText(SavePath + ".bad"));
        Assert.False(KVR_SaveLoad.ProgressNotSaved);
    }

    [Fact]
    public void A_sound_file_keeps_no_copy()
    {
        File.WriteAllText(SavePath, "{ \"cash\": 12345, \"isRemoveAds\": true, \"vehiclesLocks\": [false, true] }");
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(12345, SaveData.instance!.cash);
        // The two-entry lock list is shorter than eleven and gets padded, but that does not count
        // as damage. The pattern would also match .bad2.
        Assert.Empty(Directory.GetFileSystemEntries(t.DataFolder, "*.bad*"));
    }

    [Fact]
    public void A_lock_list_past_the_bound_is_cut_and_a_longer_one_within_it_is_written_back_whole()
    {
        File.WriteAllText(SavePath, "{ \"vehiclesLocks\": [" + string.Join(",", Enumerable.Repeat("false", 200)) + "] }");
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(200, SaveData.instance!.vehiclesLocks.Length);
        KVR_SaveLoad.SaveProgress();
        Assert.Equal(200, JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("vehiclesLocks").GetArrayLength());
        Assert.Empty(Directory.GetFileSystemEntries(t.DataFolder, "*.bad*"));

        SaveData.instance = null;
        // Half a million entries at six characters each come to about 3 MB. That must stay within
        // DataFile.MaxBytes, or the file would be refused for its size before the list could be
        // cut.
        File.WriteAllText(SavePath, "{ \"cash\": 7, \"vehiclesLocks\": [" + string.Join(",", Enumerable.Repeat("false", 500_000)) + "] }");
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(KVR_SaveLoad.MaxVehicleLocks, SaveData.instance!.vehiclesLocks.Length);
        Assert.All(SaveData.instance.vehiclesLocks, Assert.False);
        Assert.Equal(7, SaveData.instance.cash);
        Assert.Contains(t.LogTexts, l => l.Contains("500000 vehicle locks") && l.Contains($"first {KVR_SaveLoad.MaxVehicleLocks}"));
        Assert.True(File.Exists(SavePath + ".bad"));
    }

    [Fact]
    public void A_save_file_that_is_a_fifo_or_too_big_is_refused_at_once_and_left_as_it_is()
    {
        if (OperatingSystem.IsWindows()) return;
        // mkfifo makes a named pipe, and opening one for reading normally blocks until something
        // opens it for writing.
        using (var p = System.Diagnostics.Process.Start("mkfifo", SavePath)) p.WaitForExit();
        KVR_SaveLoad.LoadProgress(); // a blocking open would wait here for a writer that never comes
        Assert.True(KVR_SaveLoad.ProgressNotSaved);
        Assert.Contains(t.LogTexts, l => l.Contains("not a regular file") && l.Contains("will not be saved"));
        File.Delete(SavePath);

        SaveData.instance = null;
        // SetLength gives the file its size without writing the content, and one byte over the
        // limit tests the exact boundary.
        using (var big = File.Create(SavePath)) big.SetLength(DataFile.MaxBytes + 1L);
        KVR_SaveLoad.LoadProgress();
        Assert.True(KVR_SaveLoad.ProgressNotSaved);
        Assert.Contains(t.LogTexts, l => l.Contains("over the limit"));
        KVR_SaveLoad.SaveProgress();
        Assert.Equal(DataFile.MaxBytes + 1L, new FileInfo(SavePath).Length);
        // Unlike a damaged file, a refused one is not copied aside; it stays under its own name
        // and saving is turned off.
        Assert.Empty(Directory.GetFileSystemEntries(t.DataFolder, "*.bad*"));
    }

    [Fact]
    public void Short_lock_arrays_keep_their_unlocked_entries_and_pad_with_locked_ones()
    {
        File.WriteAllText(SavePath, "{ \"vehiclesLocks\": [false, true, false] }");
        KVR_SaveLoad.LoadProgress();
        // The three given entries keep their places and eight locked ones follow, making eleven.
        Assert.Equal(new[] { false, true, false, true, true, true, true, true, true, true, true }, SaveData.instance!.vehiclesLocks);
    }

    [Fact]
    public void Delete_removes_the_file_and_is_quiet_when_there_is_none()
    {
        KVR_SaveLoad.LoadProgress();
        KVR_SaveLoad.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        // Nothing is asserted here because the test passes if this second call, with no file left,
        // does not throw.
        KVR_SaveLoad.DeleteProgress();
    }

    [Fact]
    public void The_shared_record_is_created_on_first_access()
    {
        // Reads the lower-case field, which the constructor set to null; the property on the next
        // line creates the record and stores it there.
        Assert.Null(SaveData.instance);
        var d = SaveData.Instance;
        Assert.Same(d, SaveData.instance);
        // The four integers all differ, so two swapped constructor arguments would show up in the
        // comparison.
        var full = new SaveData("h", true, false, 2, 9, new[] { false }, 10, 3, true);
        Assert.Equal(("h", true, false, 2, 9, 10, 3, true), (full.hashOfSaveData, full.isRemoveAds, full.isMusicOn, full.qualityIndex, full.totalNitroLim, full.cash, full.missionTaskNumSD, full.isGameRated));
    }
}
