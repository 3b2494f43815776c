using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Owns "SavedGame.json": loads it once at start, creates it with defaults, rewrites it whole on save.</summary>
public static class KVR_SaveLoad
{
    public const string FileName = "SavedGame.json";

    // Limits for values read back from a file; anything outside is a damaged file, not a real game.
    public const int MaxCash = 999_999_999;
    public const int MaxMissions = 1_000_000;
    public const int MaxNitro = 100_000;

    static readonly EngineLocal<string?> s_filePathSlot = new(), s_folderSlot = new();
    static ref string? s_filePath => ref s_filePathSlot.Ref;
    static ref string? s_folder => ref s_folderSlot.Ref;

    /// <summary>Full path of the save file in the persistent-data folder (worked out once per data folder).</summary>
    static string filePath
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (s_filePath is null || s_folder != folder)
            {
                s_folder = folder;
                s_filePath = Path.Combine(folder, FileName);
            }
            return s_filePath;
        }
    }

    public static string FilePath => filePath;

    /// <summary>
    /// True when the save file exists but could not be read and no copy of it could be kept: the run plays on with
    /// the defaults and never writes over the file, so whatever it holds is still there next time.
    /// </summary>
    public static bool ProgressNotSaved { get => s_notSaved.Value; private set => s_notSaved.Value = value; }
    static readonly EngineLocal<bool> s_notSaved = new();

    /// <summary>The notice shown to the player while <see cref="ProgressNotSaved"/> holds.</summary>
    public const string NotSavedNotice = "Your saved game could not be read. Progress in this session will not be saved.";

    /// <summary>The notice shown once a run when a write into the data folder has failed.</summary>
    public const string WriteFailedNotice = "The data folder cannot be written. Progress in this session may not be saved.";

    public static void LoadProgress()
    {
        ProgressNotSaved = false;
        var path = filePath;
        // A folder or other entry in the file's place counts as a file that cannot be read, not as a first start.
        if (!Path.Exists(path))
        {
            Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        byte[] bytes;
        try { bytes = DataFile.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was read, so no copy can be kept: the file must outlive this run untouched.
            SaveData.instance = new SaveData();
            ProgressNotSaved = true;
            Log.Warning($"Save file {path} could not be read ({e.Message}) and no copy of it could be kept; " +
                "playing with a new game whose progress will not be saved, and the file is left as it is");
            return;
        }

        int replaced;
        try
        {
            replaced = ApplyJson(DataFile.Text(bytes), SaveData.Instance);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            SaveData.instance = new SaveData();
            if (KeepDamagedFile(path, bytes) is not string kept)
            {
                ProgressNotSaved = true;
                Log.Warning($"Save file {path} could not be read ({e.Message}) and no copy of it could be kept; " +
                    "playing with a new game whose progress will not be saved, and the file is left as it is");
                return;
            }
            Log.Warning($"Save file {path} could not be read ({e.Message}); starting with a new game. The damaged file is kept as {kept}");
            SaveProgress();
            return;
        }
        Log.Info("Game Load Successful --> " + path);
        if (replaced == 0) return;
        // The next save writes the mended values over the file: keep it as it was first, as for a file that does
        // not parse, so a slightly damaged file never loses more than a badly damaged one.
        if (KeepDamagedFile(path, bytes) is string copy)
            Log.Warning($"Save file {path} had {replaced} damaged member(s), replaced as logged above; the file as it was is kept as {copy}");
        else
        {
            ProgressNotSaved = true;
            Log.Warning($"Save file {path} had {replaced} damaged member(s) and no copy of it could be kept; " +
                "playing on with the mended values, but progress will not be saved and the file is left as it is");
        }
    }

    public static void SaveProgress()
    {
        var hash = HashGenerator(ToJson(new SaveData()));
        var data = SaveData.Instance;
        data.hashOfSaveData = hash;
        if (ProgressNotSaved)
        {
            // Said once at load; the unread file must survive this run. What was to land with this save (a
            // reward's claim) is dropped too, so the claim can be made again in a run that keeps it.
            AtomicFile.DiscardBatch();
            return;
        }
        try
        {
            AtomicFile.WriteAllText(filePath, ToJson(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays as it was; the game goes on and tries again at the next save.
            Log.Warning($"Game Save Failed --> {filePath}: {e.Message}");
        }
    }

    public static string HashGenerator(string text)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(digest);
    }

    public static void DeleteProgress()
    {
        var path = filePath;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Indented JSON with the nine members in field order.</summary>
    public static string ToJson(SaveData d)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (d.hashOfSaveData is null) w.WriteNull("hashOfSaveData");
            else w.WriteString("hashOfSaveData", d.hashOfSaveData);
            w.WriteBoolean("isRemoveAds", d.isRemoveAds);
            w.WriteBoolean("isMusicOn", d.isMusicOn);
            w.WriteNumber("qualityIndex", d.qualityIndex);
            w.WriteNumber("totalNitroLim", d.totalNitroLim);
            w.WriteStartArray("vehiclesLocks");
            foreach (var l in d.vehiclesLocks ?? SaveData.NewLocks()) w.WriteBooleanValue(l);
            w.WriteEndArray();
            w.WriteNumber("cash", d.cash);
            w.WriteNumber("missionTaskNumSD", d.missionTaskNumSD);
            w.WriteBoolean("isGameRated", d.isGameRated);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The most vehicle locks a file may hold; more are cut off (the garage lists 11).</summary>
    public const int MaxVehicleLocks = 1000;

    /// <summary>
    /// Applies a file onto a record: each member present replaces its field, missing members keep what the
    /// record holds, unknown members are ignored. A member of the wrong kind or out of range is replaced with a
    /// log line. Returns how many members were replaced that way.
    /// Throws JsonException when the text is not a JSON object at all.
    /// </summary>
    public static int ApplyJson(string text, SaveData d)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the save file is not a JSON object");
        var replaced = 0;
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "hashOfSaveData":
                    if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null) d.hashOfSaveData = v.GetString();
                    else Skip(m.Name, ref replaced);
                    break;
                case "isRemoveAds": if (Bool(v, m.Name, ref replaced) is bool b1) d.isRemoveAds = b1; break;
                case "isMusicOn": if (Bool(v, m.Name, ref replaced) is bool b2) d.isMusicOn = b2; break;
                case "isGameRated": if (Bool(v, m.Name, ref replaced) is bool b3) d.isGameRated = b3; break;
                case "qualityIndex": if (Int(v, m.Name, 0, 2, ref replaced) is int q) d.qualityIndex = q; break;
                case "totalNitroLim": if (Int(v, m.Name, 0, MaxNitro, ref replaced) is int n) d.totalNitroLim = n; break;
                case "cash": if (Int(v, m.Name, 0, MaxCash, ref replaced) is int c) d.cash = c; break;
                case "missionTaskNumSD": if (Int(v, m.Name, 0, MaxMissions, ref replaced) is int t) d.missionTaskNumSD = t; break;
                case "vehiclesLocks":
                    if (v.ValueKind != JsonValueKind.Array) { Skip(m.Name, ref replaced); break; }
                    var count = v.GetArrayLength();
                    var locks = new bool[Math.Clamp(count, SaveData.VehicleCount, MaxVehicleLocks)];
                    var i = 0;
                    var odd = false;
                    foreach (var e in v.EnumerateArray())
                    {
                        if (i == locks.Length) break;
                        odd |= e.ValueKind is not (JsonValueKind.True or JsonValueKind.False);
                        locks[i++] = e.ValueKind != JsonValueKind.False; // anything but false stays locked
                    }
                    for (; i < locks.Length; i++) locks[i] = true;
                    if (count < SaveData.VehicleCount)
                        Log.Warning($"Save file holds {count} vehicle locks; the missing ones are added locked");
                    if (count > MaxVehicleLocks)
                    {
                        replaced++;
                        Log.Warning($"Save file holds {count} vehicle locks; only the first {MaxVehicleLocks} are kept");
                    }
                    if (odd)
                    {
                        replaced++;
                        Log.Warning("Save file member \"vehiclesLocks\" holds entries that are not true or false; they read as locked");
                    }
                    d.vehiclesLocks = locks;
                    break;
            }
        }
        return replaced;
    }

    static void Skip(string member, ref int replaced)
    {
        replaced++;
        Log.Warning($"Save file member \"{member}\" has the wrong kind of value; the default is kept");
    }

    static bool? Bool(JsonElement v, string name, ref int replaced)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Skip(name, ref replaced);
        return null;
    }

    static int? Int(JsonElement v, string name, int min, int max, ref int replaced)
    {
        if (v.ValueKind != JsonValueKind.Number) { Skip(name, ref replaced); return null; }
        double value;
        if (v.TryGetInt64(out var l)) value = l;
        else value = v.GetDouble();
        if (double.IsNaN(value)) { Skip(name, ref replaced); return null; }
        var clamped = (int)Math.Clamp(Math.Truncate(value), min, max);
        if (clamped != value)
        {
            replaced++;
            Log.Warning($"Save file member \"{name}\" holds {v.GetRawText()}, outside {min}..{max}; using {clamped}");
        }
        return clamped;
    }

    /// <summary>Keeps the damaged file's bytes under the first free ".bad" name; null when no copy could be made.</summary>
    static string? KeepDamagedFile(string path, byte[] bytes)
    {
        // Every copy is kept: any of them may hold the player's real progress.
        var kept = DataFile.KeepDamaged(path, bytes, int.MaxValue, out var error);
        if (kept is null) Log.Warning($"Could not keep a copy of the damaged save file: {error}");
        return kept;
    }

    /// <summary>Forgets the cached path, for tests that switch data folders.</summary>
    internal static void ResetPath() => s_filePath = null;
}
