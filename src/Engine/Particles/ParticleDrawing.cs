namespace Blockline.Engine;

/// <summary>The one place where particles meet the renderer.</summary>
internal static class ParticleDrawing
{
    /// <summary>Where the drawing camera stands, for back-to-front sorting.</summary>
    internal static Vector3 ViewPosition() => Vector3.zero;

    /// <summary>Draws one system's billboards (sorted back to front) on its object's layer.</summary>
    internal static void Draw(ParticleSystem ps, List<ParticleBillboard> items)
    {
        // the billboard pass of the renderer is not there yet: nothing is drawn
    }
}
