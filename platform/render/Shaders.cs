using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// The game's own shader set in GLSL 330 (what Raylib's GL 3.3 context and Mesa's software GL both run), by name.
/// Mesh shaders get Raylib's attributes and matrices; every shader may read the scene-wide values of
/// <see cref="ShaderGlobals"/> (light, shadow map, afterimage map).
/// </summary>
public static class ShaderSources
{
    public const string LIT = "Kestrum/Lit";
    public const string UNLIT = "Kestrum/Unlit";
    public const string PLAYER = "Kestrum/Player";
    public const string MERGE_TEXTURE = "Kestrum/MergeTexture";
    public const string SHADOW_RENDER = "Kestrum/ShadowMap/ShadowMapRender";
    public const string SHADOW_BLUR = "Kestrum/ShadowMap/ShadowMapBlur";
    public const string GHOST_REPLACE = "Kestrum/Ghost/Replace";
    public const string GHOST_MIX = "Kestrum/Ghost/Mix";
    public const string GHOST = "Kestrum/Ghost/Composite";
    public const string POST_EFFECTS = "Kestrum/PostEffects";
    public const string POST_BRIGHT = "Kestrum/PostEffects/Bright";
    public const string POST_BLUR = "Kestrum/PostEffects/Blur";
    public const string POST_DOF_DOWN = "Kestrum/PostEffects/DofDown";
    public const string POST_DOF_BLUR = "Kestrum/PostEffects/DofBlur";
    public const string POST_DOF = "Kestrum/PostEffects/Dof";

    private const string MESH_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Directional light plus the planar shadow: the receiver projects itself into the shadow camera and compares
    // its depth with the caster depth stored in the map's red channel.
    private const string LIGHTING = """
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform sampler2D _shadowMap;
        uniform mat4 _depthVPBias;
        uniform mat4 _depthV;
        uniform float _farplaneScale;
        uniform float _bias;
        uniform float _strength;
        uniform float _ShadowFade;
        uniform float _ShadowOn;
        uniform vec4 ShadowMapColor;
        uniform float _ReceiveShadows;

        float shadowAt(vec3 world)
        {
            if (_ShadowOn < 0.5 || _ReceiveShadows < 0.5) return 0.0;
            vec4 coord = _depthVPBias * vec4(world, 1.0);
            if (coord.x <= 0.0 || coord.x >= 1.0 || coord.y <= 0.0 || coord.y >= 1.0) return 0.0;
            float depth = -(_depthV * vec4(world, 1.0)).z * _farplaneScale;
            // Depth in 16 bits over red and green; linear in both, so a blurred map still decodes to an average.
            vec2 stored = texture(_shadowMap, coord.xy).rg;
            float caster = stored.r + stored.g / 255.0;
            float lit = smoothstep(depth - _bias - 0.004, depth - _bias, caster);
            float edge = min(min(coord.x, 1.0 - coord.x), min(coord.y, 1.0 - coord.y));
            return (1.0 - lit) * clamp(edge * (1.0 + _ShadowFade * 20.0) * 10.0, 0.0, 1.0);
        }

        vec3 lightAt(vec3 normal, vec3 world, vec3 albedo)
        {
            float diffuse = max(dot(normalize(normal), -_LightDir), 0.0);
            vec3 lit = albedo * (_Ambient + _LightColor * diffuse);
            return mix(lit, ShadowMapColor.rgb * albedo, shadowAt(world) * (1.0 - _strength));
        }
        """;

    private const string LIT_FS = "#version 330\n" + LIGHTING + """
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // No discard here: it would turn off early depth rejection, which software GL relies on.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(lightAt(fragNormal, fragWorld, base.rgb), base.a);
        }
        """;

