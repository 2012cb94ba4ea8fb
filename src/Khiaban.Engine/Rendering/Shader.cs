using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// A surface program: GLSL 330 source, the properties it reads and the keywords it knows. The
/// renderer compiles it when a window exists; one that fails to compile is logged once and its
/// materials are drawn with the lit shader instead.
/// <para>
/// What a shader can read: the attributes <c>vertexPosition</c>, <c>vertexNormal</c>,
/// <c>vertexTexCoord</c>, <c>vertexColor</c>; the uniforms <c>mvp</c>, <c>matModel</c>,
/// <c>matNormal</c>; <c>texture0</c> (the "_MainTex" property) and <c>_Color</c>; every property as a
/// uniform of its own name (float, vec4 for a colour, sampler2D for a texture); every keyword as a
/// float uniform of its name that is 1 when the keyword is on; and the scene's <c>_Time</c>,
/// <c>_CameraPosition</c>, <c>_SunDirection</c> (where sunlight travels), <c>_SunColor</c>,
/// <c>_AmbientSky</c>, <c>_AmbientGround</c>, <c>_FogColor</c>, <c>_FogParams</c> (mode 0 none, 1
/// linear, 2 exponential, 3 squared exponential; density; start; end). Faces whose corners run
/// (b − a) × (c − a) towards the viewer are the fronts.
/// </para>
/// </summary>
public sealed class Shader
{
    /// <summary>The standard surface: one sun, sky and ground ambient, fog, "_EMISSION" for lamps.</summary>
    public const string LitName = "Khiaban/Lit";
    public const string UnlitName = "Khiaban/Unlit";

    /// <summary>Car paint: metallic flakes, smoothness, a clear coat, a fresnel rim and a tinted sticker.</summary>
    public const string CarPaintName = "Khiaban/CarPaint";

    private static readonly Lazy<Dictionary<string, Shader>> Builtins = new(BuiltinShaders.Make);

    private readonly Dictionary<string, ShaderProperty> _byName = new(StringComparer.Ordinal);

    public string name { get; }
    public IReadOnlyList<ShaderProperty> properties { get; }
    public IReadOnlyList<string> keywords { get; }

    /// <summary>How its materials blend unless a material says otherwise.</summary>
    public MaterialBlend blend { get; }

    /// <summary>Null means the standard vertex program.</summary>
    public string? vertexSource { get; }
    public string fragmentSource { get; }

    public Shader(string name, string? vertexSource, string fragmentSource, IEnumerable<ShaderProperty>? properties = null,
        IEnumerable<string>? keywords = null, MaterialBlend blend = MaterialBlend.Opaque)
    {
        this.name = string.IsNullOrWhiteSpace(name) ? "Unnamed" : name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource ?? "";
        var list = new List<ShaderProperty>();
        foreach (var p in properties ?? Array.Empty<ShaderProperty>())
        {
            if (!_byName.TryAdd(p.name, p))
            {
                Log.Warning($"shader '{this.name}': property {p.name} is declared twice; the first one counts");
                continue;
            }
            list.Add(p);
        }
        this.properties = list;
        this.keywords = (keywords ?? Array.Empty<string>()).Distinct(StringComparer.Ordinal).ToArray();
        this.blend = blend;
    }

    /// <summary>A built-in shader by name ("Khiaban/Lit", "Khiaban/Unlit", "Khiaban/CarPaint"; also
    /// "Standard" for the lit one). An unknown name logs a warning and gives the lit shader.</summary>
    public static Shader Find(string name)
    {
        if (name is not null && Builtins.Value.TryGetValue(name, out var s)) return s;
        Log.Warning($"there is no shader '{name}'; the lit shader is used instead");
        return Builtins.Value[LitName];
    }

    public static Shader lit => Builtins.Value[LitName];
    public static Shader unlit => Builtins.Value[UnlitName];
    public static Shader carPaint => Builtins.Value[CarPaintName];

    public bool HasProperty(string propertyName) => propertyName is not null && _byName.ContainsKey(propertyName);

    public ShaderProperty? GetProperty(string propertyName) =>
        propertyName is not null && _byName.TryGetValue(propertyName, out var p) ? p : null;

    internal Color DefaultColor(string propertyName) =>
        GetProperty(propertyName) is { type: ShaderPropertyType.Color } p ? p.defaultColor : Color.white;

    internal float DefaultFloat(string propertyName) =>
        GetProperty(propertyName) is { type: ShaderPropertyType.Float } p ? p.defaultFloat : 0f;

    public override string ToString() => name;
}
