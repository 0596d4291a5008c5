namespace Garagem.Desktop.Rendering;

/// <summary>
/// GLSL of the lighting shader. Lambert diffuse from the sun and from point and spot lights, Blinn specular and a
/// reflection of the sky's colours where the variant asks (and a clear coat with per-pixel view), hemisphere
/// ambient, emission, fog, the sun's shadow map and the filmic curve. Uniform names of
/// the matrices and texture0 follow raylib's defaults so DrawMesh fills them. In the VERTEX_LOOK variant a mesh carries
/// a colour (raylib's vertexColor) that multiplies the albedo and a smoothness and metallic (vertexTexCoord2) added to
/// u_surface, which the renderer then sets to zero; both are flat, one value per triangle. A mesh without them drawn
/// with that variant reads the attributes' generic values, which <see cref="GenericColour"/> and
/// <see cref="GenericSurface"/> must hold.
/// </summary>
public static class LitShaderSource
{
    /// <summary>The vertex shader of a variant.</summary>
    public static string Vertex(LitVariant variant) => "#version 330\n" + variant.Defines() + VertexBody;

    /// <summary>The fragment shader of a variant.</summary>
    public static string Fragment(LitVariant variant) => "#version 330\n" + variant.Defines() + ToneMapGlsl + FragmentBody;

    /// <summary>
    /// The filmic curve every lit and sky pixel ends with, so fogged far things and the sky's horizon match. Our
    /// colours are display values, so the curve (a rational fit of the usual film response: a toe and a long
    /// shoulder) runs on their square, roughly the light they stand for, and the square root brings it back. Exposure
    /// 1 keeps mid grey where it was; darks deepen, colours gain a little saturation, and sunlit white and lamps roll
    /// off instead of clipping flat.
    /// </summary>
    public const string ToneMapGlsl = """
        vec3 ToneMap(vec3 c, float exposure)
        {
            vec3 x = c * c * (0.68 * exposure);
            return sqrt(clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0));
        }

        """;

    /// <summary>What a mesh without colours must read for vertexColor: white, so the material's colour stands.</summary>
    public static readonly float[] GenericColour = { 1f, 1f, 1f, 1f };

