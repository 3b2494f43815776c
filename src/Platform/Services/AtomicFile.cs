using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RushCity.Platform;

public static class AtomicFile
{
    /// <summary>Where a batch of writes waits, in the folder of its files, until every one of them is down.</summary>
    public const string JournalName = "writes.journal";

    static readonly UTF8Encoding Utf8NoBom = new(false);

    [ThreadStatic] static WriteBatch? t_batch;

    /// <summary>Tests: runs before each file write and before a journal is removed, to stop a run there as a kill would.</summary>
    [ThreadStatic] internal static Action<string>? BeforeStep;

    /// <summary>Writes through a temporary file in the same folder, flushed to disk, then renamed over the target,
    /// so an interrupted write leaves either the old file or the new one, never a mix. Inside a
    /// <see cref="Batch"/> the write is held back and lands with the batch's others.</summary>
    public static void WriteAllText(string path, string text)
    {
        if (t_batch is { } batch) batch.Hold(path, text);
        else WriteNow(path, text);
    }

    static void WriteNow(string path, string text)
    {
        BeforeStep?.Invoke(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
            var bytes = Utf8NoBom.GetBytes(text);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameEngine.CurrentOrNull?.Services.NoteWriteFailure(path, e.Message);
            throw;
        }
        Landed(path, text);
    }

    // A journal left because one of its writes failed: it is replayed at the next start, so it must follow every
    // later write of its files (or it would put old text back), and it goes once the failed ones have landed.
    static readonly EngineLocal<(string journal, JsonObject files, HashSet<string> missing)?> s_keptSlot = new();
    static ref (string journal, JsonObject files, HashSet<string> missing)? s_kept => ref s_keptSlot.Ref;

    static void Keep(string journal, JsonObject files, HashSet<string> missing) => s_kept = (journal, files, missing);

