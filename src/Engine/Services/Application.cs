using System.Diagnostics;
using System.Globalization;

namespace Blockline.Engine;

/// <summary>What the game can ask of the platform about the application.</summary>
public static class Application
{
    /// <summary>True while the game runs (cleared when it quits).</summary>
    public static bool isPlaying { get; internal set; } = true;
    /// <summary>Set by the program from its own build configuration.</summary>
    public static bool isDebugBuild { get; set; }
    public static bool isFocused { get; set; } = true;
    /// <summary>
    /// A level is being built behind its loading panel: the window does not wait for the display's
    /// refresh between these frames, so the build is not held up by them.
    /// </summary>
    public static bool loadingLevel { get; set; }
    public static string version { get; set; } = "1.0";
    public static string productName => "Blockline";

    /// <summary>Raised when a store page or link is to be opened (tests watch it).</summary>
    public static event Action<string>? UrlOpened;
    /// <summary>What the backend does to minimise the window; headless does nothing.</summary>
    public static Action? MinimizeHandler { get; set; }
    public static Action? QuitHandler { get; set; }
    public static bool QuitRequested { get; private set; }

    /// <summary>The system language as an English name in one word ("English", "Russian", ...).</summary>
    public static string systemLanguage => LanguageName(SystemCulture());

    internal static CultureInfo SystemCulture()
    {
        foreach (var v in new[] { "BLOCKLINE_LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s == "C" || s == "POSIX") continue;
            var code = s.Split('.', '@')[0].Replace('_', '-');
            try { return CultureInfo.GetCultureInfo(code); } catch (CultureNotFoundException) { }
        }
        return CultureInfo.CurrentUICulture;
    }

    /// <summary>English one-word language name of a culture ("Russian", "Chinese", ...); "English" when unknown.</summary>
    public static string LanguageName(CultureInfo c)
    {
        var neutral = c.IsNeutralCulture ? c : c.Parent;
        if (neutral == CultureInfo.InvariantCulture) neutral = c;
        var n = neutral.EnglishName;
        int p = n.IndexOf(' ');
        if (p > 0) n = n[..p];
        if (string.IsNullOrEmpty(n) || n.StartsWith("Invariant", StringComparison.Ordinal)) return "English";
        return n;
    }

    /// <summary>Opens a web page in the user's browser. Only https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"not opening '{url}': only https addresses are opened");
            return false;
        }
        UrlOpened?.Invoke(uri.AbsoluteUri);
        if (EngineLoop.Headless) return true;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open '{uri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Sends the game to the background (minimises the window).</summary>
    public static void Minimize() => MinimizeHandler?.Invoke();

    public static void Quit()
    {
        QuitRequested = true;
        QuitHandler?.Invoke();
    }

    internal static void ResetQuit() => QuitRequested = false;
}

/// <summary>Screen size and the screen-sleep setting.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    /// <summary>Screen sleep time-out: <see cref="NeverSleep"/> keeps the screen awake while driving.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;
}
