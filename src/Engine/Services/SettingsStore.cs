using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blockline.Engine;

/// <summary>
/// The key-value settings store: integer, float and string values, a presence test and an explicit
/// save to a JSON file in the user's configuration folder.
///
/// The player's file is precious. A save writes only the keys this run changed, merged into what is
/// on disk at that moment (so two copies of the game keep each other's progress), through a temp
/// file renamed over the old one; a save with nothing changed writes nothing. A file that cannot be
/// read at all is never written over: the run goes on with defaults and saves nothing. A damaged or
/// oversized file is moved aside unchanged before anything is written in its place. A key whose
/// value is of the wrong kind (or absurdly long) is dropped alone, and the file as it was is copied
/// aside before the first save rewrites it. Whatever the player should know (a file set aside,
/// progress that cannot be saved) is raised once through <see cref="SettingsNotice"/>.
/// </summary>
public static class SettingsStore
{
    /// <summary>A settings file above this size is not read (a store is a few kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Longest key and longest string value that are read.</summary>
    public const int MaxKeyLength = 256;
    public const int MaxStringLength = 4096;

    private static readonly Dictionary<string, int> ints = new();
    private static readonly Dictionary<string, float> floats = new();
    private static readonly Dictionary<string, string> strings = new();
    /// <summary>Keys set or deleted by this run since the last save that reached the disk.</summary>
    private static readonly HashSet<string> changed = new(StringComparer.Ordinal);
    /// <summary>Changed keys that only ever grow (progress): a save keeps the higher of this run's value and the disk's.</summary>
    private static readonly HashSet<string> raised = new(StringComparer.Ordinal);
    private static bool clearedAll;
    private static bool loaded;
    private static string? filePath;
    /// <summary>Why nothing may be written this run (the file could not be read), or null.</summary>
    private static string? writeBlocked;
    private static bool saveFailureRaised;
    /// <summary>The bytes of the last file this run copied aside before rewriting it.</summary>
    private static byte[]? copiedHash;

    /// <summary>The settings file; BLOCKLINE_CONFIG_DIR, else $XDG_CONFIG_HOME/blockline, else the platform's folder.</summary>
    public static string FilePath
    {
        get => filePath ??= Path.Combine(DefaultFolder(), "settings.json");
        set { filePath = value; loaded = false; ClearMemory(); SettingsNotice.Clear(); }
    }

    /// <summary>Set when this run moved or copied the player's file aside: where the copy is.</summary>
    public static string? LastDamagedCopy { get; private set; }

    /// <summary>True when this run has changes that have not reached the disk.</summary>
    public static bool HasUnsavedChanges { get { EnsureLoaded(); return clearedAll || changed.Count > 0; } }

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

    private static void ClearMemory()
    {
        ints.Clear(); floats.Clear(); strings.Clear(); changed.Clear(); raised.Clear();
        clearedAll = false;
        writeBlocked = null;
        saveFailureRaised = false;
        copiedHash = null;
        LastDamagedCopy = null;
    }

    // ---------------------------------------------------------------- reading the file

    private enum DiskState { Missing, Read, Unreadable, Damaged, TooLarge }

    /// <summary>What one look at the file found: its readable values, the keys it had to drop and why.</summary>
    private sealed class Disk
    {
        public DiskState State;
        public string Reason = "";
        public byte[] Bytes = Array.Empty<byte>();
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public readonly List<string> Dropped = new();
    }

    private static Disk ReadDisk(string path)
    {
        var d = new Disk();
        if (Directory.Exists(path))
        {
            d.State = DiskState.Unreadable;
            d.Reason = "a folder is in its place";
            return d;
        }
        try
        {
            using var fs = OpenForReading(path);
            if (!fs.CanSeek)
            {
                // a named pipe or a terminal: reading it would wait for a writer, or never end
                d.State = DiskState.Unreadable;
                d.Reason = "it is not an ordinary file but a pipe or a device";
                return d;
            }
            if (fs.Length > MaxFileBytes)
            {
                d.State = DiskState.TooLarge;
                d.Reason = $"it is {fs.Length} bytes long, more than the {MaxFileBytes} a settings file can be";
                return d;
            }
            // read at most one byte past the limit, whatever the file claims its length is
            var buf = new byte[MaxFileBytes + 1];
            int n = 0, r;
            while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
            if (n > MaxFileBytes)
            {
                d.State = DiskState.TooLarge;
                d.Reason = $"it is more than the {MaxFileBytes} bytes a settings file can be";
                return d;
            }
            d.Bytes = buf.AsSpan(0, n).ToArray();
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException && !IsLink(path))
        {
            d.State = DiskState.Missing;
            return d;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            d.State = DiskState.Unreadable;
            d.Reason = WithoutPath(ex.Message, path);
            return d;
        }
        Parse(d);
        return d;
    }

