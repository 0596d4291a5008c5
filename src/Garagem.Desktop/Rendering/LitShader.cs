using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// One compiled variant of the lighting shader (see <see cref="LitShaderSource"/>) with its uniform locations.
/// Values shared by a whole frame are uploaded once per frame per program, on its first draw of the frame.
/// </summary>
public sealed class LitShader : IDisposable
{
    private readonly Vector4[] _lightPos;
    private readonly Vector4[] _lightDir;
    private readonly Vector4[] _lightColor;
    private readonly int _locColor, _locEmission, _locSurface, _locAmbient, _locViewPos, _locFog;
    private float _fogReach = 1f;
    private readonly int _locSunDir, _locSunColor, _locSunFill, _locLightPos, _locLightDir, _locLightColor;
    private readonly int _locShadowMatrix, _locShadowParams;
    private readonly int _locGroundAmbient, _locExposure, _locEnvZenith, _locEnvHorizon, _locEnvGround;
    private long _frameUploaded = -1;

    public LitShader(LitVariant variant)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(variant), LitShaderSource.Fragment(variant));
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the lighting shader {variant} did not compile (GLSL 330 needed)");
        _locColor = Raylib.GetShaderLocation(Shader, "u_color");
        _locEmission = Raylib.GetShaderLocation(Shader, "u_emission");
        _locSurface = Raylib.GetShaderLocation(Shader, "u_surface");
        _locAmbient = Raylib.GetShaderLocation(Shader, "u_ambient");
        _locViewPos = Raylib.GetShaderLocation(Shader, "u_viewPos");
        _locFog = Raylib.GetShaderLocation(Shader, "u_fog");
        _locSunDir = Raylib.GetShaderLocation(Shader, "u_sunDir");
        _locSunColor = Raylib.GetShaderLocation(Shader, "u_sunColor");
        _locSunFill = Raylib.GetShaderLocation(Shader, "u_sunFill");
        _locLightPos = Raylib.GetShaderLocation(Shader, "u_lightPos");
        _locLightDir = Raylib.GetShaderLocation(Shader, "u_lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "u_lightColor");
        _locShadowMatrix = Raylib.GetShaderLocation(Shader, "u_shadowMatrix");
        _locShadowParams = Raylib.GetShaderLocation(Shader, "u_shadowParams");
        _locGroundAmbient = Raylib.GetShaderLocation(Shader, "u_groundAmbient");
        _locExposure = Raylib.GetShaderLocation(Shader, "u_exposure");
        _locEnvZenith = Raylib.GetShaderLocation(Shader, "u_envZenith");
        _locEnvHorizon = Raylib.GetShaderLocation(Shader, "u_envHorizon");
        _locEnvGround = Raylib.GetShaderLocation(Shader, "u_envGround");
        int n = Math.Max(variant.LocalLights, 1);
        _lightPos = new Vector4[n];
        _lightDir = new Vector4[n];
        _lightColor = new Vector4[n];
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        unsafe
        {
            // DrawMesh binds material map i to texture unit i and points the shader's location for that map at it:
            // the shadow map rides in the second map.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        }
        Material = material;
    }

    public LitVariant Variant { get; }

    public Shader Shader { get; }

    /// <summary>The raylib material drawn with; its diffuse map is swapped per draw, its second map holds the shadow map.</summary>
    public Material Material { get; }

    /// <summary>Uploads the frame's shared values unless this program already has them for <paramref name="frame"/>.</summary>
    public void EnsureFrame(long frame, in FrameUniforms f)
    {
        if (_frameUploaded == frame)
            return;
        _frameUploaded = frame;
        _fogReach = 1f;
        Raylib.SetShaderValue(Shader, _locViewPos, f.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, f.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFog, f.Fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locGroundAmbient, f.GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locExposure, f.Exposure, ShaderUniformDataType.Float);
        if (_locEnvZenith >= 0)
        {
            Raylib.SetShaderValue(Shader, _locEnvZenith, f.EnvZenith, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _locEnvHorizon, f.EnvHorizon, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _locEnvGround, f.EnvGround, ShaderUniformDataType.Vec3);
        }
        if (_locSunDir >= 0)
        {
            Raylib.SetShaderValue(Shader, _locSunDir, f.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _locSunColor, f.SunColour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _locSunFill, f.SunFill, ShaderUniformDataType.Vec3);
        }
        if (_locShadowMatrix >= 0)
        {
            Raylib.SetShaderValueMatrix(Shader, _locShadowMatrix, Matrix4x4.Transpose(f.ShadowMatrix));
            Raylib.SetShaderValue(Shader, _locShadowParams, f.ShadowParams, ShaderUniformDataType.Vec4);
        }
        unsafe
        {
            Material.Maps[1].Texture = f.ShadowMap;
        }
    }

    /// <summary>Puts one local light into slot <paramref name="index"/>; call <see cref="UploadLights"/> after the last.</summary>
    public void SetLight(int index, in LocalLight light)
    {
        _lightPos[index] = new Vector4(light.Position, 1f / MathF.Max(light.Range, 0.01f));
        _lightDir[index] = new Vector4(light.Direction, light.CosEdge);
        _lightColor[index] = new Vector4(light.Colour, light.InverseRim);
    }

    /// <summary>Sends the lights set since the last upload (the variant's count).</summary>
    public void UploadLights()
    {
        int count = Variant.LocalLights;
        if (count <= 0)
            return;
        Raylib.SetShaderValueV(Shader, _locLightPos, _lightPos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _locLightDir, _lightDir, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _locLightColor, _lightColor, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Stretches the frame's fog for the next draws (a material's <c>FogReach</c>); sent only when it changes.</summary>
    public void SetFogReach(float reach, in FrameUniforms f)
    {
        if (reach == _fogReach || !(reach > 0f))
            return;
        _fogReach = reach;
        Raylib.SetShaderValue(Shader, _locFog, new Vector4(f.Fog.X, f.Fog.Y, f.Fog.Z, f.Fog.W * reach), ShaderUniformDataType.Vec4);
    }

    /// <summary>Per-draw surface values.</summary>
    public void SetSurface(Vector4 colour, Vector3 emission, float smoothness, float metallic)
    {
        Raylib.SetShaderValue(Shader, _locColor, colour, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locEmission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locSurface, new Vector2(smoothness, metallic), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The material's maps were allocated by raylib; its shader is ours and unloaded separately.
        unsafe
        {
            Raylib.MemFree(Material.Maps);
        }
        Raylib.UnloadShader(Shader);
    }

    /// <summary>What every draw of a frame shares.</summary>
    public struct FrameUniforms
    {
        public Vector3 ViewPosition;
        /// <summary>Ambient from the sky (surfaces facing up) and from the ground (facing down).</summary>
        public Vector3 Ambient;
        public Vector3 GroundAmbient;
        public Vector4 Fog;
        public float Exposure;
        /// <summary>What smooth surfaces reflect: the sky overhead, at the horizon and the ground below it.</summary>
        public Vector3 EnvZenith;
        public Vector3 EnvHorizon;
        public Vector3 EnvGround;
        public Vector3 SunDirection;
        public Vector3 SunColour;
        /// <summary>Light from the side away from the sun (<see cref="SkyLook.SunFill"/>).</summary>
        public Vector3 SunFill;
        public Matrix4x4 ShadowMatrix;
        public Vector4 ShadowParams;
        public Texture2D ShadowMap;
    }
}
