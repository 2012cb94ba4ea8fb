using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>The GLSL of the built-in surfaces, the effects and the post-processing passes.</summary>
internal static class BuiltinShaders
{
    public static Dictionary<string, Shader> Make()
    {
        var lit = new Shader(Shader.LitName, null, LitFragment, new[]
        {
            ShaderProperty.ColorValue("_Color", Color.white),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Float("_Metallic", 0f, 0f, 1f),
            ShaderProperty.Float("_Smoothness", 0.2f, 0f, 1f),
            ShaderProperty.ColorValue("_EmissionColor", Color.black),
        }, new[] { Material.EmissionKeyword });

        var unlit = new Shader(Shader.UnlitName, null, UnlitFragment, new[]
        {
            ShaderProperty.ColorValue("_Color", Color.white),
            ShaderProperty.Texture("_MainTex"),
        });

        var paint = new Shader(Shader.CarPaintName, null, PaintFragment, new[]
        {
            ShaderProperty.ColorValue("_Color", new Color(0.8f, 0.1f, 0.1f, 1f)),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.ColorValue("_TintColor", Color.white),
            ShaderProperty.Float("_Metallic", 0.5f, 0f, 1f),
            ShaderProperty.Float("_Smoothness", 0.6f, 0f, 1f),
            ShaderProperty.Float("_ClearCoat", 0.5f, 0f, 1f),
            ShaderProperty.Float("_ClearCoatSmoothness", 0.8f, 0f, 1f),
            ShaderProperty.Float("_FresnelPower", 3f, 0.01f, 16f),
            ShaderProperty.Texture("_StickerTex", "clear"),
            ShaderProperty.ColorValue("_EmissionColor", Color.black),
        }, new[] { Material.EmissionKeyword });

        return new Dictionary<string, Shader>(StringComparer.Ordinal)
        {
            [lit.name] = lit,
            ["Standard"] = lit,
            [unlit.name] = unlit,
            ["Unlit"] = unlit,
            [paint.name] = paint,
        };
    }

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Colour grading and the vignette, shared by the final pass and, when they are the only effects, the
    /// surfaces themselves (then no full-screen pass is drawn at all).</summary>
    private const string GradeCommon = """
        uniform vec4 _Grade;       // exposure multiplier, saturation, contrast, on
        uniform vec3 _Balance;     // white balance times the colour filter
        uniform float _HueShift;   // radians
        uniform vec4 _Vignette;    // intensity, smoothness, roundness, on
        uniform vec2 _VignetteCenter;
        uniform vec3 _VignetteColor;
        uniform float _VignetteRounded;
        uniform float _Aspect;

        vec3 hueRotate(vec3 c, float a)
        {
            const vec3 k = vec3(0.57735);
            float ca = cos(a);
            return c * ca + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - ca);
        }

        vec3 gradeColor(vec3 c)
        {
            if (_Grade.w < 0.5) return c;
            c *= _Grade.x * _Balance;
            if (_HueShift != 0.0) c = hueRotate(c, _HueShift);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, _Grade.y);
            return (c - 0.5) * _Grade.z + 0.5;
        }

        vec3 vignetteColor(vec3 c, vec2 uv)
        {
            if (_Vignette.w < 0.5) return c;
            vec2 d = abs(uv - _VignetteCenter) * _Vignette.x;
            d.x *= mix(1.0, _Aspect, _VignetteRounded);
            d = clamp(d, 0.0, 1.0);
            if (_Vignette.z != 1.0) d = pow(d, vec2(_Vignette.z));
            float f = clamp(1.0 - dot(d, d), 0.0, 1.0);
            if (_Vignette.y != 1.0) f = pow(f, _Vignette.y);
            return mix(_VignetteColor, c, f);
        }
        """;

