/*
 * Holds preferences in memory and mirrors them to one JSON file. The constructor loads that file
 * once; after that the getters read only the dictionary, while a setter or a delete changes the
 * dictionary first and then rewrites the whole file through Save. A read or write that fails with
 * an I/O or access error, or a damaged file, is logged and does not reach the caller. The static
 * Prefs class forwards to the store of the current engine, so it needs a running engine.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace RushCity.Platform;

/// <summary>Key-value store of ints, floats and strings in one file, written through on every change.</summary>
public sealed class PrefsStore
{
    readonly string _path;
    /// <summary>
    /// Values are boxed int, float or string only: Save casts anything that is not an int or float
    /// to string. Keys are case-sensitive.
    /// </summary>
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    // NaN and the infinities are written as "NaN", "Infinity" and "-Infinity".
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public PrefsStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    /// <summary>How many damaged copies of the file are kept; a newer one takes the oldest one's name.</summary>
    public const int DamagedCopies = 5;

    void Load()
    {
        // A missing file leaves the store empty and creates nothing; the first change writes it.
        if (!Path.Exists(_path)) return;
        byte[] bytes;
        try { bytes = DataFile.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was read, so there is nothing to keep a copy of; the next change writes a new file.
            Log.Warning($"Preferences file {_path} could not be read ({e.Message}); starting with empty preferences, and the file is replaced at the next change");
            return;
        }
        try
        {
            // A JSON null or an array parses without error, so it is turned into a JsonException
            // here to take the damaged-file path below.
            var root = JsonNode.Parse(DataFile.Text(bytes)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                // An entry of the wrong shape is skipped without spoiling the others, but it is
                // gone from the file after the next Save.
                if (node is not JsonObject entry) continue;
                // The first member that fits decides the type. {"int": 2.5} is not an int, so the
                // float and string members are tried next. A float may also be a string such as
                // "NaN", the form Save writes for non-finite values.
                if (entry["int"] is JsonValue iv && iv.TryGetValue<int>(out var i)) _values[key] = i;
                else if (entry["float"] is JsonValue fv && (fv.TryGetValue<float>(out var f) || fv.TryGetValue<string>(out var named) && float.TryParse(named, NumberStyles.Float, CultureInfo.InvariantCulture, out f))) _values[key] = f;
                else if (entry["string"] is JsonValue sv && sv.TryGetValue<string>(out var s)) _values[key] = s;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // The exception can come midway through the loop, so entries already read are dropped
            // rather than leaving the store half loaded.
            _values.Clear();
            var kept = DataFile.KeepDamaged(_path, bytes, DamagedCopies, out var error);
            Log.Warning(kept is not null
                ? $"Preferences file {_path} is damaged ({e.Message}); starting with empty preferences, the damaged file is kept as {kept}"
                : $"Preferences file {_path} is damaged ({e.Message}); starting with empty preferences. No copy of it could be kept ({error}), and it is replaced at the next change");
        }
    }

    void Save()
    {
        var root = new JsonObject();
        // Sorting makes the file text depend on the contents alone, not on the order in which keys
        // were set.
        foreach (var (key, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // The member name records the type. 1f is written as {"float": 1}; a bare 1 would come
            // back as an int, and GetFloat would then return its default.
            root[key] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)v },
            };
        }
        // After a failed write the new value stays in memory, and the next change tries to write
        // everything again.
        try { AtomicFile.WriteAllText(_path, root.ToJsonString(WriteOptions)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Preferences could not be written to {_path}: {e.Message}"); }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// There is no conversion between types: after SetFloat("x", 2f), GetInt("x") returns the
    /// default although HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) { _values[key] = value; Save(); }
    public void SetFloat(string key, float value) { _values[key] = value; Save(); }
    /// <summary>
    /// Null is stored as an empty string, because a null value would match none of the getters'
    /// type tests.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = value ?? ""; Save(); }

    public void DeleteKey(string key)
    {
        // Deleting an absent key does not touch the disk.
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}

/// <summary>The preferences store of the running engine.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up at each call, so the calls follow a change of the current engine.
    /// </summary>
    static PrefsStore S => GameEngine.Current.Services.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Every change is already on disk; kept for callers that ask for it.</summary>
    public static void Save() { }
}
