namespace Blockline.Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset
{
    public string text { get; }
    public string name { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
    public override string ToString() => text;
}

/// <summary>
/// The resource loader. Paths are matched without regard to letter case or slash direction and
/// without a file extension. Text comes from the data/resources folder; textures, sprites,
/// materials and templates are registered by the content code under their paths.
/// Nothing there gives null.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> assets = new();
    private static readonly Dictionary<string, Func<object?>> factories = new();
    private static Dictionary<string, string>? fileIndex;
    private static string? root;

    /// <summary>The data/resources folder (beside the program unless set).</summary>
    public static string Root
    {
        get => root ??= Path.Combine(DataPaths.DataFolder, "resources");
        set { root = value; fileIndex = null; }
    }

    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim().TrimStart('/').ToLowerInvariant();
        while (p.Contains("//")) p = p.Replace("//", "/");
        return p;
    }

    private static string StripExtension(string p)
    {
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash + 0 && dot > 0 ? p[..dot] : p;
    }

    /// <summary>Registers a ready asset under a path.</summary>
    public static void Register(string path, object asset) => assets[Normalize(path)] = asset;

    /// <summary>Registers an asset made the first time it is asked for (and then kept).</summary>
    public static void RegisterFactory(string path, Func<object?> factory) => factories[Normalize(path)] = factory;

    /// <summary>Registers an object template, built on first use.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder) =>
        RegisterFactory(path, () => Templates.Build(builder));

    public static void Unregister(string path) { var k = Normalize(path); assets.Remove(k); factories.Remove(k); }

    public static void ClearRegistered() { assets.Clear(); factories.Clear(); }

    public static void RefreshFiles() => fileIndex = null;

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string key = Normalize(path);
        foreach (var k in new[] { key, StripExtension(key) })
        {
            if (assets.TryGetValue(k, out var a) && type.IsInstanceOfType(a)) return a;
            if (factories.TryGetValue(k, out var f))
            {
                object? made = null;
                try { made = f(); }
                catch (Exception ex) { Log.Exception(ex, $"making resource '{path}'"); }
                if (made is not null)
                {
                    assets[k] = made;
                    factories.Remove(k);
                    if (type.IsInstanceOfType(made)) return made;
                }
            }
        }
        if (type == typeof(TextAsset) || type == typeof(object))
        {
            var file = FindFile(key);
            if (file is null) return null;
            try
            {
                return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"resource '{path}' could not be read: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Every registered or file resource whose path starts with the folder.</summary>
    public static IEnumerable<string> List(string folder)
    {
        var f = Normalize(folder).TrimEnd('/') + "/";
        return assets.Keys.Concat(factories.Keys).Concat(Index().Keys).Where(k => k.StartsWith(f, StringComparison.Ordinal)).Distinct();
    }

    private static string? FindFile(string key)
    {
        var idx = Index();
        if (idx.TryGetValue(key, out var f)) return f;
        if (idx.TryGetValue(StripExtension(key), out f)) return f;
        return null;
    }

    private static Dictionary<string, string> Index()
    {
        if (fileIndex is not null) return fileIndex;
        var idx = new Dictionary<string, string>();
        if (Directory.Exists(Root))
        {
            foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Normalize(Path.GetRelativePath(Root, file));
                idx.TryAdd(StripExtension(rel), file);
                idx.TryAdd(rel, file);
            }
        }
        fileIndex = idx;
        return idx;
    }
}

/// <summary>Text files packaged beside the program outside the resources (data/streaming).</summary>
public static class StreamingAssets
{
    private static string? root;

    public static string Root
    {
        get => root ??= Path.Combine(DataPaths.DataFolder, "streaming");
        set => root = value;
    }

    /// <summary>Reads a packaged text file; completes with null when there is none.</summary>
    public static Task<string?> ReadAllTextAsync(string name)
    {
        string path = Path.Combine(Root, name.Replace('\\', '/'));
        return Task.Run(() =>
        {
            try
            {
                if (File.Exists(path)) return File.ReadAllText(path);
                // the name is matched without regard to letter case
                if (Directory.Exists(Root))
                {
                    var hit = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
                        .FirstOrDefault(f => string.Equals(Path.GetRelativePath(Root, f).Replace('\\', '/'), name.Replace('\\', '/'), StringComparison.OrdinalIgnoreCase));
                    if (hit is not null) return File.ReadAllText(hit);
                }
                return (string?)null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"packaged file '{name}' could not be read: {ex.Message}");
                return null;
            }
        });
    }
}

/// <summary>Where the game's data folder lives.</summary>
public static class DataPaths
{
    private static string? dataFolder;

    /// <summary>The data folder: BLOCKLINE_DATA, else "data" beside the program.</summary>
    public static string DataFolder
    {
        get
        {
            if (dataFolder is not null) return dataFolder;
            var env = Environment.GetEnvironmentVariable("BLOCKLINE_DATA");
            dataFolder = !string.IsNullOrEmpty(env) ? env : Path.Combine(AppContext.BaseDirectory, "data");
            return dataFolder;
        }
        set => dataFolder = value;
    }
}
