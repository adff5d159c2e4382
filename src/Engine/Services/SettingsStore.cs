/*
 * Keeps game settings in three static dictionaries, one per value type, backed by a JSON file. The
 * file is read lazily: reads, writes, deletes and saves first go through EnsureLoaded, which does
 * its work once until Reload or a new FilePath clears the loaded flag. Setters and deletes change
 * memory only, so a change reaches the disk when Save runs, and Reload or a new path drops what
 * was not saved.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blockline.Engine;

/// <summary>
/// The key-value settings store: integer, float and string values, a presence test and an explicit
/// save to a JSON file in the user's configuration folder. The file is written atomically (a temp
/// file, then a rename); a damaged file is kept aside and the game starts on defaults.
/// </summary>
public static class SettingsStore
{
    private static readonly Dictionary<string, int> ints = new();
    private static readonly Dictionary<string, float> floats = new();
    private static readonly Dictionary<string, string> strings = new();
    /// <summary>
    /// Means that a load was attempted, not that it succeeded; a missing or unreadable file sets it
    /// too.
    /// </summary>
    private static bool loaded;
    private static string? filePath;

    /// <summary>The settings file; BLOCKLINE_CONFIG_DIR, else $XDG_CONFIG_HOME/blockline, else the platform's folder.</summary>
    public static string FilePath
    {
        // The default path is worked out once and kept, so later changes to the environment
        // variables have no effect on it.
        get => filePath ??= Path.Combine(DefaultFolder(), "settings.json");
        set { filePath = value; loaded = false; ints.Clear(); floats.Clear(); strings.Clear(); }
    }

    /// <summary>Set when the last load found a damaged file: where the damaged copy was kept.</summary>
    public static string? LastDamagedCopy { get; private set; }

    /// <summary>
    /// An empty variable counts as unset. BLOCKLINE_CONFIG_DIR is used exactly as given, while the
    /// other choices get a "blockline" subfolder.
    /// </summary>
    public static string DefaultFolder()
    {
        var over = Environment.GetEnvironmentVariable("BLOCKLINE_CONFIG_DIR");
        if (!string.IsNullOrEmpty(over)) return over;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "blockline");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "blockline");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "blockline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "blockline");
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        // Set before reading, so a missing or failing file is not tried again, or logged again, on
        // every access.
        loaded = true;
        ints.Clear(); floats.Clear(); strings.Clear();
        LastDamagedCopy = null;
        string path = FilePath;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file '{path}' could not be read ({ex.Message}); starting on defaults");
            return;
        }
        try
        {
            // A JSON null or a top-level array is valid JSON but no object; throwing here sends it
            // down the same path as a syntax error.
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            // A missing section is skipped, but one bad entry condemns the whole file: 1.5 among
            // the ints throws FormatException, a text InvalidOperationException, a null
            // NullReferenceException.
            if (node["ints"] is JsonObject io) foreach (var kv in io) ints[kv.Key] = kv.Value!.GetValue<int>();
            if (node["floats"] is JsonObject fo)
                foreach (var kv in fo)
                {
                    float f = kv.Value!.GetValue<float>();
                    // a number too large for a float reads as infinity, which could never be saved again
                    if (float.IsFinite(f)) floats[kv.Key] = f;
                    else Log.Warning($"settings file '{path}': \"{kv.Key}\" {kv.Value.ToJsonString()} is out of range; its default is used");
                }
            if (node["strings"] is JsonObject so) foreach (var kv in so) strings[kv.Key] = kv.Value!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            // Drops what was read before the failure, so good ints are not kept beside a broken
            // floats section.
            ints.Clear(); floats.Clear(); strings.Clear();
            // The UTC time is precise to the second; a second damaged file within that second
            // replaces the first copy.
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); LastDamagedCopy = aside; }
            catch (Exception mv) when (mv is IOException or UnauthorizedAccessException) { Log.Error($"could not keep the damaged settings aside: {mv.Message}"); }
            Log.Error($"settings file '{path}' is damaged ({ex.Message}); kept as '{aside}', starting on defaults");
        }
    }

    public static bool HasKey(string key) { EnsureLoaded(); return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key); }

    /// <summary>
    /// Values are not converted between types: after SetInt("a", 1), GetFloat("a", 0.5f) finds
    /// nothing among the floats and gives 0.5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public static float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return floats.TryGetValue(key, out var v) ? v : defaultValue; }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); return strings.TryGetValue(key, out var v) ? v : defaultValue; }

    /// <summary>
    /// Removing the key from the other two dictionaries leaves it with one type; otherwise GetFloat
    /// would still return an older float under the same key.
    /// </summary>
    public static void SetInt(string key, int value) { EnsureLoaded(); floats.Remove(key); strings.Remove(key); ints[key] = value; }
    public static void SetFloat(string key, float value)
    {
        EnsureLoaded();
        // JSON has no number for NaN or infinity, so they are stored as 0. The key then exists,
        // and GetFloat gives 0, not the caller's default.
        if (!float.IsFinite(value)) value = 0f;
        ints.Remove(key); strings.Remove(key); floats[key] = value;
    }
    /// <summary>
    /// Null becomes an empty string, because a null written to the file would make the next load
    /// treat it as damaged.
    /// </summary>
    public static void SetString(string key, string value) { EnsureLoaded(); ints.Remove(key); floats.Remove(key); strings[key] = value ?? ""; }

    public static void DeleteKey(string key) { EnsureLoaded(); ints.Remove(key); floats.Remove(key); strings.Remove(key); }
    /// <summary>
    /// Loads first even though everything is cleared; otherwise the next access would load the file
    /// and bring the old values back.
    /// </summary>
    public static void DeleteAll() { EnsureLoaded(); ints.Clear(); floats.Clear(); strings.Clear(); }

    /// <summary>Writes the store to disk: temp file, flush, rename over the old file.</summary>
    public static bool Save()
    {
        // Without this, saving before any read would replace the existing file with an empty
        // store.
        EnsureLoaded();
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Keys are sorted ordinally, so the same settings give the same text whatever order
            // they were set in.
            var root = new JsonObject
            {
                ["ints"] = new JsonObject(ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
                ["floats"] = new JsonObject(floats.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
                ["strings"] = new JsonObject(strings.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            };
            // The temp file sits in the same folder as the target, so the final move is a rename
            // within one volume.
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                // The writer's buffer must be emptied into the stream first; this call then forces
                // the data to disk, so the rename cannot put a half-written file in place after a
                // power cut.
                fs.Flush(true);
            }
            // Runs after both using blocks have closed the temp file, which was opened without
            // sharing.
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (tests, restarts).</summary>
    public static void Reload() { loaded = false; }
}