    /// <summary>What a mesh without surfaces must read for vertexTexCoord2: nothing added to the material's.</summary>
    public static readonly float[] GenericSurface = { 0f, 0f, 0f, 1f };

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #if VERTEX_LOOK
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        flat out vec4 fragColor;
        flat out vec2 fragSurface;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;                 // rgb colour, w distance where fog is complete (0 = off)
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #if !PER_PIXEL_VIEW
        out vec3 fragToEye;
        out float fragFog;
        #endif
        #if SUN && SUN_PER_VERTEX
        uniform vec3 u_sunDir;
        uniform vec3 u_sunFill;
        #endif
        #if SUN_PER_VERTEX
        uniform vec3 u_ambient;
        uniform vec3 u_groundAmbient;
        out vec4 fragVertexLight;           // rgb the ambient (hemisphere and the fill away from the sun), a the sun's angle
        #endif
        #if SHADOW_TAPS > 0
        uniform mat4 u_shadowMatrix;        // world to shadow-map texture space (xy 0..1, z depth 0..1)
        uniform vec4 u_shadowParams;        // x normal offset in metres, y fade start, z 1 / fade length, w 1 / map size
        out vec4 fragShadow;                // xyz map coordinates, w fade (1 = no shadow)
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
        #if SUN_PER_VERTEX
            // Gouraud: the sun's angle and the sky's share worked out per vertex (exact on flat faces).
            vec3 vn = normalize(fragNormal);
            fragVertexLight.rgb = mix(u_groundAmbient, u_ambient, vn.y * 0.5 + 0.5);
        #if SUN
            float facing = dot(vn, -u_sunDir);
            fragVertexLight.rgb += u_sunFill * max(-facing, 0.0);
            fragVertexLight.a = max(facing, 0.0);
        #else
            fragVertexLight.a = 0.0;
        #endif
        #endif
        #if VERTEX_LOOK
            fragColor = vertexColor;
            fragSurface = vertexTexCoord2;
        #endif
            vec3 toEye = u_viewPos - world.xyz;
        #if !PER_PIXEL_VIEW
            fragToEye = toEye;
            float f = u_fog.w > 0.0 ? clamp(length(toEye) / u_fog.w, 0.0, 1.0) : 0.0;
            fragFog = f * f;
        #endif
        #if SHADOW_TAPS > 0
            // Pushing the lookup point out along the normal keeps lit faces from shadowing themselves.
            vec3 offsetWorld = world.xyz + normalize(fragNormal) * u_shadowParams.x;
            fragShadow.xyz = (u_shadowMatrix * vec4(offsetWorld, 1.0)).xyz;
            fragShadow.w = clamp((length(toEye) - u_shadowParams.y) * u_shadowParams.z, 0.0, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        #if VERTEX_LOOK
        flat in vec4 fragColor;
        flat in vec2 fragSurface;
        #endif
        #if !PER_PIXEL_VIEW
        in vec3 fragToEye;
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec2 u_surface;             // smoothness, metallic
        uniform vec3 u_ambient;             // ambient from the sky (a surface facing up)
        uniform vec3 u_groundAmbient;       // ambient from the ground (a surface facing down)
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;
        uniform float u_exposure;
        #if SPECULAR
        uniform vec3 u_envZenith;           // what smooth surfaces reflect: sky overhead, horizon, ground
        uniform vec3 u_envHorizon;
        uniform vec3 u_envGround;
        #endif
        #if SUN
        uniform vec3 u_sunDir;              // direction the sunlight travels
        uniform vec3 u_sunColor;            // colour times intensity
        uniform vec3 u_sunFill;             // light on the side facing away from the sun
        #endif
        #if SUN_PER_VERTEX
        in vec4 fragVertexLight;
        #endif
        #if NUM_LOCAL > 0
        uniform vec4 u_lightPos[NUM_LOCAL];     // xyz position, w 1 / range
        uniform vec4 u_lightDir[NUM_LOCAL];     // xyz direction the light travels, w cosine of the cone's edge (-2 for a point light)
        uniform vec4 u_lightColor[NUM_LOCAL];   // rgb colour times intensity, w 1 / width of the cone's soft rim
        #endif
        #if SHADOW_TAPS > 0
        in vec4 fragShadow;
        uniform sampler2D shadowMap;
        uniform vec4 u_shadowParams;
        #endif
        out vec4 finalColor;

        #if SHADOW_TAPS > 0
        const float DEPTH_BIAS = 0.0015;
        float lit(vec2 uv, float depth)
        {
            return depth - DEPTH_BIAS <= texture(shadowMap, uv).r ? 1.0 : 0.0;
        }
        float sunVisibility()
        {
            vec3 p = fragShadow.xyz;
        #if SHADOW_TAPS == 1
            float s = lit(p.xy, p.z);
        #else
            // Four neighbouring texels weighted by where the point falls between them: a soft one-texel edge.
            float texel = u_shadowParams.w;
            vec2 t = p.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float a = lit(base, p.z);
            float b = lit(base + vec2(texel, 0.0), p.z);
            float c = lit(base + vec2(0.0, texel), p.z);
            float d = lit(base + vec2(texel, texel), p.z);
            float s = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
            return max(s, fragShadow.w);
        }
        #endif

        #if SPECULAR
        // Blinn's highlight of a light from l seen from v.
        float blinn(vec3 n, vec3 l, vec3 v, float shininess)
        {
            return pow(max(dot(n, normalize(l + v)), 0.0), shininess);
        }
        #endif

        void main()
        {
        #if VERTEX_LOOK
            vec4 albedo = texture(texture0, fragTexCoord) * u_color * fragColor;
            vec2 surface = u_surface + fragSurface;
        #else
            vec4 albedo = texture(texture0, fragTexCoord) * u_color;
            vec2 surface = u_surface;
        #endif
        #if ALPHA_TEST
            if (albedo.a < 0.01) discard;
        #endif
        #if !(SUN_PER_VERTEX && NUM_LOCAL == 0 && !SPECULAR)
            vec3 n = normalize(fragNormal);
        #endif
        #if PER_PIXEL_VIEW
            vec3 toEye = u_viewPos - fragPosition;
        #else
            vec3 toEye = fragToEye;
        #endif
        #if SPECULAR
            vec3 v = normalize(toEye);
            float smoothness = clamp(surface.x, 0.0, 1.0);
            float metallic = clamp(surface.y, 0.0, 1.0);
            float shininess = exp2(10.0 * smoothness + 1.0);
            vec3 specTint = mix(vec3(0.04), albedo.rgb, metallic);
            float specScale = smoothness * (shininess + 8.0) / 32.0;
            vec3 specular = vec3(0.0);
            vec3 coat = vec3(0.0);
        #else
            float metallic = clamp(surface.y, 0.0, 1.0);
        #endif
        #if SUN_PER_VERTEX
            vec3 diffuse = fragVertexLight.rgb;
        #else
            vec3 diffuse = mix(u_groundAmbient, u_ambient, n.y * 0.5 + 0.5);
        #endif
        #if SUN
            {
                vec3 l = -u_sunDir;
        #if SUN_PER_VERTEX
                float ndl = fragVertexLight.a;
        #else
                float facing = dot(n, l);
                float ndl = max(facing, 0.0);
                diffuse += u_sunFill * max(-facing, 0.0);
        #endif
        #if SHADOW_TAPS > 0
                vec3 radiance = u_sunColor * sunVisibility();
        #else
                vec3 radiance = u_sunColor;
        #endif
                diffuse += radiance * ndl;
        #if SPECULAR
                specular += radiance * blinn(n, l, v, shininess) * specScale * ndl;
        #if PER_PIXEL_VIEW
                // A clear coat (Alta): a second, much tighter highlight on smooth paint, white whatever the paint's colour.
                coat = radiance * blinn(n, l, v, 1024.0) * smoothness * smoothness * 6.0 * ndl;
        #endif
        #endif
            }
        #endif
        #if NUM_LOCAL > 0
            for (int i = 0; i < NUM_LOCAL; i++)
            {
                // One formula for point and spot lights, so the loop has no branch.
                vec3 d = u_lightPos[i].xyz - fragPosition;
                float dist2 = max(dot(d, d), 1e-8);
                vec3 l = d * inversesqrt(dist2);
                float x2 = dist2 * u_lightPos[i].w * u_lightPos[i].w;
                float window = clamp(1.0 - x2, 0.0, 1.0);
                float att = window * window / (1.0 + 4.0 * x2);
                float cone = clamp((dot(-l, u_lightDir[i].xyz) - u_lightDir[i].w) * u_lightColor[i].w, 0.0, 1.0);
                att *= cone * cone * (3.0 - 2.0 * cone);
                // A spot aimed near level (a car's lamp) is a dipped beam: its light stops a little below its own
                // height (2 % down, gone at 3 % up), so the road is lit and the car ahead is not flooded to white.
                // Hanging spots aim steeply and keep their whole cone.
                float dipped = step(-1.5, u_lightDir[i].w) * step(abs(u_lightDir[i].y), 0.5);
                att *= 1.0 - dipped * clamp((0.02 - l.y) * 20.0, 0.0, 1.0);
                float ndl = max(dot(n, l), 0.0);
                vec3 radiance = u_lightColor[i].rgb * att;
                diffuse += radiance * ndl;
        #if SPECULAR
                specular += radiance * blinn(n, l, v, shininess) * specScale * ndl;
        #endif
            }
        #endif
            vec3 colour = albedo.rgb * diffuse * (1.0 - 0.75 * metallic);
        #if SPECULAR
            // The sky's own colours reflected (ground below the horizon), so smooth paint, glass and chrome show the
            // world instead of going black between lights; strongest at grazing angles.
            vec3 r = reflect(-v, n);
            vec3 env = mix(u_envHorizon, r.y >= 0.0 ? u_envZenith : u_envGround, min(abs(r.y) * 2.5, 1.0));
            float rim = 1.0 - max(dot(n, v), 0.0);
            float rim2 = rim * rim;
            float fresnel = rim2 * rim2 * rim;
            colour += specular * specTint + coat
                + env * mix(specTint, vec3(1.0), fresnel) * smoothness * (0.25 + 0.75 * metallic);
        #endif
        #if PER_PIXEL_VIEW
            float fog = 0.0;
            if (u_fog.w > 0.0)
            {
                float f = clamp(length(toEye) / u_fog.w, 0.0, 1.0);
                fog = f * f;
            }
        #else
            float fog = fragFog;
        #endif
            colour = mix(colour, u_fog.rgb, fog);
            // Emission is what a lamp shows, not light on it: added after the curve, so a lit tail lamp stays the
            // solid red it is set to instead of the curve's darker square of it. Fog still hides it far off.
        #if TONE_MAP
            finalColor = vec4(ToneMap(colour, u_exposure) + u_emission * (1.0 - fog), albedo.a);
        #else
            finalColor = vec4(colour + u_emission * (1.0 - fog), albedo.a);
        #endif
        }
        """;
}