    private const string UNLIT_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.02) discard;
            finalColor = base;
        }
        """;

    // Skin is where the main texture's alpha is below 1: there the texture's brightness picks a tone along dark,
    // bright, highlight, and the detail map (grey around 0.5) adds pores and folds.
    private const string PLAYER_FS = "#version 330\n" + LIGHTING + """
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _DetailMap;
        uniform vec4 colDiffuse;
        uniform vec4 _SkinToneDark;
        uniform vec4 _SkinToneBright;
        uniform vec4 _SkinToneHighlight;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            float skin = 1.0 - tex.a;
            float lum = dot(tex.rgb, vec3(0.299, 0.587, 0.114));
            vec3 tone = lum < 0.5 ? mix(_SkinToneDark.rgb, _SkinToneBright.rgb, lum * 2.0)
                                  : mix(_SkinToneBright.rgb, _SkinToneHighlight.rgb, lum * 2.0 - 1.0);
            vec3 detail = texture(_DetailMap, fragTexCoord).rgb * 2.0;
            vec3 albedo = mix(tex.rgb, tone * detail, skin) * colDiffuse.rgb * fragColor.rgb;
            finalColor = vec4(lightAt(fragNormal, fragWorld, albedo), 1.0);
        }
        """;

    // Writes the caster's depth along the shadow camera, scaled by 1 / far plane, into red.
    private const string SHADOW_RENDER_FS = """
        #version 330
        in vec3 fragWorld;
        uniform mat4 _depthV;
        uniform float _farplaneScale;
        out vec4 finalColor;
        void main()
        {
            float depth = clamp(-(_depthV * vec4(fragWorld, 1.0)).z * _farplaneScale, 0.0, 1.0);
            float high = floor(depth * 255.0) / 255.0;
            finalColor = vec4(high, (depth - high) * 255.0, 0.0, 1.0);
        }
        """;

    private const string QUAD_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Pass 0 averages 2x2 texels, pass 3 4x4; _ShadowSpread widens the taps.
    private const string SHADOW_BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _texmapScale;
        uniform float _BlurSize;
        uniform float _ShadowSpread;
        uniform float _Pass;
        out vec4 finalColor;
        void main()
        {
            int taps = _Pass > 2.5 ? 4 : 2;
            float step = _texmapScale * _BlurSize * (1.0 + _ShadowSpread);
            vec2 sum2 = vec2(0.0);
            for (int x = 0; x < taps; x++)
                for (int y = 0; y < taps; y++)
                    sum2 += texture(texture0, fragTexCoord + (vec2(x, y) - vec2(taps - 1) * 0.5) * step).rg;
            sum2 /= float(taps * taps);
            finalColor = vec4(sum2, 0.0, 1.0);
        }
        """;

    // Draws into the atlas at the target coordinate's source point, and nowhere outside the source.
    private const string MERGE_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _ScaleX;
        uniform float _ScaleY;
        uniform float _OffsetX;
        uniform float _OffsetY;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x * _ScaleX + _OffsetX, fragTexCoord.y * _ScaleY + _OffsetY);
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
            finalColor = texture(texture0, uv);
        }
        """;

    private const string GHOST_REPLACE_FS = """
        #version 330
        uniform vec4 _GhostColor;
        out vec4 finalColor;
        void main() { finalColor = _GhostColor; }
        """;

    // Pass 0: the faded trail plus the current image; pass 1: the trail only fades.
    private const string GHOST_MIX_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _PrevTex;
        uniform float _AlphaDrop;
        uniform float _Pass;
        out vec4 finalColor;
        void main()
        {
            vec4 trail = texture(_PrevTex, fragTexCoord);
            trail.a = max(trail.a - _AlphaDrop, 0.0);
            if (_Pass < 0.5)
            {
                vec4 now = texture(texture0, fragTexCoord);
                trail = now.a > trail.a ? now : trail;
            }
            finalColor = trail;
        }
        """;

    private const string GHOST_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _GhostMap;
        out vec4 finalColor;
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
            vec4 ghost = texture(_GhostMap, fragTexCoord);
            finalColor = vec4(mix(scene.rgb, ghost.rgb, ghost.a * 0.6), 1.0);
        }
        """;

    // Bloom's first step at a fraction of the size: what is brighter than the threshold, four bilinear taps each.
    private const string BRIGHT_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _TexelSize;
        uniform float _BloomThreshold;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _TexelSize.xy;
            vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
            finalColor = vec4(max(c * 0.25 - vec3(_BloomThreshold), vec3(0.0)), 1.0);
        }
        """;

    // Bloom's blur of the small image: a 3x3 tent at the blur size.
    private const string BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _TexelSize;
        uniform float _BloomBlurSize;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float w = (2.0 - abs(float(x))) * (2.0 - abs(float(y)));
                    sum += texture(texture0, fragTexCoord + vec2(x, y) * _TexelSize.xy * 1.5 * _BloomBlurSize).rgb * w;
                    total += w;
                }
            finalColor = vec4(sum / total, 1.0);
        }
        """;

    // Bloom (bright parts blurred and added), FXAA-style edge smoothing and the colour-correction lookup, each
    // switched by its own flag; one pass over the camera's image.
    private const string POST_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _RgbTex;
        uniform sampler2D _BloomTex;
        uniform vec4 _TexelSize;
        uniform float _BloomOn;
        uniform float _BloomThreshold;
        uniform float _BloomIntensity;
        uniform float _BloomBlurSize;
        uniform float _FxaaOn;
        uniform float _ColorCorrectionOn;
        uniform float _Saturation;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 color = texture(texture0, uv).rgb;
            if (_FxaaOn > 0.5)
            {
                float n = luma(texture(texture0, uv + vec2(0.0, _TexelSize.y)).rgb);
                float s = luma(texture(texture0, uv - vec2(0.0, _TexelSize.y)).rgb);
                float e = luma(texture(texture0, uv + vec2(_TexelSize.x, 0.0)).rgb);
                float w = luma(texture(texture0, uv - vec2(_TexelSize.x, 0.0)).rgb);
                vec2 dir = vec2(-(n - s), e - w);
                float range = max(max(n, s), max(e, w)) - min(min(n, s), min(e, w));
                if (range > 0.06)
                {
                    dir = dir / (max(abs(dir.x), abs(dir.y)) + 1e-4) * _TexelSize.xy;
                    color = 0.5 * (texture(texture0, uv + dir * 0.5).rgb + texture(texture0, uv - dir * 0.5).rgb);
                }
            }
            if (_BloomOn > 0.5)
                color += texture(_BloomTex, uv).rgb * _BloomIntensity;
            if (_ColorCorrectionOn > 0.5)
            {
                vec3 c = clamp(color, 0.0, 1.0);
                color = vec3(texture(_RgbTex, vec2(c.r, 0.125)).r, texture(_RgbTex, vec2(c.g, 0.375)).g,
                    texture(_RgbTex, vec2(c.b, 0.625)).b);
                color = mix(vec3(luma(color)), color, _Saturation);
            }
            finalColor = vec4(color, 1.0);
        }
        """;

    // Depth of field's circle of confusion from the camera's depth texture. _ZParams: near, far, 1 when the
    // projection is orthographic. _DofParams: focus distance, the sharp zone's half depth around it, the depth
    // over which the blur grows to full, the cap on it; all in metres but the cap (1 = full blur). The result is
    // the blur as a share of the cap, 0 to 1.
    private const string DOF_COC = """
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ZParams;
        uniform vec4 _DofParams;
        float viewDistance(float depth)
        {
            float n = _ZParams.x, f = _ZParams.y;
            if (_ZParams.z > 0.5) return n + depth * (f - n);
            return 2.0 * n * f / (f + n - (depth * 2.0 - 1.0) * (f - n));
        }
        float circleOfConfusion(vec2 uv)
        {
            float away = abs(viewDistance(texture(_CameraDepthTexture, uv).r) - _DofParams.x) - _DofParams.y;
            float cap = max(_DofParams.w, 1e-3);
            return clamp(away / max(_DofParams.z, 1e-3), 0.0, cap) / cap;
        }
        """;

    // Depth of field's first step at half the size: the average of the 2x2 texels under each texel, and the
    // circle of confusion in alpha.
    private const string DOF_DOWN_FS = "#version 330\n" + DOF_COC + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _TexelSize.xy * 0.5;
            vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
            finalColor = vec4(c * 0.25, circleOfConfusion(fragTexCoord));
        }
        """;

    // One direction of the small image's blur: 5 or 9 taps (_Taps) over the texel's own circle of confusion times
    // _BlurRadius texels. A tap counts as far as its own circle reaches back over the centre, so sharp things
    // in front do not smear into the blurred ones behind them.
    private const string DOF_BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Direction;
        uniform float _BlurRadius;
        uniform float _Taps;
        out vec4 finalColor;
        void main()
        {
            vec4 centre = texture(texture0, fragTexCoord);
            int reach = _Taps > 7.0 ? 4 : 2;
            vec2 step = _Direction.xy * centre.a * _BlurRadius / float(reach);
            vec3 sum = centre.rgb * float(reach + 1);
            float total = float(reach + 1);
            for (int i = 1; i <= reach; i++)
            {
                float w = float(reach + 1 - i);
                vec4 a = texture(texture0, fragTexCoord + step * float(i));
                vec4 b = texture(texture0, fragTexCoord - step * float(i));
                float wa = w * clamp(a.a / max(centre.a, 1e-3), 0.0, 1.0);
                float wb = w * clamp(b.a / max(centre.a, 1e-3), 0.0, 1.0);
                sum += a.rgb * wa + b.rgb * wb;
                total += wa + wb;
            }
            finalColor = vec4(sum / total, centre.a);
        }
        """;

    // Depth of field's last step at full size: the sharp picture where the circle of confusion is small, the
    // blurred small image where it is large; _DofVisualize shows the circle instead (red blurred, green sharp).
    private const string DOF_FS = "#version 330\n" + DOF_COC + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _DofTex;
        uniform float _DofVisualize;
        out vec4 finalColor;
        void main()
        {
            float coc = circleOfConfusion(fragTexCoord);
            vec3 sharp = texture(texture0, fragTexCoord).rgb;
            vec3 color = mix(sharp, texture(_DofTex, fragTexCoord).rgb, coc);
            if (_DofVisualize > 0.5)
                color = mix(vec3(0.0, 1.0, 0.0), vec3(1.0, 0.0, 0.0), coc) * (0.5 + 0.5 * dot(sharp, vec3(0.299, 0.587, 0.114)));
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Vertex and fragment source and the sampler names, in texture-unit order from unit 1 (unit 0 is the
    /// main texture, "_MainTex").</summary>
    internal static (string Vertex, string Fragment, string[] Samplers)? Find(string name) => name switch
    {
        LIT => (MESH_VS, LIT_FS, ["_shadowMap"]),
        UNLIT => (MESH_VS, UNLIT_FS, []),
        PLAYER => (MESH_VS, PLAYER_FS, ["_DetailMap", "_shadowMap"]),
        SHADOW_RENDER => (MESH_VS, SHADOW_RENDER_FS, []),
        GHOST_REPLACE => (MESH_VS, GHOST_REPLACE_FS, []),
        MERGE_TEXTURE => (QUAD_VS, MERGE_FS, []),
        SHADOW_BLUR => (QUAD_VS, SHADOW_BLUR_FS, []),
        GHOST_MIX => (QUAD_VS, GHOST_MIX_FS, ["_PrevTex"]),
        GHOST => (QUAD_VS, GHOST_FS, ["_GhostMap"]),
        POST_EFFECTS => (QUAD_VS, POST_FS, ["_RgbTex", "_BloomTex"]),
        POST_BRIGHT => (QUAD_VS, BRIGHT_FS, []),
        POST_BLUR => (QUAD_VS, BLUR_FS, []),
        POST_DOF_DOWN => (QUAD_VS, DOF_DOWN_FS, ["_CameraDepthTexture"]),
        POST_DOF_BLUR => (QUAD_VS, DOF_BLUR_FS, []),
        POST_DOF => (QUAD_VS, DOF_FS, ["_CameraDepthTexture", "_DofTex"]),
        _ => null,
    };

    public static bool Exists(string name) => Find(name) != null;
}

/// <summary>
/// Values every shader can read by uniform name, set once for the scene (light, shadow and afterimage globals).
/// A material's own value of the same name wins.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> s_floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Matrix4x4> s_matrices = new(StringComparer.Ordinal);
    // Texture2D or RenderTexture.
    private static readonly Dictionary<string, object> s_textures = new(StringComparer.Ordinal);

    // Concrete dictionaries: walking them each frame must not box an enumerator.
    internal static Dictionary<string, float> Floats => s_floats;

    internal static Dictionary<string, Vector4> Vectors => s_vectors;

    internal static Dictionary<string, Matrix4x4> Matrices => s_matrices;

    public static void SetFloat(string name, float value) => s_floats[name] = value;

    public static float GetFloat(string name) => s_floats.GetValueOrDefault(name);

    public static void SetVector(string name, Vector4 value) => s_vectors[name] = value;

    public static Vector4 GetVector(string name) => s_vectors.GetValueOrDefault(name);

    public static void SetColor(string name, Vector4 value) => s_vectors[name] = value;

    /// <summary>A matrix in System.Numerics' row-vector form; shaders see it as column-vector GLSL expects.</summary>
    public static void SetMatrix(string name, Matrix4x4 value) => s_matrices[name] = value;

    public static Matrix4x4 GetMatrix(string name) => s_matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    public static void SetTexture(string name, Texture2D? texture)
    {
        if (texture == null) s_textures.Remove(name);
        else s_textures[name] = texture;
    }

    public static void SetTexture(string name, RenderTexture? texture)
    {
        if (texture == null) s_textures.Remove(name);
        else s_textures[name] = texture;
    }

    public static bool HasTexture(string name) => s_textures.ContainsKey(name);

    internal static bool TryGetTexture(string name, out Raylib_cs.Texture2D texture)
    {
        switch (s_textures.GetValueOrDefault(name))
        {
            case Texture2D cpu:
                texture = cpu.Gpu;
                return true;
            case RenderTexture target:
                texture = target.Target.Texture;
                return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Forgets every value (tests, a new match scene).</summary>
    public static void Clear()
    {
        s_floats.Clear();
        s_vectors.Clear();
        s_matrices.Clear();
        s_textures.Clear();
    }
}
