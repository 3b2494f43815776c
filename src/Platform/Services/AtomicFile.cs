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
    internal static Action<string>? BeforeStep;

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
            foreach (var name in names) WriteNow(Path.Combine(folder, name), root[name]!.GetValue<string>());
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
                return;
            }
            foreach (var (name, node) in root) TryWrite(Path.Combine(folder, name), node!.GetValue<string>());
            BeforeStep?.Invoke(journal + " (remove)");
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
