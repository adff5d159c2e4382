/*
 * Gives each test a reset engine, cleared registries and a uniquely named temporary folder for
 * settings, then resets the engine and removes the folder afterwards.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>Base of engine tests: a blank engine and a private settings file per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string TempDir;

    protected EngineTest()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        Resources.ClearRegistered();
        Log.ResetCounters();
        Random.ScriptedValue = null;
        TempDir = Path.Combine(Path.GetTempPath(), "blockline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        SettingsStore.FilePath = Path.Combine(TempDir, "settings.json");
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        // A file still in use makes the delete throw; that must not fail a test that passed.
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