    /// <summary>
    /// Opens the file for reading without waiting: on Unix-like systems the file is opened
    /// non-blocking, so a named pipe in the file's place gives an unseekable stream at once instead
    /// of holding the game's start until something writes into it. Errors come as the usual
    /// exceptions (a missing file as <see cref="FileNotFoundException"/>).
    /// </summary>
    private static FileStream OpenForReading(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 // O_NONBLOCK | O_CLOEXEC
            : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000
            : 0x4 | 0x100000;
        int fd;
        int errno;
        do
        {
            fd = Posix.open(path, flags); // O_RDONLY is 0
            errno = fd < 0 ? System.Runtime.InteropServices.Marshal.GetLastPInvokeError() : 0;
        } while (fd < 0 && errno == Posix.EINTR);
        if (fd < 0)
        {
            string message = System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                Posix.ENOENT => new FileNotFoundException(message),
                Posix.ENOTDIR => new DirectoryNotFoundException(message),
                Posix.EACCES or Posix.EPERM => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, bufferSize: 0); }
        catch { handle.Dispose(); throw; }
    }

    private static class Posix
    {
        public const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, ENOTDIR = 20;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    }

    /// <summary>A system message without the file's path in it (the path is told beside it).</summary>
    private static string WithoutPath(string message, string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        foreach (var p in new[] { path, dir })
            if (p.Length > 0) message = message.Replace(" : '" + p + "'", "").Replace(" '" + p + "'", "").Replace(p, "the file");
        return message.Trim().TrimEnd('.');
    }

    /// <summary>A symbolic link sits at the path (whatever it points to, or fails to).</summary>
    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads the three sections leniently: a repeated key keeps its last value, a value of the wrong
    /// kind is dropped alone. Only a file that is not a JSON object at all counts as damaged.
    /// </summary>
    private static void Parse(Disk d)
    {
        JsonDocument doc;
        try
        {
            var text = Encoding.UTF8.GetString(d.Bytes);
            doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), new JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = true });
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            d.State = DiskState.Damaged;
            d.Reason = ex.Message;
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                d.State = DiskState.Damaged;
                d.Reason = $"it holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return;
            }
            d.State = DiskState.Read;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings"))
                {
                    d.Dropped.Add($"\"{Clip(section.Name)}\" (not a section of the store)");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    d.Dropped.Add($"\"{section.Name}\" (a {section.Value.ValueKind.ToString().ToLowerInvariant()}, not a table of values)");
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    string key = kv.Name;
                    if (key.Length > MaxKeyLength)
                    {
                        d.Dropped.Add($"a key of {key.Length} characters in \"{section.Name}\"");
                        continue;
                    }
                    if (!seen.Add(section.Name + "\n" + key))
                        d.Dropped.Add($"\"{key}\" (repeated in \"{section.Name}\"; the last value is kept)");
                    string? bad = section.Name switch
                    {
                        "ints" => ReadInt(kv.Value, out int i) ? Put(d, key, i) : "not a whole number",
                        "floats" => ReadFloat(kv.Value, out float f) ? Put(d, key, f) : "not a finite number",
                        _ => kv.Value.ValueKind != JsonValueKind.String ? "not a text"
                            : kv.Value.GetString()!.Length > MaxStringLength ? $"a text longer than {MaxStringLength} characters"
                            : Put(d, key, kv.Value.GetString()!),
                    };
                    if (bad is not null)
                    {
                        RemoveFrom(d, key);
                        d.Dropped.Add($"\"{key}\" in \"{section.Name}\" ({bad})");
                    }
                }
            }
        }
    }

    private static bool ReadInt(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out value)) return true;
        // 7.0 is as good as 7
        if (v.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue) { value = (int)d; return true; }
        return false;
    }

    private static bool ReadFloat(JsonElement v, out float value)
    {
        value = 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private static string? Put(Disk d, string key, int v) { RemoveFrom(d, key); d.Ints[key] = v; return null; }
    private static string? Put(Disk d, string key, float v) { RemoveFrom(d, key); d.Floats[key] = v; return null; }
    private static string? Put(Disk d, string key, string v) { RemoveFrom(d, key); d.Strings[key] = v; return null; }
    private static void RemoveFrom(Disk d, string key) { d.Ints.Remove(key); d.Floats.Remove(key); d.Strings.Remove(key); }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string AsidePath(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = path + ".damaged-" + stamp + "-" + i;
        return aside;
    }

    /// <summary>Moves a file that cannot be used out of the way, unchanged. Null (and the reason) when it stays.</summary>
    private static string? MoveAside(string path, out string failure)
    {
        failure = "";
        string aside = AsidePath(path);
        try { File.Move(path, aside, false); return aside; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure = ex.Message; return null; }
    }

    /// <summary>Keeps the bytes that were read in a copy beside the file, before a save rewrites it.</summary>
    private static string? CopyAside(string path, byte[] bytes, out string failure)
    {
        failure = "";
        string aside = AsidePath(path);
        try
        {
            using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(true);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure = ex.Message; return null; }
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        ClearMemory();
        string path = FilePath;
        var d = ReadDisk(path);
        switch (d.State)
        {
            case DiskState.Missing:
                return;
            case DiskState.Unreadable:
                Block(path, $"settings file '{path}' exists but could not be read ({d.Reason}); running on defaults and saving nothing this run",
                    SettingsNotice.Unreadable);
                return;
            case DiskState.Damaged:
            case DiskState.TooLarge:
                PutAside(path, d, atStart: true);
                return;
        }
        foreach (var kv in d.Ints) ints[kv.Key] = kv.Value;
        foreach (var kv in d.Floats) floats[kv.Key] = kv.Value;
        foreach (var kv in d.Strings) strings[kv.Key] = kv.Value;
        if (d.Dropped.Count > 0) KeepCopyOfRepaired(path, d);
    }

    private static void Block(string path, string logLine, string noticeKey)
    {
        writeBlocked = logLine;
        Log.Error(logLine);
        SettingsNotice.Raise(noticeKey, path);
    }

    /// <summary>A damaged or oversized file goes aside byte for byte; when it cannot, it stays and is never written over.</summary>
    private static bool PutAside(string path, Disk d, bool atStart)
    {
        string what = d.State == DiskState.TooLarge ? "too large" : "damaged";
        string? aside = MoveAside(path, out string failure);
        if (aside is null)
        {
            Block(path, $"settings file '{path}' is {what} ({d.Reason}) and could not be moved aside ({failure}); it is left as it was and nothing is saved this run",
                SettingsNotice.Stuck);
            return false;
        }
        LastDamagedCopy = aside;
        Log.Error($"settings file '{path}' is {what} ({d.Reason}); moved unchanged to '{aside}'" + (atStart ? ", starting on defaults" : ""));
        SettingsNotice.Raise(atStart ? SettingsNotice.SetAside : SettingsNotice.Replaced, aside);
        return true;
    }

    private static void KeepCopyOfRepaired(string path, Disk d)
    {
        // the same bytes need one copy, however often they are read again
        var hash = System.Security.Cryptography.SHA256.HashData(d.Bytes);
        if (copiedHash is not null && copiedHash.AsSpan().SequenceEqual(hash)) return;
        copiedHash = hash;
        foreach (var k in d.Dropped) Log.Warning($"settings file '{path}': dropped {k}");
        string? copy = CopyAside(path, d.Bytes, out string failure);
        if (copy is not null)
        {
            LastDamagedCopy = copy;
            Log.Warning($"settings file '{path}': every other key was kept; the file as it was is copied to '{copy}'");
        }
        else Log.Error($"settings file '{path}': a copy of the file as it was could not be kept ({failure}); the next save drops the keys above");
    }

    // ---------------------------------------------------------------- values

    public static bool HasKey(string key) { EnsureLoaded(); return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key); }

    /// <summary>
    /// Values are not converted between types: after SetInt("a", 1), GetFloat("a", 0.5f) finds
    /// nothing among the floats and gives 0.5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public static float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return floats.TryGetValue(key, out var v) ? v : defaultValue; }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); return strings.TryGetValue(key, out var v) ? v : defaultValue; }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        raised.Remove(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        floats.Remove(key); strings.Remove(key); ints[key] = value;
        changed.Add(key);
    }

    /// <summary>
    /// Raises a count that only ever grows (missions completed, a best score) to at least
    /// <paramref name="value"/>. Another copy of the game may have saved a higher count since this
    /// run read the file: a save writes the higher of the two, so progress never goes back.
    /// </summary>
    public static void RaiseInt(string key, int value)
    {
        EnsureLoaded();
        if (ints.TryGetValue(key, out int old) && old >= value) return;
        floats.Remove(key); strings.Remove(key); ints[key] = value;
        changed.Add(key);
        raised.Add(key);
    }

    public static void SetFloat(string key, float value)
    {
        EnsureLoaded();
        raised.Remove(key);
        if (!float.IsFinite(value)) value = 0f;
        if (floats.TryGetValue(key, out float old) && old.Equals(value)) return;
        ints.Remove(key); strings.Remove(key); floats[key] = value;
        changed.Add(key);
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        raised.Remove(key);
        value ??= "";
        if (strings.TryGetValue(key, out string? old) && old == value) return;
        ints.Remove(key); floats.Remove(key); strings[key] = value;
        changed.Add(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        raised.Remove(key);
        if (!HasKey(key)) return;
        ints.Remove(key); floats.Remove(key); strings.Remove(key);
        changed.Add(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        ints.Clear(); floats.Clear(); strings.Clear(); changed.Clear(); raised.Clear();
        clearedAll = true;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>
    /// Writes this run's changes: reads the file as it is now, puts the changed keys into it and
    /// replaces it atomically. True when the disk holds this run's values (also when nothing changed).
    /// </summary>
    public static bool Save()
    {
        EnsureLoaded();
        if (!clearedAll && changed.Count == 0) return true;
        string path = FilePath;
        if (writeBlocked is not null)
        {
            if (!saveFailureRaised) Log.Warning($"settings not saved: {writeBlocked}");
            saveFailureRaised = true; // the player was told when the file could not be read
            return false;
        }
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                try { Directory.CreateDirectory(dir); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return SaveFailed(path, $"its folder cannot be made: {ex.Message.TrimEnd('.')}");
                }
            }
            using var gate = SaveLock.Take(path);
            var d = ReadDisk(path);
            switch (d.State)
            {
                case DiskState.Unreadable:
                    return SaveFailed(path, $"the file on disk cannot be read now ({d.Reason}); it is left as it is");
                case DiskState.Damaged:
                case DiskState.TooLarge:
                    if (!PutAside(path, d, atStart: false)) return false;
                    d = new Disk { State = DiskState.Missing };
                    break;
                case DiskState.Read when d.Dropped.Count > 0:
                    KeepCopyOfRepaired(path, d);
                    break;
            }
            if (clearedAll) { d.Ints.Clear(); d.Floats.Clear(); d.Strings.Clear(); }
            foreach (var key in changed)
            {
                // a count another copy raised higher meanwhile keeps its value on disk
                if (raised.Contains(key) && ints.TryGetValue(key, out int mine) && d.Ints.TryGetValue(key, out int theirs) && theirs >= mine) continue;
                RemoveFrom(d, key);
                if (ints.TryGetValue(key, out int i)) d.Ints[key] = i;
                else if (floats.TryGetValue(key, out float f)) d.Floats[key] = f;
                else if (strings.TryGetValue(key, out string? s)) d.Strings[key] = s;
            }
            WriteAtomically(path, tmp, d);
            // what is on disk now is this run's view too (another copy's keys included)
            ints.Clear(); floats.Clear(); strings.Clear();
            foreach (var kv in d.Ints) ints[kv.Key] = kv.Value;
            foreach (var kv in d.Floats) floats[kv.Key] = kv.Value;
            foreach (var kv in d.Strings) strings[kv.Key] = kv.Value;
            changed.Clear();
            raised.Clear();
            clearedAll = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return SaveFailed(path, WithoutPath(ex.Message, path));
        }
    }

    private static bool SaveFailed(string path, string reason)
    {
        Log.Error($"settings could not be saved to '{path}': {reason}; nothing was written, the file on disk (if any) is as it was");
        if (!saveFailureRaised)
        {
            saveFailureRaised = true;
            SettingsNotice.Raise(SettingsNotice.Unsaved, path);
        }
        return false;
    }

    private static void WriteAtomically(string path, string tmp, Disk d)
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(d.Ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["floats"] = new JsonObject(d.Floats.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["strings"] = new JsonObject(d.Strings.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
        };
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// Takes in what another copy of the game saved meanwhile: every key this run has not changed
    /// gets its value on disk. Nothing is written; a file that cannot be read now changes nothing.
    /// </summary>
    public static void Refresh()
    {
        if (!loaded || writeBlocked is not null || clearedAll) return;
        var d = ReadDisk(FilePath);
        if (d.State != DiskState.Read) return;
        foreach (var key in ints.Keys.Concat(floats.Keys).Concat(strings.Keys).ToList())
            if (!changed.Contains(key)) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }
        foreach (var kv in d.Ints)
            if (!changed.Contains(kv.Key)) ints[kv.Key] = kv.Value;
            else if (raised.Contains(kv.Key) && ints.TryGetValue(kv.Key, out int mine) && kv.Value > mine) ints[kv.Key] = kv.Value;
        foreach (var kv in d.Floats) if (!changed.Contains(kv.Key)) floats[kv.Key] = kv.Value;
        foreach (var kv in d.Strings) if (!changed.Contains(kv.Key)) strings[kv.Key] = kv.Value;
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (tests, restarts).</summary>
    public static void Reload() { loaded = false; }

    /// <summary>One save at a time across copies of the game: an exclusive lock file beside the settings.</summary>
    private sealed class SaveLock : IDisposable
    {
        private readonly FileStream? stream;
        private SaveLock(FileStream? s) { stream = s; }

        public static SaveLock Take(string path)
        {
            string lockPath = path + ".lock";
            for (int attempt = 0; ; attempt++)
            {
                try { return new SaveLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
                catch (IOException) when (attempt < 40 && File.Exists(lockPath)) { Thread.Sleep(25); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // no lock to be had (a read-only folder fails at the write anyway): save without it
                    Log.Warning($"settings: no save lock at '{lockPath}' ({ex.Message})");
                    return new SaveLock(null);
                }
            }
        }

        public void Dispose() => stream?.Dispose();
    }
}

/// <summary>
/// What the player must be told about the settings file (it was set aside, progress cannot be
/// saved): a text key of the game's dictionaries and the file it concerns, which the text shows
/// where it says "{path}". The window shows the latest notice for a while; each one is raised once.
/// </summary>
public static class SettingsNotice
{
    /// <summary>Seconds of real time a notice stays on screen.</summary>
    public const float ShowSeconds = 12f;

    /// <summary>The text keys of the notices.</summary>
    public const string Unreadable = "settings_unreadable", Stuck = "settings_stuck", SetAside = "settings_set_aside",
        Replaced = "settings_replaced", Unsaved = "settings_unsaved";
    public static readonly string[] Keys = { Unreadable, Stuck, SetAside, Replaced, Unsaved };
    /// <summary>Where a notice's text takes the file's path.</summary>
    public const string PathMark = "{path}";

    /// <summary>The text of a key in the player's language (the game's dictionaries); without it the key itself.</summary>
    public static Func<string, string>? Texts;

    /// <summary>The latest notice's key, or null.</summary>
    public static string? Key { get; private set; }
    /// <summary>The file the latest notice speaks of.</summary>
    public static string Path { get; private set; } = "";
    /// <summary>Grows with every new notice (the display starts showing it afresh).</summary>
    public static int Serial { get; private set; }

    /// <summary>The latest notice in the current language with its path, or null.</summary>
    public static string? Text => Key is null ? null : Compose(Key, Path);

    /// <summary>A notice's text with the path in its place (after the text when it has no place for it).</summary>
    public static string Compose(string key, string path)
    {
        string text = Texts is null ? key : Texts(key);
        if (string.IsNullOrEmpty(text)) text = key;
        return text.Contains(PathMark, StringComparison.Ordinal) ? text.Replace(PathMark, path) : text + " " + path;
    }

    public static void Raise(string key, string path)
    {
        Key = key;
        Path = path;
        Serial++;
    }

    public static void Clear() { Key = null; Path = ""; Serial++; }

    private static int shownSerial = -1;
    private static float shownSince;

    /// <summary>The notice to draw at real time <paramref name="now"/>, or null once its time is up.</summary>
    public static string? Current(float now)
    {
        if (Key is null) return null;
        if (shownSerial != Serial || now < shownSince) { shownSerial = Serial; shownSince = now; }
        return now - shownSince <= ShowSeconds ? Text : null;
    }

    /// <summary>Splits a text into lines no wider than <paramref name="maxWidth"/> (a word longer than that keeps a line of its own).</summary>
    public static List<string> Wrap(string text, Func<string, float> width, float maxWidth)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            string attempt = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && width(attempt) > maxWidth)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else line.Clear().Append(attempt);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
