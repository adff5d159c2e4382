using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

/// <summary>A blank engine, a private settings file and a fresh dictionary for each front-end test.</summary>
public abstract class FrontendTest : IDisposable
{
    protected readonly string TempDir;
    protected readonly List<string> Loaded = new();

    protected FrontendTest()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        Resources.ClearRegistered();
        Log.ResetCounters();
        LocalDictionary.Reset();
        LocalizeMain.DeviceLanguage = () => "English";
        MenuAdverts.AD = null;
        MenuSceneLoader.Load = name => Loaded.Add(name);
        TempDir = Path.Combine(Path.GetTempPath(), "blockline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        SettingsStore.FilePath = Path.Combine(TempDir, "settings.json");
    }

    /// <summary>What a fresh start of the program would read back from the settings file.</summary>
    protected static void RestartStore()
    {
        string p = SettingsStore.FilePath;
        SettingsStore.FilePath = p;
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        MenuSceneLoader.Reset();
        LocalizeMain.DeviceLanguage = () => Application.systemLanguage;
        LocalDictionary.Reset();
        MenuAdverts.AD = null;
        Log.Enabled = true;               // the menu switches developer lines off
        RenderSettings.ResetToDefaults(); // the menu's picture sets its own sky and fog
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
