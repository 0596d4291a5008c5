using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>A framebuffer with only a depth texture attached (a shadow map), made and freed through rlgl.</summary>
public readonly record struct DepthTarget(uint Framebuffer, uint DepthTexture, int Size)
{
    /// <summary>Makes a square depth-only target; throws, naming <paramref name="what"/>, when the driver calls it incomplete.</summary>
    public static DepthTarget Create(int size, string what)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var target = new DepthTarget(framebuffer, depth, size);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            target.Unload();
            throw new InvalidOperationException($"the {size}×{size} {what} framebuffer is incomplete");
        }
        return target;
    }

    public void Unload()
    {
        if (Framebuffer != 0)
            Rlgl.UnloadFramebuffer(Framebuffer);
        if (DepthTexture != 0)
            Rlgl.UnloadTexture(DepthTexture);
    }
}
