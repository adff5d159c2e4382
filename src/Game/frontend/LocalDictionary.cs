using System.Text;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Every text the player reads, by localisation key, in the current language. Filled from the
/// language's "&lt;language&gt;/dictionary" text resource; "English" is the fallback language.
/// </summary>
public static class LocalDictionary
{
    public const string FallbackLanguage = "English";

    /// <summary>The current language's texts. A key it lacks reads as the English text, else as the key.</summary>
    public static readonly LocalTexts dictionary = new();
    /// <summary>The dictionary text resource loaded last.</summary>
    public static TextAsset? ta;
    private static string currentLanguage = "";
    private static Dictionary<string, string>? english;

    /// <summary>The current language id; setting it loads that language (English when it has no dictionary).</summary>
    public static string CurrentLanguage
    {
        get => currentLanguage;
        set => Load(value);
    }

    private static void Load(string language)
    {
        SettingsNotice.Texts ??= Notice;
        dictionary.entries.Clear();
        currentLanguage = language ?? "";
        ta = IsLanguageId(currentLanguage) ? Resources.Load<TextAsset>(currentLanguage + "/dictionary") : null;
        if (ta is null)
        {
            if (currentLanguage != FallbackLanguage)
                Log.Warning($"no dictionary for language '{currentLanguage}'; using {FallbackLanguage}");
            currentLanguage = FallbackLanguage;
            ta = Resources.Load<TextAsset>(FallbackLanguage + "/dictionary");
        }
        if (ta is null)
        {
            Log.Error($"the {FallbackLanguage} dictionary resource '{FallbackLanguage}/dictionary' is missing; texts show their keys");
            return;
        }
        Parse(ta.text, currentLanguage + "/dictionary", dictionary.entries);
        if (currentLanguage == FallbackLanguage) english = new Dictionary<string, string>(dictionary.entries);
    }

    /// <summary>A language id is one word of letters (it names a resource folder).</summary>
    public static bool IsLanguageId(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 40) return false;
        foreach (char c in s) if (!char.IsLetter(c)) return false;
        return true;
    }

    /// <summary>
    /// Reads dictionary text: entries "key = text" separated by line breaks (CR, CR LF or LF). Keys and
    /// texts are trimmed; anything from a second "=" on is ignored. A piece without "=" or with an empty
    /// key is skipped with a warning, and a repeated key keeps its first text.
    /// </summary>
    public static void Parse(string text, string file, Dictionary<string, string> into)
    {
        int lineNo = 0;
        foreach (var raw in SplitLines(text))
        {
            lineNo++;
            if (raw.Trim().Length == 0) continue;
            var parts = raw.Split('=');
            if (parts.Length < 2)
            {
                Log.Warning($"{file}: line {lineNo}: no '=' in \"{Short(raw)}\"; entry skipped");
                continue;
            }
            string key = parts[0].Trim();
            if (key.Length == 0)
            {
                Log.Warning($"{file}: line {lineNo}: empty key; entry skipped");
                continue;
            }
            if (!into.TryAdd(key, parts[1].Trim()))
                Log.Warning($"{file}: line {lineNo}: key '{key}' repeated; the first text is kept");
        }
    }

    public static Dictionary<string, string> Parse(string text, string file = "dictionary")
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        Parse(text, file, d);
        return d;
    }

    private static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n') continue;
            yield return text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start <= text.Length) yield return text[start..];
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;

    internal static string Fallback(string key)
    {
        if (english is null)
        {
            english = new Dictionary<string, string>(StringComparer.Ordinal);
            var en = Resources.Load<TextAsset>(FallbackLanguage + "/dictionary");
            if (en is not null) Parse(en.text, FallbackLanguage + "/dictionary", english);
        }
        if (english.TryGetValue(key, out var t)) return t;
        return key;
    }

    /// <summary>Forgets the loaded language (a new process; tests).</summary>
    public static void Reset()
    {
        dictionary.entries.Clear();
        dictionary.ResetWarnings();
        currentLanguage = "";
        ta = null;
        english = null;
    }

    /// <summary>A settings notice's text in the current language (English before any language is loaded).</summary>
    public static string Notice(string key) => dictionary[key];

    /// <summary>Replaces backslash-n pairs by line breaks (texts on labels).</summary>
    public static string WithLineBreaks(string s) => s.Contains("\\n", StringComparison.Ordinal) ? s.Replace("\\n", "\n") : s;
}

/// <summary>The current language's key-to-text map; a missing key falls back to English, then to the key.</summary>
public sealed class LocalTexts
{
    internal readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public string this[string key]
    {
        get
        {
            key ??= "";
            if (entries.TryGetValue(key, out var t)) return t;
            // before any language is loaded (a driving scene opened without the menu) English serves quietly
            if (LocalDictionary.CurrentLanguage.Length > 0 && warned.Add(key))
                Log.Warning($"dictionary '{LocalDictionary.CurrentLanguage}' has no key '{key}'");
            return LocalDictionary.Fallback(key);
        }
    }

    public bool ContainsKey(string key) => entries.ContainsKey(key);
    public bool TryGetValue(string key, out string text)
    {
        if (entries.TryGetValue(key, out var t)) { text = t; return true; }
        text = "";
        return false;
    }
    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;
    internal void ResetWarnings() => warned.Clear();
}
