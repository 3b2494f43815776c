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

    static string? s_filePath;
    static string? s_folder;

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
    public static bool ProgressNotSaved { get; private set; }

    /// <summary>The notice shown to the player while <see cref="ProgressNotSaved"/> holds.</summary>
    public const string NotSavedNotice = "Your saved game could not be read. Progress in this session will not be saved.";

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

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
            ApplyJson(text, SaveData.Instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            SaveData.instance = new SaveData();
            var kept = KeepDamagedFile(path);
            if (kept is null)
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
    }

    public static void SaveProgress()
    {
        var hash = HashGenerator(ToJson(new SaveData()));
        var data = SaveData.Instance;
        data.hashOfSaveData = hash;
        if (ProgressNotSaved) return; // said once at load; the unread file must survive this run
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

    /// <summary>
    /// Applies a file onto a record: each member present replaces its field, missing members keep what the
    /// record holds, unknown members are ignored. A member of the wrong kind is skipped with a log line.
    /// Throws JsonException when the text is not a JSON object at all.
    /// </summary>
    public static void ApplyJson(string text, SaveData d)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the save file is not a JSON object");
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "hashOfSaveData":
                    if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null) d.hashOfSaveData = v.GetString();
                    else Skip(m.Name);
                    break;
                case "isRemoveAds": if (Bool(v, m.Name) is bool b1) d.isRemoveAds = b1; break;
                case "isMusicOn": if (Bool(v, m.Name) is bool b2) d.isMusicOn = b2; break;
                case "isGameRated": if (Bool(v, m.Name) is bool b3) d.isGameRated = b3; break;
                case "qualityIndex": if (Int(v, m.Name, 0, 2) is int q) d.qualityIndex = q; break;
                case "totalNitroLim": if (Int(v, m.Name, 0, MaxNitro) is int n) d.totalNitroLim = n; break;
                case "cash": if (Int(v, m.Name, 0, MaxCash) is int c) d.cash = c; break;
                case "missionTaskNumSD": if (Int(v, m.Name, 0, MaxMissions) is int t) d.missionTaskNumSD = t; break;
                case "vehiclesLocks":
                    if (v.ValueKind != JsonValueKind.Array) { Skip(m.Name); break; }
                    var locks = new List<bool>();
                    foreach (var e in v.EnumerateArray())
                        locks.Add(e.ValueKind != JsonValueKind.False); // anything but false stays locked
                    if (locks.Count < SaveData.VehicleCount)
                    {
                        Log.Warning($"Save file holds {locks.Count} vehicle locks; the missing ones are added locked");
                        while (locks.Count < SaveData.VehicleCount) locks.Add(true);
                    }
                    d.vehiclesLocks = locks.ToArray();
                    break;
            }
        }
    }

    static void Skip(string member) => Log.Warning($"Save file member \"{member}\" has the wrong kind of value; the default is kept");

    static bool? Bool(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Skip(name);
        return null;
    }

    static int? Int(JsonElement v, string name, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number) { Skip(name); return null; }
        double value;
        if (v.TryGetInt64(out var l)) value = l;
        else value = v.GetDouble();
        if (double.IsNaN(value)) { Skip(name); return null; }
        var clamped = (int)Math.Clamp(Math.Truncate(value), min, max);
        if (clamped != value)
            Log.Warning($"Save file member \"{name}\" holds {v.GetRawText()}, outside {min}..{max}; using {clamped}");
        return clamped;
    }

    /// <summary>Copies the damaged file to the first free ".bad" name; null when no copy could be made.</summary>
    static string? KeepDamagedFile(string path)
    {
        var target = path + ".bad";
        for (var i = 2; Path.Exists(target); i++) target = $"{path}.bad{i}";
        try
        {
            if (!File.Exists(path)) throw new IOException("it is not a file");
            File.Copy(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of the damaged save file: {e.Message}");
            return null;
        }
        return target;
    }

    /// <summary>Forgets the cached path, for tests that switch data folders.</summary>
    internal static void ResetPath() => s_filePath = null;
}
