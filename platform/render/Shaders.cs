using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// The game's own shader set in GLSL 330 (what Raylib's GL 3.3 context and Mesa's software GL both run), by name.
/// Mesh shaders get Raylib's attributes and matrices; every shader may read the scene-wide values of
/// <see cref="ShaderGlobals"/> (light, shadow map, afterimage map). A name may carry keywords after '#'
/// ("Kestrum/PostEffects#BLOOM"): the variant is compiled with each of them defined. Switches that stay the same
/// for a whole pass are keywords rather than uniforms, because software GL runs both sides of a branch.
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
    public const string COPY = "Kestrum/Copy";

    // The material colour is folded into the vertex colour here. With VERTEX_LIGHT (the lit shaders) the
    // directional light's diffuse and ambient are worked out per vertex and folded in too, so a fragment only
    // multiplies its texture by one value; with RECEIVE_SHADOWS the colour before the light goes along for the
    // shadowed side, with the receiver's place in the shadow map (x, y) and its depth along the shadow camera less
    // the bias (z): that camera is orthographic, so they interpolate exactly. Every value interpolated or worked
    // out per pixel costs software GL a share of the frame. With COC_ALPHA (opaque draws while depth of field is
    // on) the distance along the view from the focus, times the blur's growth per metre, goes along too: linear in
    // the vertex, so it interpolates exactly, and the fragment only takes its size and the sharp zone off it.
    private const string MESH_VS = "#version 330\n" + COLOR_INTERPOLATION + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec2 fragTexCoord;
        COLOR_INTERPOLATION out vec4 fragColor;
        // A receiver may be drawn over itself by another variant: its depth must come out the same.
        invariant gl_Position;
        #ifdef VERTEX_LIGHT
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        #endif
        #ifdef RECEIVE_SHADOWS
        uniform mat4 _depthVPBias;
        uniform mat4 _depthV;
        uniform float _farplaneScale;
        uniform float _bias;
        COLOR_INTERPOLATION out vec3 fragAlbedo;
        out vec3 fragShadow;
        #endif
        #ifdef COC_ALPHA
        uniform mat4 matView;
        uniform vec4 _DofParams;
        out float fragCoc;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        #ifdef COC_ALPHA
            fragCoc = (-(matView * world).z - _DofParams.x) * _DofParams.y;
        #endif
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * colDiffuse;
        #ifdef RECEIVE_SHADOWS
            fragAlbedo = fragColor.rgb;
            fragShadow = vec3((_depthVPBias * world).xy, -(_depthV * world).z * _farplaneScale - _bias);
        #endif
        #ifdef VERTEX_LIGHT
            vec3 normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor.rgb *= _Ambient + _LightColor * max(dot(normal, -_LightDir), 0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // With FLAT_COLOR (meshes whose every triangle has one colour and one normal at its three vertices, so the
    // lit colour is the same at all three) the colour goes along unchanged rather than interpolated: software GL
    // then works out two values a pixel (the texture coordinate) instead of six.
    private const string COLOR_INTERPOLATION = """
        #ifdef FLAT_COLOR
        #define COLOR_INTERPOLATION flat
        #else
        #define COLOR_INTERPOLATION
        #endif

        """;

    private static readonly string LIT_VS = WithDefines(MESH_VS, "#define VERTEX_LIGHT\n");

    // The shadow camera's pass: the caster's depth along it, scaled by 1 / far plane.
    private const string SHADOW_VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 _depthV;
        uniform float _farplaneScale;
        out float fragDepth;
        void main()
        {
            fragDepth = -(_depthV * (matModel * vec4(vertexPosition, 1.0))).z * _farplaneScale;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // With RECEIVE_SHADOWS (the renderers that receive them) the planar shadow over the light the vertices
    // brought: the receiver's depth along the shadow camera against the caster depth stored in the map, faded out
    // towards the map's edges. No branches: software GL would run both sides.
    private const string LIGHTING = """
        #ifdef RECEIVE_SHADOWS
        uniform sampler2D _shadowMap;
        uniform float _strength;
        uniform float _ShadowFade;
        uniform float _ShadowOn;
        uniform vec4 ShadowMapColor;
        COLOR_INTERPOLATION in vec3 fragAlbedo;
        in vec3 fragShadow;

        float shadowAt()
        {
            // Depth in 16 bits over red and green; linear in both, so a blurred map still decodes to an average.
            vec2 stored = texture(_shadowMap, fragShadow.xy).rg;
            // A smooth step over the 0.004 below the receiver's biased depth.
            float t = clamp((stored.r + stored.g * (1.0 / 255.0) - fragShadow.z) * 250.0 + 1.0, 0.0, 1.0);
            vec2 inside = min(fragShadow.xy, 1.0 - fragShadow.xy);
            float edge = clamp(min(inside.x, inside.y) * (1.0 + _ShadowFade * 20.0) * 10.0, 0.0, 1.0);
            return (1.0 - t * t * (3.0 - 2.0 * t)) * edge * _ShadowOn;
        }
        #endif

        // `lit`: the surface's colour times the lit vertex colour; `surface`: its colour before the vertex colour.
        vec3 lightAt(vec3 surface, vec3 lit)
        {
        #ifdef RECEIVE_SHADOWS
            return mix(lit, ShadowMapColor.rgb * surface * fragAlbedo, shadowAt() * (1.0 - _strength));
        #else
            return lit;
        #endif
        }
        """;

    // The mesh shaders' output. With COC_ALPHA the picture's alpha takes depth of field's circle of confusion, as
    // a share of its cap, 0 to 1: |distance - focus| times the share's growth per metre, less the sharp zone's half
    // depth times that growth (_DofParams: the focus distance, the growth, that offset). The fragment's own alpha
    // goes out as the second colour of dual-source blending: the draw mixes by it while the alpha channel is
    // replaced, as the depth the circle stands for would be. The main function ends with withCoc().
    private const string MESH_OUT = "\n" + """
        #ifdef COC_ALPHA
        in float fragCoc;
        uniform vec4 _DofParams;
        layout(location = 0, index = 0) out vec4 finalColor;
        layout(location = 0, index = 1) out vec4 blendAlpha;
        void withCoc()
        {
            blendAlpha = vec4(finalColor.a);
            finalColor.a = clamp(abs(fragCoc) - _DofParams.z, 0.0, 1.0);
        }
        #else
        out vec4 finalColor;
        void withCoc() {}
        #endif

        """;

    private const string LIT_FS = "#version 330\n" + COLOR_INTERPOLATION + LIGHTING + MESH_OUT + """
        in vec2 fragTexCoord;
        COLOR_INTERPOLATION in vec4 fragColor;
        uniform sampler2D texture0;
        void main()
        {
            // No discard here: it would turn off early depth rejection, which software GL relies on.
        #ifdef UNTEXTURED
            vec4 tex = vec4(1.0);
        #else
            vec4 tex = texture(texture0, fragTexCoord);
        #endif
            vec4 base = tex * fragColor;
            finalColor = vec4(lightAt(tex.rgb, base.rgb), base.a);
            withCoc();
        }
        """;

    private const string UNLIT_FS = "#version 330\n" + COLOR_INTERPOLATION + MESH_OUT + """
        in vec2 fragTexCoord;
        COLOR_INTERPOLATION in vec4 fragColor;
        uniform sampler2D texture0;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            if (base.a < 0.02) discard;
            finalColor = base;
            withCoc();
        }
        """;

    // Skin is where the main texture's alpha is below 1: there the texture's brightness picks a tone along dark,
    // bright, highlight, and the detail map (grey around 0.5) adds pores and folds.
    private const string PLAYER_FS = "#version 330\n" + COLOR_INTERPOLATION + LIGHTING + MESH_OUT + """
        in vec2 fragTexCoord;
        COLOR_INTERPOLATION in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _DetailMap;
        uniform vec4 _SkinToneDark;
        uniform vec4 _SkinToneBright;
        uniform vec4 _SkinToneHighlight;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            float skin = 1.0 - tex.a;
            float lum = dot(tex.rgb, vec3(0.299, 0.587, 0.114));
            vec3 tone = lum < 0.5 ? mix(_SkinToneDark.rgb, _SkinToneBright.rgb, lum * 2.0)
                                  : mix(_SkinToneBright.rgb, _SkinToneHighlight.rgb, lum * 2.0 - 1.0);
            vec3 detail = texture(_DetailMap, fragTexCoord).rgb * 2.0;
            vec3 surface = mix(tex.rgb, tone * detail, skin);
            finalColor = vec4(lightAt(surface, surface * fragColor.rgb), 1.0);
            withCoc();
        }
        """;

    // Writes the caster's depth in 16 bits: the high byte in red, the rest in green.
    private const string SHADOW_RENDER_FS = """
        #version 330
        in float fragDepth;
        out vec4 finalColor;
        void main()
        {
            float depth = clamp(fragDepth, 0.0, 1.0);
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

    // Pass 0 averages 2x2 texels, pass 3 (BLUR_4X4) 4x4; _ShadowSpread widens the taps.
    private const string SHADOW_BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _texmapScale;
        uniform float _BlurSize;
        uniform float _ShadowSpread;
        out vec4 finalColor;
        void main()
        {
        #ifdef BLUR_4X4
            const int taps = 4;
        #else
            const int taps = 2;
        #endif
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

    // The trail fades; pass 0 (SAMPLE) adds where the renderers were at the last sample, its edge softened by four
    // taps; both cut out wholly where they are now (texture0, a little widened), so the trail never lies over them.
    private const string GHOST_MIX_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _PrevTex;
        uniform sampler2D _LastTex;
        uniform float _AlphaDrop;
        out vec4 finalColor;
        void main()
        {
            vec4 trail = texture(_PrevTex, fragTexCoord);
            trail.a = max(trail.a - _AlphaDrop, 0.0);
        #ifdef SAMPLE
            vec2 d = 0.75 / vec2(textureSize(_LastTex, 0));
            vec4 t0 = texture(_LastTex, fragTexCoord + vec2(d.x, d.y)), t1 = texture(_LastTex, fragTexCoord + vec2(-d.x, d.y));
            vec4 t2 = texture(_LastTex, fragTexCoord + vec2(d.x, -d.y)), t3 = texture(_LastTex, fragTexCoord + vec2(-d.x, -d.y));
            // Alpha averages into a soft edge; colour only over the taps that hold some, so the edge does not darken.
            float a = 0.25 * (t0.a + t1.a + t2.a + t3.a);
            vec3 rgb = (t0.rgb * t0.a + t1.rgb * t1.a + t2.rgb * t2.a + t3.rgb * t3.a) / max(4.0 * a, 1e-4);
            if (a > trail.a) trail = vec4(rgb, a);
        #endif
            // Widened by two texels: the silhouette is drawn from the skin as last posed, a frame behind a fast move.
            vec2 w = 2.0 / vec2(textureSize(texture0, 0));
            float here = max(texture(texture0, fragTexCoord).a, max(
                max(texture(texture0, fragTexCoord + vec2(w.x, 0.0)).a, texture(texture0, fragTexCoord - vec2(w.x, 0.0)).a),
                max(texture(texture0, fragTexCoord + vec2(0.0, w.y)).a, texture(texture0, fragTexCoord - vec2(0.0, w.y)).a)));
            trail.a *= 1.0 - clamp(here * 4.0, 0.0, 1.0);
            finalColor = trail;
        }
        """;

    // A texture as it is, for a blit to mix with its target (the picture's glow added over it), or with GHOST the
    // afterimage at the share of its alpha the composite lays over the picture. Software GL runs a shader that only
    // reads one texture in 8 bits on its fast path, several times faster than its general one; its 8-bit path
    // swaps red and blue in a colour built from a texture's channels (Mesa 22.3), so GHOST's needless min keeps the
    // general path for the trail's small rectangle.
    private const string COPY_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
        #ifdef GHOST
            finalColor = vec4(c.rgb, min(c.a * 0.6, 1.0));
        #else
            finalColor = c;
        #endif
        }
        """;

    // With PLAIN (where the trail is clear) the picture alone: what the mix by its zero alpha would leave.
    private const string GHOST_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _GhostMap;
        out vec4 finalColor;
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
        #ifdef PLAIN
            finalColor = vec4(scene.rgb, 1.0);
        #else
            vec4 ghost = texture(_GhostMap, fragTexCoord);
            finalColor = vec4(mix(scene.rgb, ghost.rgb, ghost.a * 0.6), 1.0);
        #endif
        }
        """;

    // Bloom's blur of the small image: a 3x3 tent at the blur size, times the intensity, for the final pass to
    // add (alpha 0: nothing of the picture is replaced). With MERGE the source is depth of field's picture at the
    // same size (its circle of confusion in alpha) and the bright parts are taken here, tap by tap; the result
    // then also carries depth of field's share, the blurred colour times its circle of confusion
    // (the picture less its unblurred share, _BoxTex), with the circle in alpha: the final pass reads one texture.
    private const string BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _BoxTex;
        uniform vec4 _TexelSize;
        uniform float _BloomBlurSize;
        uniform float _BloomIntensity;
        uniform float _BloomThreshold;
        out vec4 finalColor;
        void main()
        {
            vec4 centre = texture(texture0, fragTexCoord);
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float w = (2.0 - abs(float(x))) * (2.0 - abs(float(y)));
                    vec3 c = x == 0 && y == 0 ? centre.rgb
                        : texture(texture0, fragTexCoord + vec2(x, y) * _TexelSize.xy * 1.5 * _BloomBlurSize).rgb;
        #ifdef MERGE
                    c = max(c - vec3(_BloomThreshold), vec3(0.0));
        #endif
                    sum += c * w;
                    total += w;
                }
            vec3 glow = sum / total * _BloomIntensity;
        #ifdef MERGE
            vec3 box = texture(_BoxTex, fragTexCoord).rgb;
            finalColor = vec4(max(centre.rgb - box * (1.0 - centre.a), vec3(0.0)) + glow, centre.a);
        #else
            finalColor = vec4(glow, 0.0);
        #endif
        }
        """;

    // Bloom's first step at a fraction of the size: what is brighter than the threshold, four bilinear taps each;
    // with DOF, of the picture as depth of field leaves it (its blurred share, _DofTex, over the rest). With
    // DOF_BOX the source is depth of field's own small image before its blur, at this size already: one tap.
    private const string BRIGHT_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _DofTex;
        uniform vec4 _TexelSize;
        uniform float _BloomThreshold;
        out vec4 finalColor;
        void main()
        {
        #ifdef DOF_BOX
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #else
            vec2 d = _TexelSize.xy;
            vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
            c *= 0.25;
        #endif
        #if defined(DOF) || defined(DOF_BOX)
            vec4 dof = texture(_DofTex, fragTexCoord);
            c = c * (1.0 - dof.a) + dof.rgb;
        #endif
            finalColor = vec4(max(c - vec3(_BloomThreshold), vec3(0.0)), 1.0);
        }
        """;

    // Depth of field's first step at a fraction of the size: the average of the picture's texels under each texel
    // (four bilinear taps _TexelSize away from the centre), and the circle of confusion of the picture's texel at
    // the centre in alpha (one texel's, not the average: a thin post in focus must not sharpen its surroundings).
    private const string DOF_DOWN_FS = "#version 330\n" + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _TexelSize.xy;
            vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
            float coc = texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).a;
            finalColor = vec4(c * 0.25, coc);
        }
        """;

    // One direction of the small image's blur: 5 or 9 (TAPS_9) taps over the texel's own circle of confusion times
    // _BlurRadius texels. A tap counts as far as its own circle reaches back over the centre, so sharp things
    // in front do not smear into the blurred ones behind them. The last pass leaves what the final pass needs:
    // with PREMULTIPLY the blurred colour times the circle, with MIX_BOX the picture as depth of field leaves it
    // (the unblurred image, _BoxTex, where the circle is small); the circle stays in alpha.
    private const string DOF_BLUR_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _BoxTex;
        uniform vec4 _Direction;
        uniform float _BlurRadius;
        out vec4 finalColor;
        void main()
        {
            vec4 centre = texture(texture0, fragTexCoord);
        #ifdef TAPS_9
            const int reach = 4;
        #else
            const int reach = 2;
        #endif
            vec2 step = _Direction.xy * centre.a * _BlurRadius / float(reach);
            float inverse = 1.0 / max(centre.a, 1e-3);
            vec3 sum = centre.rgb * float(reach + 1);
            float total = float(reach + 1);
            for (int i = 1; i <= reach; i++)
            {
                float w = float(reach + 1 - i);
                vec4 a = texture(texture0, fragTexCoord + step * float(i));
                vec4 b = texture(texture0, fragTexCoord - step * float(i));
                float wa = w * clamp(a.a * inverse, 0.0, 1.0);
                float wb = w * clamp(b.a * inverse, 0.0, 1.0);
                sum += a.rgb * wa + b.rgb * wb;
                total += wa + wb;
            }
            vec3 blurred = sum / total;
        #if defined(MIX_BOX)
            blurred = mix(texture(_BoxTex, fragTexCoord).rgb, blurred, centre.a);
        #elif defined(PREMULTIPLY)
            blurred *= centre.a;
        #endif
            finalColor = vec4(blurred, centre.a);
        }
        """;

    // The camera picture's one full-size pass, each step switched by its keyword: FXAA-style edge smoothing, what
    // the small passes left (PACKED: a colour added over the picture, which is kept as far as alpha leaves it:
    // depth of field's blurred image times its circle of confusion and bloom's glow arrive together, one read
    // instead of two), depth of field's own circle of confusion (DOF: the picture's alpha; where the pixel's is
    // smaller than its small texel's, a thin post in focus before a blurred background, that share of the picture
    // stays and only that share of the added colour comes; DOF_VISUALIZE shows the circle instead, red blurred, green sharp), a glow
    // of its own (BLOOM, when bloom's size differs), and the colour-correction lookup. With GHOST the afterimage
    // is laid over the picture first, as its own pass would (a full-size pass fewer). Small images are read
    // scaled up through bilinear taps.
    private const string POST_FS = "#version 330\n" + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _RgbTex;
        uniform sampler2D _PostTex;
        uniform sampler2D _BloomTex;
        uniform sampler2D _GhostMap;
        uniform vec4 _TexelSize;
        uniform float _Saturation;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 picture = texture(texture0, uv);
            vec3 color = picture.rgb;
        #ifdef FXAA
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
        #endif
        #ifdef GHOST
            vec4 ghost = texture(_GhostMap, uv);
            color = mix(color, ghost.rgb, ghost.a * 0.6);
        #endif
        #ifdef PACKED
            vec4 post = texture(_PostTex, uv);
        #ifdef DOF
            float coc = picture.a;
            float share = post.a > coc ? coc / post.a : 1.0;
            vec3 sharp = color;
            color = color * (1.0 - min(coc, post.a)) + post.rgb * share;
        #ifdef DOF_VISUALIZE
            color = mix(vec3(0.0, 1.0, 0.0), vec3(1.0, 0.0, 0.0), coc) * (0.5 + 0.5 * luma(sharp));
        #endif
        #else
            color = color * (1.0 - post.a) + post.rgb;
        #endif
        #endif
        #ifdef BLOOM
            color += texture(_BloomTex, uv).rgb;
        #endif
        #ifdef COLOR_CORRECTION
            vec3 c = clamp(color, 0.0, 1.0);
            color = vec3(texture(_RgbTex, vec2(c.r, 0.125)).r, texture(_RgbTex, vec2(c.g, 0.375)).g,
                texture(_RgbTex, vec2(c.b, 0.625)).b);
            color = mix(vec3(luma(color)), color, _Saturation);
        #endif
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Vertex and fragment source and the sampler names, in texture-unit order from unit 1 (unit 0 is the
    /// main texture, "_MainTex"); a variant's keywords are defined at the top of both sources.</summary>
    internal static (string Vertex, string Fragment, string[] Samplers)? Find(string name)
    {
        int hash = name.IndexOf('#');
        if (hash < 0)
            return FindBase(name);
        if (FindBase(name[..hash]) is not var (vs, fs, samplers))
            return null;
        var defines = new System.Text.StringBuilder();
        foreach (string keyword in name[(hash + 1)..].Split('#'))
        {
            // Only plain identifiers: the name goes into the source text.
            if (keyword.Length == 0 || !keyword.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') || char.IsAsciiDigit(keyword[0]))
                return null;
            defines.Append("#define ").Append(keyword).Append('\n');
        }
        return (WithDefines(vs, defines.ToString()), WithDefines(fs, defines.ToString()), samplers);
    }

    /// <summary>The variant of <paramref name="name"/> with the keywords defined (made once by its user: the name
    /// is a new string).</summary>
    public static string Variant(string name, params string[] keywords) =>
        keywords.Length == 0 ? name : name + "#" + string.Join('#', keywords);

    // After the "#version" line, which must stay first.
    private static string WithDefines(string source, string defines)
    {
        int line = source.IndexOf('\n') + 1;
        return source[..line] + defines + source[line..];
    }

    private static (string Vertex, string Fragment, string[] Samplers)? FindBase(string name) => name switch
    {
        LIT => (LIT_VS, LIT_FS, ["_shadowMap"]),
        UNLIT => (MESH_VS, UNLIT_FS, []),
        PLAYER => (LIT_VS, PLAYER_FS, ["_DetailMap", "_shadowMap"]),
        SHADOW_RENDER => (SHADOW_VS, SHADOW_RENDER_FS, []),
        GHOST_REPLACE => (MESH_VS, GHOST_REPLACE_FS, []),
        MERGE_TEXTURE => (QUAD_VS, MERGE_FS, []),
        COPY => (QUAD_VS, COPY_FS, []),
        SHADOW_BLUR => (QUAD_VS, SHADOW_BLUR_FS, []),
        GHOST_MIX => (QUAD_VS, GHOST_MIX_FS, ["_PrevTex", "_LastTex"]),
        GHOST => (QUAD_VS, GHOST_FS, ["_GhostMap"]),
        POST_EFFECTS => (QUAD_VS, POST_FS, ["_RgbTex", "_PostTex", "_BloomTex", "_GhostMap"]),
        POST_BRIGHT => (QUAD_VS, BRIGHT_FS, ["_DofTex"]),
        POST_BLUR => (QUAD_VS, BLUR_FS, ["_BoxTex"]),
        POST_DOF_DOWN => (QUAD_VS, DOF_DOWN_FS, []),
        POST_DOF_BLUR => (QUAD_VS, DOF_BLUR_FS, ["_BoxTex"]),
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
    // The scene's values; a flow with statics of its own (a headless host in a test) sets and reads its own.
    private static readonly FlowStatic<Values> VALUES = new(new(), static _ => new());

    // Concrete dictionaries: walking them each frame must not box an enumerator.
    internal static Dictionary<string, float> Floats => VALUES.Value.Floats;

    internal static Dictionary<string, Vector4> Vectors => VALUES.Value.Vectors;

    internal static Dictionary<string, Matrix4x4> Matrices => VALUES.Value.Matrices;

    // Texture2D or RenderTexture.
    private static Dictionary<string, object> Textures => VALUES.Value.Textures;

    private sealed class Values
    {
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Matrix4x4> Matrices = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Textures = new(StringComparer.Ordinal);
    }

    public static void SetFloat(string name, float value) => Floats[name] = value;

    public static float GetFloat(string name) => Floats.GetValueOrDefault(name);

    public static void SetVector(string name, Vector4 value) => Vectors[name] = value;

    public static Vector4 GetVector(string name) => Vectors.GetValueOrDefault(name);

    public static void SetColor(string name, Vector4 value) => Vectors[name] = value;

    /// <summary>A matrix in System.Numerics' row-vector form; shaders see it as column-vector GLSL expects.</summary>
    public static void SetMatrix(string name, Matrix4x4 value) => Matrices[name] = value;

    public static Matrix4x4 GetMatrix(string name) => Matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    public static void SetTexture(string name, Texture2D? texture)
    {
        if (texture == null) Textures.Remove(name);
        else Textures[name] = texture;
    }

    public static void SetTexture(string name, RenderTexture? texture)
    {
        if (texture == null) Textures.Remove(name);
        else Textures[name] = texture;
    }

    public static bool HasTexture(string name) => Textures.ContainsKey(name);

    internal static bool TryGetTexture(string name, out Raylib_cs.Texture2D texture)
    {
        switch (Textures.GetValueOrDefault(name))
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
        Floats.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
    }
}
