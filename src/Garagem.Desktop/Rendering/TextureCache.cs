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

    private bool _mipmaps = true;
    private int _anisotropy = 1;

    /// <summary>
    /// Filtering of mip-mapped textures: through the mip chain (trilinear) or the top level only, and anisotropic
    /// samples (1 = off). Textures already on the GPU are switched at once.
    /// </summary>
    public void SetFiltering(bool mipmaps, int anisotropy)
    {
        anisotropy = anisotropy >= 16 ? 16 : anisotropy >= 8 ? 8 : anisotropy >= 4 ? 4 : 1;
        if (mipmaps == _mipmaps && anisotropy == _anisotropy)
            return;
        _mipmaps = mipmaps;
        _anisotropy = anisotropy;
        ForEachUploaded((source, gpu) =>
        {
            if (source.MipChain && gpu.Id != Rlgl.GetTextureIdDefault())
                ApplyFilter(gpu, source.WideSurface);
        });
    }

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
            ApplyFilter(gpu, source.WideSurface);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(gpu, source.ClampToEdge ? TextureWrap.Clamp : TextureWrap.Repeat);
        return true;
    }

    private void ApplyFilter(Texture2D gpu, bool wideSurface)
    {
        // Raylib's bilinear on a mip-mapped texture samples the nearest level; trilinear blends two. Its anisotropic
        // setting only adds samples; the minifying filter comes from the call before it.
        // One step down for wide surfaces: trilinear only at the level that is also anisotropic (Alta).
        bool trilinear = wideSurface ? _mipmaps && _anisotropy > 1 : _mipmaps;
        int anisotropy = wideSurface ? 1 : _anisotropy;
        Raylib.SetTextureFilter(gpu, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureFilter(gpu, anisotropy switch
        {
            16 => TextureFilter.Anisotropic16X,
            8 => TextureFilter.Anisotropic8X,
            4 => TextureFilter.Anisotropic4X,
            _ => trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        // Without the mip chain (Baixa) the top level only, as a texture without one: no level of detail to work out.
        if (!_mipmaps)
            Rlgl.TextureParameters(gpu.Id, MinFilter, FilterLinear);
    }

    // GL's minifying filter parameter and its plain bilinear value.
    private const int MinFilter = 0x2801;
    private const int FilterLinear = 0x2601;

    protected override void Unload(Texture2D gpu)
    {
        if (gpu.Id != 0 && gpu.Id != Rlgl.GetTextureIdDefault())
            Raylib.UnloadTexture(gpu);
    }
}
