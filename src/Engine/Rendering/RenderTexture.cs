namespace Blockline.Engine;

/// <summary>
/// A picture a camera draws into (its <see cref="Camera.targetTexture"/>). It is a texture, so a
/// material can show it as "_MainTex" (the minimap on a quad). Its pixels live on the GPU only;
/// headless it is an empty stand-in of the right size.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    /// <summary>Bits of the depth buffer (0: none; anything else: a depth buffer).</summary>
    public readonly int depth;
    /// <summary>Bumped whenever a camera or a full-screen pass has drawn into it.</summary>
    public int drawCount { get; internal set; }

    public RenderTexture(int width, int height, int depth = 24) : base(width, height, gpuOnly: true)
    {
        this.depth = depth;
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
        mipmaps = false;
        name = $"RenderTexture {this.width}x{this.height}";
    }

    /// <summary>Makes the GPU picture now (otherwise it is made when first drawn into).</summary>
    public bool Create() { RenderWorld.Backend?.CreateTarget(this); return true; }

    public bool IsCreated() => backendHandle is not null;

    /// <summary>Frees the GPU picture; it is made again when next drawn into.</summary>
    public void Release() => RenderWorld.Backend?.ReleaseTarget(this);

    /// <summary>The render texture the full-screen pass and <see cref="Graphics.Blit(Texture2D, RenderTexture?, Material?)"/> draw into; null is the screen.</summary>
    public static RenderTexture? active { get; internal set; }
}