    static void Landed(string path, string text)
    {
        if (s_kept is not { } kept || Path.GetDirectoryName(Path.GetFullPath(path)) != Path.GetDirectoryName(kept.journal)) return;
        var name = Path.GetFileName(path);
        if (!kept.files.ContainsKey(name)) return;
        kept.files[name] = text;
        kept.missing.Remove(name);
        s_kept = null; // while the journal itself is written
        try
        {
            if (kept.missing.Count == 0) File.Delete(kept.journal);
            else
            {
                WriteNow(kept.journal, kept.files.ToJsonString());
                s_kept = kept;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{kept.journal} could not follow the write of {name} ({e.Message})");
            s_kept = kept;
        }
    }

    /// <summary>
    /// Holds every write this thread makes until the batch is disposed, then lands them together: first a
    /// journal holding all of them, then each file, then the journal goes. A run killed anywhere in between
    /// finishes the writes at the next start (<see cref="Recover"/>), so two files that must agree (a claim and
    /// the cash it paid) never disagree. A batch opened inside another joins it.
    /// </summary>
    public static WriteBatch Batch()
    {
        if (t_batch is not null) return WriteBatch.Joined;
        return t_batch = new WriteBatch();
    }

    /// <summary>Drops what the open batch holds, when one of its writes cannot be made and the others must
    /// not land without it.</summary>
    public static void DiscardBatch() => t_batch?.Discard();

    /// <summary>Finishes the writes of a batch that a run left in <paramref name="folder"/>; a no-op without one.</summary>
    public static void Recover(string folder)
    {
        var journal = Path.Combine(folder, JournalName);
        if (s_kept?.journal == journal) s_kept = null; // an earlier run's, in this process (tests)
        if (!Path.Exists(journal)) return;
        try
        {
            var root = JsonNode.Parse(DataFile.ReadAllText(journal, 4 * DataFile.MaxBytes)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            var names = new List<string>();
            foreach (var (name, node) in root)
            {
                // Only files of this folder: a damaged journal must not write anywhere else.
                if (Path.GetFileName(name) != name || name is "." or ".." || node?.GetValueKind() != JsonValueKind.String)
                    throw new JsonException($"\"{name}\" is not a file of the data folder");
                names.Add(name);
            }
            var missing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                try { WriteNow(Path.Combine(folder, name), root[name]!.GetValue<string>()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    missing.Add(name);
                    Log.Warning($"{name} held in {JournalName} could not be written ({e.Message}); the journal is kept for another try");
                }
            }
            if (missing.Count > 0)
            {
                Keep(journal, root, missing);
                return;
            }
            File.Delete(journal);
            Log.Info($"Finished writing {string.Join(", ", names)} from {JournalName}: the last run ended while writing them");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{journal} could not be replayed ({e.Message}); the files stay as they are");
            try { File.Delete(journal); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    public sealed class WriteBatch : IDisposable
    {
        internal static readonly WriteBatch Joined = new();

        // In the order first written; a later write of the same file replaces the held text.
        readonly List<(string path, string text)> _held = new();

        internal void Hold(string path, string text)
        {
            var full = Path.GetFullPath(path);
            for (var i = 0; i < _held.Count; i++)
                if (_held[i].path == full) { _held[i] = (full, text); return; }
            _held.Add((full, text));
        }

        internal void Discard()
        {
            _held.Clear();
            _discarded = true;
        }

        bool _discarded;

        /// <summary>Writes what was held. Failures are logged (and noted as failed writes), never thrown.</summary>
        public void Dispose()
        {
            if (ReferenceEquals(this, Joined) || !ReferenceEquals(t_batch, this)) return;
            t_batch = null;
            if (_discarded) Log.Info("A batch of writes was dropped: one of them could not be made");
            if (_held.Count == 0 || _discarded) return;
            var folder = Path.GetDirectoryName(_held[0].path)!;
            var journal = Path.Combine(folder, JournalName);
            var root = new JsonObject();
            // Writes a failed batch still owes go with this one, so its journal carries them on.
            var owed = s_kept is { } k && k.journal == journal ? s_kept : null;
            if (owed is { } kept)
            {
                s_kept = null;
                foreach (var name in kept.missing) root[name] = kept.files[name]!.GetValue<string>();
            }
            foreach (var (path, text) in _held)
            {
                if (Path.GetDirectoryName(path) == folder) root[Path.GetFileName(path)] = text;
                else TryWrite(path, text); // another folder: on its own
            }
            try
            {
                WriteNow(journal, root.ToJsonString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing of the batch is down: the files keep agreeing with each other.
                Log.Warning($"Could not write {string.Join(", ", root.Select(kv => kv.Key))} ({e.Message}); the files are unchanged");
                s_kept = owed;
                return;
            }
            var landed = 0;
            foreach (var (name, node) in root)
            {
                try
                {
                    WriteNow(Path.Combine(folder, name), node!.GetValue<string>());
                    landed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    var missing = new HashSet<string>(root.Select(kv => kv.Key).Skip(landed), StringComparer.Ordinal);
                    if (landed == 0 && owed is null)
                    {
                        // The first failed, so none landed and the files still agree: nothing to finish later.
                        Log.Warning($"Could not write {name} ({e.Message}); {string.Join(", ", missing)} left unchanged");
                        TryDelete(journal);
                    }
                    else
                    {
                        Log.Warning($"Could not write {name} ({e.Message}); {JournalName} is kept, and the next start writes {string.Join(", ", missing)}");
                        Keep(journal, root, missing);
                    }
                    return;
                }
            }
            BeforeStep?.Invoke(journal + " (remove)");
            TryDelete(journal);
        }

        static void TryDelete(string journal)
        {
            try { File.Delete(journal); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove {journal} ({e.Message}); the next start writes its files again");
            }
        }

        static void TryWrite(string path, string text)
        {
            try { WriteNow(path, text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not write {path}: {e.Message}");
            }
        }
    }
}