    /// <summary>Scene uniforms and helpers shared by the surface fragments.</summary>
    private const string SceneCommon = GradeCommon + """
        uniform vec3 _CameraPosition;
        uniform vec3 _SunDirection;    // unit length
        uniform vec3 _SunColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientGround;
        uniform vec3 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _Fade;        // start, end: the last stretch before the far plane fades into the background
        uniform vec3 _FadeColor;
        uniform float _Time;

        vec3 surfaceNormal(vec3 n)
        {
            if (dot(n, n) < 1e-8) n = vec3(0.0, 1.0, 0.0);
            n = normalize(n);
            // The game's fronts wind clockwise on screen, so GL calls them back faces.
            return gl_FrontFacing ? -n : n;
        }

        vec3 ambientFor(vec3 n) { return mix(_AmbientGround, _AmbientSky, n.y * 0.5 + 0.5); }

        vec3 skyFor(vec3 r)
        {
            vec3 horizon = _AmbientSky * 1.3 + vec3(0.12);
            vec3 zenith = _AmbientSky * 0.9;
            vec3 sky = mix(horizon, zenith, clamp(r.y, 0.0, 1.0));
            return mix(_AmbientGround * 1.1 + vec3(0.04), sky, smoothstep(-0.15, 0.05, r.y));
        }

        vec3 applyFog(vec3 c, vec3 p)
        {
            float d = length(p - _CameraPosition);
            // the fog's mode is the program's (KH_FOG: 0 none, 1 linear, 2 exponential, 3 squared), so a pixel
            // only pays for the one it uses
        #if KH_FOG == 1
            c = mix(_FogColor, c, clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-4), 0.0, 1.0));
        #elif KH_FOG == 2
            c = mix(_FogColor, c, exp(-_FogParams.y * d));
        #elif KH_FOG == 3
            float e = _FogParams.y * d;
            c = mix(_FogColor, c, exp(-e * e));
        #endif
            if (_Fade.y > 0.0) c = mix(c, _FadeColor, clamp((d - _Fade.x) / max(_Fade.y - _Fade.x, 1e-4), 0.0, 1.0));
            return c;
        }

        // Fog, then the grading and vignette when the surfaces do them (KH_GRADE): the picture's last touches.
        uniform vec3 _Screen;      // width, height, on
        vec3 finish(vec3 c, vec3 p)
        {
            c = applyFog(c, p);
        #ifdef KH_GRADE
            c = clamp(vignetteColor(gradeColor(c), gl_FragCoord.xy / _Screen.xy), 0.0, 1.0);
        #endif
            return c;
        }
        """;

    private const string SurfaceInputs = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform sampler2D texture0;
        // without a texture (KH_ON_MainTex undefined) the fetch is left out: white
        #ifdef KH_ON_MainTex
        vec4 mainTexture(vec2 uv) { return texture(texture0, uv); }
        #else
        vec4 mainTexture(vec2 uv) { return vec4(1.0); }
        #endif
        uniform vec4 _Color;
        """;

    public const string LitFragment = SurfaceInputs + SceneCommon + """
        uniform float _Metallic;
        uniform float _Smoothness;
        uniform vec4 _EmissionColor;
        void main()
        {
            vec4 albedo = mainTexture(fragTexCoord) * _Color * fragColor;
            vec3 n = surfaceNormal(fragNormal);
            vec3 l = -_SunDirection; // normalized by the renderer
            vec3 v = normalize(_CameraPosition - fragPosition);
            vec3 h = normalize(l + v);
            float ndl = max(dot(n, l), 0.0);
            float shininess = exp2(10.0 * _Smoothness + 1.0);
            float specular = pow(max(dot(n, h), 0.0), shininess) * _Smoothness * ndl;
            vec3 diffuse = albedo.rgb * (1.0 - 0.8 * _Metallic);
            vec3 specColor = mix(vec3(0.04), albedo.rgb, _Metallic);
            vec3 c = diffuse * (ambientFor(n) + _SunColor * ndl) + specColor * specular * _SunColor;
            if (_Metallic > 0.0) c += specColor * skyFor(reflect(-v, n)) * _Metallic * _Smoothness * 0.5;
        #ifdef KH_KW_EMISSION
            vec3 e = _EmissionColor.rgb;
            if (dot(e, e) < 1e-6) e = albedo.rgb;
            c += e;
        #endif
            finalColor = vec4(finish(c, fragPosition), albedo.a);
        }
        """;

    public const string UnlitFragment = SurfaceInputs + SceneCommon + """
        void main()
        {
            vec4 albedo = mainTexture(fragTexCoord) * _Color * fragColor;
            finalColor = vec4(finish(albedo.rgb, fragPosition), albedo.a);
        }
        """;

    public const string PaintFragment = SurfaceInputs + SceneCommon + """
        uniform vec4 _TintColor;
        uniform float _Metallic;
        uniform float _Smoothness;
        uniform float _ClearCoat;
        uniform float _ClearCoatSmoothness;
        uniform float _FresnelPower;
        uniform sampler2D _StickerTex;
        uniform vec4 _EmissionColor;
        void main()
        {
        #ifdef KH_ON_StickerTex
            vec4 sticker = texture(_StickerTex, fragTexCoord);
        #else
            vec4 sticker = vec4(0.0);
        #endif
            float stickerMask = sticker.a * _TintColor.a;
            vec3 paint = (mainTexture(fragTexCoord) * _Color * fragColor).rgb;
            vec3 base = mix(paint, sticker.rgb * _TintColor.rgb, stickerMask);
            float metal = _Metallic * (1.0 - 0.7 * stickerMask);

            vec3 n = surfaceNormal(fragNormal);
            vec3 l = -_SunDirection; // normalized by the renderer
            vec3 v = normalize(_CameraPosition - fragPosition);
            vec3 h = normalize(l + v);
            vec3 r = reflect(-v, n);
            float ndl = max(dot(n, l), 0.0);
            float ndh = max(dot(n, h), 0.0);
            float ndv = max(dot(n, v), 0.0);
            vec3 env = skyFor(r);

            // Base layer: diffuse paint, and metal flakes that mirror the sky in the paint's colour.
            vec3 f0 = mix(vec3(0.04), base, metal);
            float baseShine = exp2(11.0 * _Smoothness + 1.0);
            float baseSpec = pow(ndh, baseShine) * (baseShine + 2.0) / 8.0 * ndl;
            vec3 c = base * (1.0 - 0.55 * metal) * (ambientFor(n) + _SunColor * ndl);
            float flakes = pow(ndh, 8.0 + 24.0 * _Smoothness) * ndl * metal;
            c += base * _SunColor * flakes * 0.8;
            c += f0 * (env * (0.25 + 0.75 * _Smoothness) + _SunColor * baseSpec * 0.25);

            // Clear coat: a colourless varnish whose reflection grows towards grazing angles.
            float fresnel = pow(1.0 - ndv, max(_FresnelPower, 0.01));
            float coat = _ClearCoat * (0.04 + 0.96 * fresnel);
            float coatShine = exp2(12.0 * _ClearCoatSmoothness + 2.0);
            float coatSpec = pow(ndh, coatShine) * (coatShine + 2.0) / 8.0 * ndl;
            c = c * (1.0 - coat) + coat * env * (0.3 + 0.7 * _ClearCoatSmoothness);
            c += _ClearCoat * _SunColor * coatSpec * 0.04;

        #ifdef KH_KW_EMISSION
            c += _EmissionColor.rgb;
        #endif
            finalColor = vec4(finish(c, fragPosition), 1.0);
        }
        """;

    /// <summary>The vertex program of everything drawn through the immediate batch (effects, passes).</summary>
    public const string BatchVertex = """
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

