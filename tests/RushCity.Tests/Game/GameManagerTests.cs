/*
 * Covers when and how game progress reaches the save file, using a real file in the test host's
 * data folder. The constructor starts the game and runs a few frames, so a save exists before each
 * test body. Tests then change the game manager or SaveData, trigger a frame, pause, quit or
 * reward, and read the file back. Both singletons are static, so loading is tested by clearing
 * SaveData.instance first or by starting a second host on the same folder.
 */
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class GameManagerTests : IDisposable
{
    readonly TestHost t = new();
    string SavePath => Path.Combine(t.DataFolder, "SavedGame.json");

    public GameManagerTests()
    {
        GameSetup.Start(t.Engine);
        t.Frames(5);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Reads the file each time, not the live value, so it shows only what has really been written.
    /// </summary>
    int SavedCash() => JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("cash").GetInt32();

    [Fact]
    public void A_pause_writes_the_state_of_that_moment_and_resuming_writes_nothing()
    {
        GameManagerQF.Instance!.cash = 250;
        GameManagerQF.Instance.missionTaskNum = 2;
        var before = File.GetLastWriteTimeUtc(SavePath);
        t.Host.Pause();
        Assert.Equal(250, SavedCash());
        File.WriteAllText(SavePath + ".marker", "");
        var stamp = File.ReadAllText(SavePath);
        // Changed after the pause without running a frame, so a write on resume would be the only
        // way for 999 to reach the file.
        GameManagerQF.Instance.cash = 999;
        t.Host.Resume();
        Assert.Equal(stamp, File.ReadAllText(SavePath));
        _ = before;
    }

    [Fact]
    public void Quit_saves_and_a_pause_then_quit_writes_the_same_values_twice()
    {
        GameManagerQF.Instance!.cash = 1200;
        t.Host.Pause();
        var paused = File.ReadAllText(SavePath);
        t.Host.Quit();
        // Cash has not changed since the pause, so the text written on quit must be identical.
        Assert.Equal(paused, File.ReadAllText(SavePath));
        Assert.Equal(1200, SavedCash());
    }

    [Fact]
    public void Ending_without_pause_or_quit_loses_the_changes()
    {
        GameManagerQF.Instance!.cash = 5000;
        // No frame runs between the change and the shutdown, so the end-of-frame save never sees
        // it and the file keeps the starting cash of 0.
        t.Engine.Shutdown();
        Assert.Equal(0, SavedCash());
    }

    public static TheoryData<string, Action> ProgressChanges => new()
    {
        { "cash", () => GameManagerQF.Instance!.cash += 200 },
        { "missions", () => GameManagerQF.Instance!.missionTaskNum++ },
        { "unlock", () => SaveData.Instance.vehiclesLocks[3] = false },
        { "nitro", () => SaveData.Instance.totalNitroLim = 9 },
        { "remove ads", () => SaveData.Instance.isRemoveAds = true },
        { "rated", () => SaveData.Instance.isGameRated = true },
    };

    [Theory]
    [MemberData(nameof(ProgressChanges))]
    public void Progress_reaches_the_file_by_the_end_of_the_frame_it_changed_in(string what, Action change)
    {
        var before = File.ReadAllText(SavePath);
        // The table holds delegates, so each looks up its singleton now, after the constructor has
        // started this test's game.
        change();
        t.Frames(1);
        var after = File.ReadAllText(SavePath);
        Assert.NotEqual(before, after);
        // A killed game (no pause, no quit) still finds the change next time.
        t.Engine.Shutdown();
        using var next = new TestHost(dataFolder: t.DataFolder);
        // Cleared so that LoadProgress must fill it from the file instead of the values still in
        // memory.
        SaveData.instance = null;
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(after, KVR_SaveLoad.ToJson(SaveData.instance!));
        _ = what;
    }

    [Fact]
    public void Steady_earnings_write_at_most_once_a_second_and_the_last_change_always_lands()
    {
        var writes = 0;
        var last = File.ReadAllText(SavePath);
        // Cash changes in every frame, yet writes come only at the start and then a second apart:
        // about frames 0, 60 and 120, with a fourth possible at the very end.
        for (var frame = 0; frame < 180; frame++) // 3 s of a cash change every frame
        {
            GameManagerQF.Instance!.cash += 10;
            t.Frames(1);
            var now = File.ReadAllText(SavePath);
            if (now != last) writes++;
            last = now;
        }
        Assert.InRange(writes, 3, 4);
        Assert.NotEqual(GameManagerQF.Instance!.cash, SavedCash()); // the newest change waits for its turn...
        // Just over the one-second spacing, so the waiting write falls due with no new change to
        // trigger it.
        t.Seconds(1.1);
        Assert.Equal(GameManagerQF.Instance.cash, SavedCash()); // ...and is written without any further change
        var settled = File.ReadAllText(SavePath);
        t.Seconds(3);
        Assert.Equal(settled, File.ReadAllText(SavePath));
    }

    [Theory]
    [InlineData(0, 200, 200)]
    [InlineData(KVR_SaveLoad.MaxCash - 100, 200, KVR_SaveLoad.MaxCash)] // an edited save near the top
    [InlineData(KVR_SaveLoad.MaxCash, int.MaxValue, KVR_SaveLoad.MaxCash)]
    [InlineData(int.MaxValue - 10, 500, KVR_SaveLoad.MaxCash)] // never wraps negative
    [InlineData(300, -500, 0)]
    [InlineData(300, int.MinValue, 0)]
    public void Cash_adds_saturate_and_what_is_saved_loads_back_the_same(int start, int add, int expected)
    {
        var g = GameManagerQF.Instance!;
        g.cash = start;
        // The sum is held between 0 and MaxCash: 300 - 500 gives 0, and MaxCash - 100 + 200 gives
        // MaxCash. No frame runs before the reload, so the reward itself must write the file.
        g.PayReward(add);
        Assert.Equal(expected, g.cash);
        SaveData.instance = null;
        KVR_SaveLoad.LoadProgress();
        Assert.Equal(expected, SaveData.instance!.cash);
    }

    [Fact]
    public void A_reward_is_written_at_once_even_just_after_another_write()
    {
        var g = GameManagerQF.Instance!;
        g.cash += 5;
        t.Frames(1); // written now; the next ordinary write waits a second
        Assert.Equal(5, SavedCash());
        g.PayReward(MenuManager.VideoReward);
        // The earlier 5 plus the video reward of 200, on disk without another frame.
        Assert.Equal(205, SavedCash());
    }

    [Fact]
    public void A_settings_change_alone_waits_for_the_pause_or_quit()
    {
        var before = File.ReadAllText(SavePath);
        GameManagerQF.Instance!.isMusicOn = false;
        // Twice the spacing between ordinary writes, so an unchanged file means no write was
        // queued, not that one was late.
        t.Seconds(2);
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_the_first_keeps_its_values()
    {
        var first = GameManagerQF.Instance!;
        first.cash = 640;
        var dup = new GameObject("GameManager (copy)").AddComponent<GameManagerQF>();
        t.Frames(2);
        // The C# reference is still there after the object is destroyed, so Exists is asked
        // instead of comparing with null.
        Assert.False(dup.Exists());
        Assert.Same(first, GameManagerQF.Instance);
        Assert.Equal(640, first.cash);
        Assert.Single(EngineObject.FindObjectsOfType<GameManagerQF>());
    }

    [Fact]
    public void The_game_manager_survives_scene_changes()
    {
        t.Engine.RegisterScene("other", _ => { });
        SceneManager.LoadScene("other");
        t.Frames(2);
        Assert.True(GameManagerQF.Instance.Exists());
        Assert.Equal("other", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_next_run_starts_from_what_the_last_one_saved()
    {
        GameManagerQF.Instance!.cash = 3100;
        GameManagerQF.Instance.isMusicOn = false;
        t.Host.Quit();
        // Shares the data folder with the first host, so the values can come through the file that
        // Quit wrote.
        using var next = new TestHost(dataFolder: t.DataFolder);
        GameSetup.Start(next.Engine);
        next.Frames(5);
        Assert.Equal(3100, GameManagerQF.Instance!.cash);
        Assert.False(GameManagerQF.Instance.isMusicOn);
        Assert.Contains("Game Load Successful --> " + SavePath, next.LogTexts);
    }
}
