using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Base of game tests: a blank engine, a private settings file per test, and the resource and
/// streaming folders pointed at the fixture levels on request (restored afterwards). The trains'
/// links to the game and the simulated keys and touches are cleared before and after each test
/// (the engine's reset puts the clock back to its normal speed).
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string TempDir;
    private readonly string savedResources = Resources.Root;
    private readonly string savedStreaming = StreamingAssets.Root;

    /// <summary>The fixture folder copied beside the test assembly.</summary>
    public static string FixturesDir => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    protected GameTest()
    {
        EngineLoop.Reset();
        // every test starts on the window's first size, whatever screen an earlier test left
        Screen.width = 1280;
        Screen.height = 720;
        SceneManager.ClearRegistry();
        Resources.ClearRegistered();
        Log.ResetCounters();
        Log.Enabled = true;
        Blockline.Engine.Random.ScriptedValue = null;
        // a seed a test gave its run goes with it (BLOCKLINE_SEED seeds every test's run)
        Blockline.Engine.Random.SetRunSeed(Blockline.Engine.Random.environmentSeed);
        TrainLinks.Clear();
        Input.Simulated.ReleaseAll();
        TempDir = Path.Combine(Path.GetTempPath(), "blockline-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        SettingsStore.FilePath = Path.Combine(TempDir, "settings.json");
    }

    /// <summary>Resources come from Fixtures/resources, packaged files from Fixtures/streaming.</summary>
    protected static void UseFixtures()
    {
        Resources.Root = Path.Combine(FixturesDir, "resources");
        StreamingAssets.Root = Path.Combine(FixturesDir, "streaming");
    }

    /// <summary>Resources come from a folder of the test's own (for damaged files written by the test).</summary>
    protected string UseTempResources()
    {
        var root = Path.Combine(TempDir, "resources");
        Directory.CreateDirectory(Path.Combine(root, "terrain"));
        Resources.Root = root;
        return root;
    }

    public virtual void Dispose()
    {
        Input.Simulated.ReleaseAll();
        TrainLinks.Clear();
        EngineLoop.Reset();
        Blockline.Engine.Random.ScriptedValue = null;
        Resources.Root = savedResources;
        StreamingAssets.Root = savedStreaming;
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
