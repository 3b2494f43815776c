/*
 * Exercises AtomicFile batches over two files, a.json and b.json, in a temporary data folder. A
 * test provokes a failed write by putting a directory where a temporary file would go, then checks
 * the files, the journal and what a new host over the same folder makes of them. The journal
 * should exist just as long as some write of a batch is still owed.
 */
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>Two files written together: whatever fails or wherever the run stops, the next start finds them agreeing.</summary>
public class WriteBatchTests : IDisposable
{
    readonly TestHost t = new();
    string A => Path.Combine(t.DataFolder, "a.json");
    string B => Path.Combine(t.DataFolder, "b.json");
    string Journal => Path.Combine(t.DataFolder, AtomicFile.JournalName);
    /// <summary>
    /// For a.json this is .a.json.tmp. A directory of that name keeps the temporary file from being
    /// created, so the write fails until the directory is deleted.
    /// </summary>
    string Blocker(string file) => Path.Combine(t.DataFolder, "." + Path.GetFileName(file) + ".tmp");

    public void Dispose() => t.Dispose();

    /// <summary>
    /// A blocked write does not throw out of here; tests see it through the files, the journal or
    /// FailedWrite.
    /// </summary>
    void WriteBoth(string a, string b)
    {
        using (AtomicFile.Batch())
        {
            AtomicFile.WriteAllText(A, a);
            AtomicFile.WriteAllText(B, b);
        }
    }

    /// <summary>
    /// Null means the file does not exist, which keeps a write that never landed apart from one
    /// that wrote empty text.
    /// </summary>
    string? Read(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    (string?, string?) NextStart()
    {
        // The running engine is shut down before another opens the folder. The new host is given
        // the folder and so does not delete it; t removes it in Dispose.
        t.Engine.Shutdown();
        using var next = new TestHost(dataFolder: t.DataFolder);
        return (Read(A), Read(B));
    }

    [Fact]
    public void A_batch_lands_whole_and_leaves_no_journal()
    {
        WriteBoth("A1", "B1");
        Assert.Equal(("A1", "B1"), (Read(A), Read(B)));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void When_the_first_write_fails_neither_lands()
    {
        Directory.CreateDirectory(Blocker(A));
        WriteBoth("A1", "B1");
        Assert.Equal((null, null), (Read(A), Read(B)));
        Assert.False(File.Exists(Journal));
        Assert.True(t.Engine.Services.FailedWrite is not null);
        // With the obstacle gone, a leftover journal could be replayed, so files still absent
        // after the next start show that the batch was dropped whole.
        Directory.Delete(Blocker(A));
        Assert.Equal((null, null), NextStart());
    }

    [Fact]
    public void When_a_later_write_fails_the_next_start_finishes_it_with_the_newest_text_of_the_others()
    {
        Directory.CreateDirectory(Blocker(B));
        WriteBoth("A1", "B1");
        Assert.Equal(("A1", null), (Read(A), Read(B)));
        Assert.True(File.Exists(Journal));
        AtomicFile.WriteAllText(A, "A2"); // later progress: the journal must not put A1 back
        Directory.Delete(Blocker(B));
        Assert.Equal(("A2", "B1"), NextStart());
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void A_failed_write_that_lands_later_in_the_run_ends_the_journal()
    {
        Directory.CreateDirectory(Blocker(B));
        WriteBoth("A1", "B1");
        Directory.Delete(Blocker(B));
        // A plain write outside a batch settles what was owed for B, and the newer text replaces
        // B1.
        AtomicFile.WriteAllText(B, "B2");
        Assert.False(File.Exists(Journal));
        Assert.Equal(("A1", "B2"), NextStart());
    }

    [Fact]
    public void A_journal_whose_replay_fails_is_kept_for_the_start_after()
    {
        Directory.CreateDirectory(Blocker(B));
        WriteBoth("A1", "B1");
        Assert.Equal(("A1", null), NextStart()); // still blocked: nothing is lost, the journal waits
        Assert.True(File.Exists(Journal));
        Directory.Delete(Blocker(B));
        // NextStart has already shut down t's engine, so this third start is opened directly on
        // the same folder.
        using var last = new TestHost(dataFolder: t.DataFolder);
        Assert.Equal(("A1", "B1"), (Read(A), Read(B)));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void Writes_still_owed_go_with_the_next_batch()
    {
        Directory.CreateDirectory(Blocker(B));
        WriteBoth("A1", "B1");
        Directory.Delete(Blocker(B));
        // This batch names A alone; B1 landing with it shows that the owed write was carried
        // along.
        using (AtomicFile.Batch()) AtomicFile.WriteAllText(A, "A2");
        Assert.Equal(("A2", "B1"), (Read(A), Read(B)));
        Assert.False(File.Exists(Journal));
    }
}
