using Raylib_cs;
using GameTexture = Garagem.Platform.Rendering.Texture;
using GameTextureFormat = Garagem.Platform.Rendering.TextureFormat;

namespace Garagem.Desktop.Rendering;

/// <summary>GPU textures made from the runtime's textures; one with no pixels yet draws as plain white.</summary>
public sealed class TextureCache : GpuCache<GameTexture, Texture2D>
{
    /// <summary>Raylib's 1×1 white texture, owned by raylib.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture to draw with: the uploaded one, or white when there is none.</summary>
    public Texture2D GetOrWhite(GameTexture? source) => source is not null && TryGet(source, out var t) ? t : White;

    protected override int VersionOf(GameTexture source) => source.Version;

    protected override unsafe bool TryUpload(GameTexture source, out Texture2D gpu)
    {
        var pixels = source.Pixels;
        if (source.Format != GameTextureFormat.Rgba32 || pixels.Length != source.Width * source.Height * 4)
        {
            gpu = White;
            return true;
        }
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0)
            return false;
        if (source.MipChain)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(gpu, source.ClampToEdge ? TextureWrap.Clamp : TextureWrap.Repeat);
        return true;
    }

    protected override void Unload(Texture2D gpu)
    {
        if (gpu.Id != 0 && gpu.Id != Rlgl.GetTextureIdDefault())
            Raylib.UnloadTexture(gpu);
    }
}
