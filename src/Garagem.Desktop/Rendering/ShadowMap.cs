using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>The sun's shadow map: a depth texture filled by a depth-only pass of the shadow casters.</summary>
public sealed class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // The map has no colour attachment: the fragment stage writes nothing, only the fixed depth test runs.
    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Shader _shader;
    private readonly Material _material;
    private DepthTarget _target;

    public ShadowMap()
    {
        _shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shadow depth shader did not compile");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = _shader;
        _material = material;
    }

    /// <summary>Side of the map in texels (0 before the first pass).</summary>
    public int Size => _target.Size;

    /// <summary>The depth texture to sample (id 0 before the first pass).</summary>
    public Texture2D Texture => new() { Id = _target.DepthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>
    /// Clears the map and draws the casters into it. Call inside a 3D mode; afterwards the framebuffer
    /// <paramref name="restoreFramebuffer"/> (0 = the window) is bound again with a viewport of the given size.
    /// </summary>
    public void Render(ReadOnlySpan<DrawItem> casters, MeshCache meshes, in ShadowFit.Result fit, int size,
        uint restoreFramebuffer, int restoreWidth, int restoreHeight)
    {
        EnsureSize(size);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(fit.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(fit.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Only the faces turned away from the sun go into the map: the lit faces then sit in front of the stored
        // depth and do not shadow themselves, and one-sided ground never casts.
        bool mirrored = false;
        Rlgl.SetCullFace(CullFront);
        for (int i = 0; i < casters.Length; i++)
        {
            ref readonly var c = ref casters[i];
            if (!meshes.TryGet(c.Renderer.Mesh!, out var mesh))
                continue;
            if (c.Mirrored != mirrored)
            {
                mirrored = c.Mirrored;
                Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
            }
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(c.World));
        }
        Rlgl.SetCullFace(CullBack);
        if (restoreFramebuffer == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(restoreFramebuffer);
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
    }

    public void Dispose()
    {
        Release();
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
        Raylib.UnloadShader(_shader);
    }

    private void EnsureSize(int size)
    {
        if (size == Size && _target.Framebuffer != 0)
            return;
        Release();
        _target = DepthTarget.Create(size, "shadow map");
    }

    private void Release()
    {
        _target.Unload();
        _target = default;
    }
}
