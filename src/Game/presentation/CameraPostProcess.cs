using Blockline.Engine;

namespace Blockline.Game;

/// <summary>A full-screen pass: every picture its camera draws is copied to the screen through <see cref="material"/>.</summary>
public class CameraPostProcess : Behaviour, IImageEffect
{
    public Material? material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);

    public Material? CopyMaterial => material;
}
