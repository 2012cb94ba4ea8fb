using System.Numerics;
using Khiaban.Engine.Platform;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    private const int MaxMaps = 12;

    /// <summary>A compiled surface shader (one of its variants), the raylib material used to draw with it, and its
    /// uniform places.</summary>
    private sealed class GpuShader
    {
        public required Shader source;
        public int variant;
        public RShader shader;
        public RMaterial material;
        public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
        public (ShaderProperty property, int slot)[] textures = Array.Empty<(ShaderProperty, int)>();
        public int sceneStamp = -1;
        public bool owned;
    }

    private readonly Dictionary<Shader, Dictionary<int, GpuShader>> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Shader> _failed = new(ReferenceEqualityComparer.Instance);
    private Vector3 _sunDirection, _sunColor, _ambientSky, _ambientGround, _fogColor, _cameraPosition, _fadeColor;
    private Vector4 _fogParams, _fade;
    private float _time;
    private int _passNumber;
    private int _sceneVariant;

    /// <summary>The program that draws <paramref name="material"/> in this view. A shader whose source tests the
    /// <c>KH_</c> macros is compiled once per set of them in use: <c>KH_FOG</c> (the fog's mode), <c>KH_GRADE</c>
    /// (the surfaces grade this view), <c>KH_ON_name</c> for each texture the material has, <c>KH_KW_name</c> for
    /// each keyword it has on. On a CPU renderer a branch on a uniform still runs both sides for every pixel, so
    /// the features a draw does not use are left out of its program instead.</summary>
    private GpuShader ShaderFor(Shader source, Material material)
    {
        int variant = Variant(source, material);
        if (!_shaders.TryGetValue(source, out var variants)) _shaders[source] = variants = new Dictionary<int, GpuShader>();
        if (variants.TryGetValue(variant, out var gs)) return gs;
        gs = Compile(source, variant, material);
        variants[variant] = gs;
        return gs;
    }

    private static bool HasVariants(Shader source) => source.fragmentSource.Contains("KH_", StringComparison.Ordinal);

    /// <summary>Bits 0-1 the fog's mode, bit 2 grading in the surfaces, then one bit per texture property (in order)
    /// the material fills, then one per keyword it has on.</summary>
    internal int Variant(Shader source, Material material)
    {
        if (!HasVariants(source)) return 0;
        int variant = _sceneVariant, bit = 3;
        foreach (var p in source.properties)
        {
            if (p.type != ShaderPropertyType.Texture) continue;
            if (bit < 31 && material.GetTexture(p.name) is not null) variant |= 1 << bit;
            bit++;
        }
        foreach (var kw in source.keywords)
        {
            if (bit < 31 && material.IsKeywordEnabled(kw)) variant |= 1 << bit;
            bit++;
        }
        return variant;
    }

    /// <summary>The <c>#define</c> lines of a variant, put after the source's <c>#version</c> line.</summary>
    internal static string WithVariant(Shader source, int variant)
    {
        var text = source.fragmentSource;
        if (!HasVariants(source)) return text;
        var defines = new System.Text.StringBuilder();
        defines.Append("#define KH_FOG ").Append(variant & 3).Append('\n');
        if ((variant & 4) != 0) defines.Append("#define KH_GRADE 1\n");
        int bit = 3;
        foreach (var p in source.properties)
        {
            if (p.type != ShaderPropertyType.Texture) continue;
            if (bit < 31 && (variant & (1 << bit)) != 0) defines.Append("#define KH_ON").Append(p.name).Append(" 1\n");
            bit++;
        }
        foreach (var kw in source.keywords)
        {
            if (bit < 31 && (variant & (1 << bit)) != 0) defines.Append("#define KH_KW").Append(kw).Append(" 1\n");
            bit++;
        }
        if (!text.TrimStart().StartsWith("#version", StringComparison.Ordinal)) return defines + text;
        int end = text.IndexOf('\n', text.IndexOf("#version", StringComparison.Ordinal));
        return end < 0 ? text + "\n" + defines : text[..(end + 1)] + defines + text[(end + 1)..];
    }

    private GpuShader Compile(Shader source, int variant, Material material)
    {
        var messages = new List<string>();
        RShader shader;
        using (RaylibLog.Capture(messages))
            shader = Raylib.LoadShaderFromMemory(source.vertexSource ?? BuiltinShaders.SurfaceVertex, WithVariant(source, variant));

        bool broken = !Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault() ||
                      messages.Exists(m => m.Contains("Failed to compile", StringComparison.OrdinalIgnoreCase) ||
                                           m.Contains("Failed to link", StringComparison.OrdinalIgnoreCase) ||
                                           m.Contains("Failed to load custom shader", StringComparison.OrdinalIgnoreCase));
        if (broken)
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            if (_failed.Add(source))
            {
                string detail = messages.Count > 0 ? ": " + string.Join(" | ", messages.Select(m => m.Replace('\n', ' '))) : "";
                Log.Error($"shader '{source.name}' did not compile; its materials are drawn with the lit shader{detail}");
            }
            if (!ReferenceEquals(source, Shader.lit)) return ShaderFor(Shader.lit, material);
            shader = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)null); // raylib's own default shader
        }

        var gs = new GpuShader { source = source, variant = variant, shader = shader, owned = !broken };
        // Texture properties: "_MainTex" is texture0 (map 0); the others take maps 1, 2, ... in order.
        var slots = new List<(ShaderProperty, int)>();
        int next = 1;
        foreach (var p in source.properties)
        {
            if (p.type != ShaderPropertyType.Texture) continue;
            int slot = p.name == Material.MainTextureProperty ? 0 : next++;
            if (slot >= MaxMaps) { Log.Warning($"shader '{source.name}': more textures than {MaxMaps}; {p.name} is not bound"); continue; }
            if (slot > 0) shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = Raylib.GetShaderLocation(shader, p.name);
            slots.Add((p, slot));
        }
        gs.textures = slots.ToArray();
        gs.material = new RMaterial
        {
            Shader = shader,
            Maps = (MaterialMap*)Raylib.MemAlloc((uint)(sizeof(MaterialMap) * MaxMaps)),
        };
        for (int i = 0; i < MaxMaps; i++) gs.material.Maps[i] = new MaterialMap { Color = new Raylib_cs.Color(255, 255, 255, 255) };
        return gs;
    }

    private int Location(GpuShader gs, string name)
    {
        if (!gs.locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(gs.shader, name);
            gs.locations[name] = loc;
        }
        return loc;
    }

    /// <summary>The frame's light, fog, camera and clock, set on each shader the first time it draws in the frame.</summary>
    private void BeginSceneUniforms(RenderWorld world, FrameList frame)
    {
        var env = world.environment;
        var sun = world.sun;
        if (sun is not null)
        {
            _sunDirection = Vector3.Normalize(sun.transform.forward);
            _sunColor = Rgb(sun.color) * MathF.Max(0f, sun.intensity);
        }
        else
        {
            _sunDirection = env.defaultSunDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(env.defaultSunDirection) : -Vector3.UnitY;
            _sunColor = Rgb(env.defaultSunColor) * MathF.Max(0f, env.defaultSunIntensity);
        }
        _ambientSky = Rgb(env.ambientSkyColor);
        _ambientGround = Rgb(env.ambientGroundColor);
        _fogColor = Rgb(env.fogColor);
        _fogParams = env.fog
            ? new Vector4((int)env.fogMode, MathF.Max(0f, env.fogDensity), frame.fogStart, frame.fogEnd)
            : Vector4.Zero;
        _fade = new Vector4(frame.fadeStart, frame.fadeEnd, 0f, 0f);
        _fadeColor = Rgb(frame.background);
        _cameraPosition = frame.cameraPosition;
        // the screen's view grades itself when grading and the vignette are the only effects; views into textures never
        _gradeThisView = _surfaceGrading && frame.camera.targetTexture is null;
        _sceneVariant = (env.fog ? Math.Clamp((int)env.fogMode, 0, 3) : 0) | (_gradeThisView ? 4 : 0);
        _passNumber++; // each view (a minimap, then the screen) sets its camera on every shader again
        _time = (float)world.device.time.time;
    }

    private void ApplyScene(GpuShader gs)
    {
        if (gs.sceneStamp == _passNumber) return;
        gs.sceneStamp = _passNumber;
        SetVec3(gs, "_SunDirection", _sunDirection);
        SetVec3(gs, "_SunColor", _sunColor);
        SetVec3(gs, "_AmbientSky", _ambientSky);
        SetVec3(gs, "_AmbientGround", _ambientGround);
        SetVec3(gs, "_FogColor", _fogColor);
        SetVec3(gs, "_CameraPosition", _cameraPosition);
        int loc = Location(gs, "_FogParams");
        if (loc >= 0) { var v = _fogParams; Raylib.SetShaderValue(gs.shader, loc, &v, ShaderUniformDataType.Vec4); }
        SetVec3(gs, "_FadeColor", _fadeColor);
        loc = Location(gs, "_Fade");
        if (loc >= 0) { var v = _fade; Raylib.SetShaderValue(gs.shader, loc, &v, ShaderUniformDataType.Vec4); }
        SetFloat(gs, "_Time", _time);
        if (_gradeThisView)
        {
            SetVec3(gs, "_Screen", new Vector3(_grade.width, _grade.height, 1f));
            _grade.Apply(gs.shader, n => Location(gs, n));
        }
        else SetVec3(gs, "_Screen", Vector3.Zero);
    }

    /// <summary>Puts a material's values into its shader's uniforms and maps.</summary>
    private void ApplyMaterial(GpuShader gs, Material material)
    {
        ApplyScene(gs);
        var source = gs.source;
        var c = material.color;
        int colorLoc = Location(gs, Material.ColorProperty);
        if (colorLoc >= 0) { var v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(gs.shader, colorLoc, &v, ShaderUniformDataType.Vec4); }
        foreach (var p in source.properties)
        {
            switch (p.type)
            {
                case ShaderPropertyType.Float:
                    SetFloat(gs, p.name, material.GetFloat(p.name));
                    break;
                case ShaderPropertyType.Color when p.name != Material.ColorProperty:
                    int loc = Location(gs, p.name);
                    if (loc < 0) break;
                    var col = material.GetColor(p.name);
                    var v = new Vector4(col.r, col.g, col.b, col.a);
                    Raylib.SetShaderValue(gs.shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        foreach (var kw in source.keywords) SetFloat(gs, kw, material.IsKeywordEnabled(kw) ? 1f : 0f);

        gs.material.Maps[0].Texture = DefaultWhite();
        foreach (var (p, slot) in gs.textures)
        {
            var tex = material.GetTexture(p.name);
            gs.material.Maps[slot].Texture = tex is not null ? TextureFor(tex) : DefaultTexture(p.defaultTexture);
            // the built-in surfaces skip the texture fetch of a texture that is not there ("_MainTexOn" = 0)
            SetFloat(gs, OnName(p.name), tex is not null ? 1f : 0f);
        }
    }

    private static readonly Dictionary<string, string> _onNames = new(StringComparer.Ordinal);

    private static string OnName(string texture)
    {
        if (!_onNames.TryGetValue(texture, out var name)) _onNames[texture] = name = texture + "On";
        return name;
    }

    private void SetFloat(GpuShader gs, string name, float value)
    {
        int loc = Location(gs, name);
        if (loc >= 0) Raylib.SetShaderValue(gs.shader, loc, &value, ShaderUniformDataType.Float);
    }

    private void SetVec3(GpuShader gs, string name, Vector3 value)
    {
        int loc = Location(gs, name);
        if (loc >= 0) Raylib.SetShaderValue(gs.shader, loc, &value, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private void UnloadShaders()
    {
        foreach (var gs in _shaders.Values.SelectMany(v => v.Values).Distinct())
        {
            Raylib.MemFree(gs.material.Maps);
            if (gs.owned) Raylib.UnloadShader(gs.shader);
        }
        _shaders.Clear();
        UnloadEffectShaders();
    }
}
