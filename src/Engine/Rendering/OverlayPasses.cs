namespace Blockline.Engine;

/// <summary>
/// Screen-space drawing after the world cameras and the full-screen pass, in ascending order:
/// widgets (100), the immediate overlay (200), adverts (300). The drawing backend runs them
/// every rendered frame; headless nothing is drawn.
/// </summary>
public static class OverlayPasses
{
    public const int Widgets = 100;
    public const int Immediate = 200;
    public const int Adverts = 300;

    private static readonly List<(int order, Action draw)> passes = new();

    public static void Add(int order, Action draw)
    {
        passes.RemoveAll(p => p.draw == draw);
        passes.Add((order, draw));
        passes.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public static void Remove(Action draw) => passes.RemoveAll(p => p.draw == draw);

    public static void RunAll()
    {
        foreach (var (_, draw) in passes.ToArray())
        {
            try { draw(); }
            catch (Exception ex) { Log.Exception(ex, "overlay pass"); }
        }
    }
}