    /// <summary>A soft round sprite; the texture coordinates span the quad.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float a = clamp(1.0 - dot(d, d), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a);
        }
        """;

    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 _Threshold; // threshold, knee
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float br = max(c.r, max(c.g, c.b));
            float knee = max(_Threshold.y, 1e-4);
            float soft = clamp(br - _Threshold.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-5);
            float contribution = max(soft, br - _Threshold.x) / max(br, 1e-5);
            finalColor = vec4(c * contribution, 1.0);
        }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 _Step;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + _Step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - _Step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + _Step * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - _Step * 3.230769).rgb * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Every full-screen effect in one pass, each switched by its uniforms.</summary>
    /// <summary>The final pass with the given effects' code in (the others are left out).</summary>
    public static string FinalWith(bool lens, bool chroma, bool bloom, bool motion)
    {
        var defines = (lens ? "#define KH_LENS 1\n" : "") + (chroma ? "#define KH_CHROMA 1\n" : "") +
                      (bloom ? "#define KH_BLOOM 1\n" : "") + (motion ? "#define KH_MOTION 1\n" : "");
        const string version = "#version 330\n";
        return version + defines + FinalFragment[version.Length..];
    }

    public const string FinalFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _BloomTex;
        uniform sampler2D _HistoryTex;
        uniform vec4 _Lens;        // strength, x share, y share, scale
        uniform vec2 _LensCenter;
        uniform float _Chroma;
        uniform vec4 _Bloom;       // intensity, on
        uniform vec3 _BloomColor;
        uniform float _MotionBlend;
        """ + GradeCommon + """
        // The effects in use are the program's (KH_LENS, KH_CHROMA, KH_BLOOM, KH_MOTION), so a pixel only pays
        // for those, on a CPU renderer too.
        vec2 distort(vec2 uv)
        {
        #ifdef KH_LENS
            vec2 centre = vec2(0.5) + _LensCenter * 0.5;
            vec2 c = (uv - centre) / max(_Lens.w, 0.01);
            vec2 s = c * vec2(_Lens.y, _Lens.z) * vec2(_Aspect, 1.0);
            float r2 = dot(s, s);
            return centre + c * (1.0 + _Lens.x * r2);
        #else
            return uv;
        #endif
        }

        void main()
        {
            vec2 uv = distort(fragTexCoord);
        #ifdef KH_CHROMA
            vec2 shift = (uv - 0.5) * _Chroma * 0.03;
            vec3 c = vec3(texture(texture0, uv - shift).r, texture(texture0, uv).g, texture(texture0, uv + shift).b);
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
        #ifdef KH_BLOOM
            c += texture(_BloomTex, uv).rgb * _Bloom.x * _BloomColor;
        #endif
            c = clamp(vignetteColor(gradeColor(c), fragTexCoord), 0.0, 1.0);
        #ifdef KH_MOTION
            c = mix(c, texture(_HistoryTex, fragTexCoord).rgb, _MotionBlend);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The sky's colour where nothing was drawn (depth still at the far plane), graded and vignetted when
    /// the surfaces do the grading: a full-screen quad at the far plane.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform vec3 _SkyColor;
        uniform vec3 _Screen;
        """ + GradeCommon + """
        void main()
        {
            finalColor = vec4(clamp(vignetteColor(gradeColor(_SkyColor), gl_FragCoord.xy / _Screen.xy), 0.0, 1.0), 1.0);
        }
        """;
}
