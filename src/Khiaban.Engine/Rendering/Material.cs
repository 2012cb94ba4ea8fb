using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// How a surface looks: a shader, its main colour ("_Color") and texture ("_MainTex"), named
/// colour, float and texture properties and keywords ("_EMISSION" lights a lamp). A material is a
/// shared asset: every renderer that holds it shows a change at once; copy it with
/// <c>new Material(other)</c> to change one object only. Reading a property that was never set gives
/// the shader's default (white, 0, none).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorProperty = "_EmissionColor";

    private Shader _shader;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private MaterialBlend? _blend;
    private static int _ids;

    /// <summary>A number of its own, to group draws of one material together.</summary>
    internal readonly int id = Interlocked.Increment(ref _ids);

    public string name;

    /// <summary>Draw both sides of each triangle (leaves, flags, thin panels).</summary>
    public bool doubleSided;

    public Material(Shader shader, string name = "Material")
    {
        _shader = shader ?? Shader.lit;
        this.name = name;
    }

    /// <summary>A lit material of one colour.</summary>
    public Material(Color color, string name = "Material") : this(Shader.lit, name) => this.color = color;

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        doubleSided = source.doubleSided;
        _blend = source._blend;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            if (value is null) { Log.Warning($"material '{name}': a material needs a shader; it keeps '{_shader.name}'"); return; }
            _shader = value;
        }
    }

    /// <summary>Opaque, transparent or additive; the shader's choice unless set here.</summary>
    public MaterialBlend blend
    {
        get => _blend ?? _shader.blend;
        set => _blend = value;
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string propertyName) =>
        propertyName is not null &&
        (_shader.HasProperty(propertyName) || _floats.ContainsKey(propertyName) || _colors.ContainsKey(propertyName) ||
         _textures.ContainsKey(propertyName) || propertyName is ColorProperty or MainTextureProperty);

    public void SetColor(string propertyName, Color value)
    {
        if (!ValidName(propertyName)) return;
        if (!Finite(value.r) || !Finite(value.g) || !Finite(value.b) || !Finite(value.a))
        {
            Log.Warning($"material '{name}': {propertyName} = {value} is not a colour; it keeps {GetColor(propertyName)}");
            return;
        }
        _colors[propertyName] = value;
    }

    public Color GetColor(string propertyName) =>
        propertyName is not null && _colors.TryGetValue(propertyName, out var c) ? c : _shader.DefaultColor(propertyName!);

    public void SetFloat(string propertyName, float value)
    {
        if (!ValidName(propertyName)) return;
        if (!Finite(value))
        {
            Log.Warning($"material '{name}': {propertyName} = {value} is not a number; it keeps {GetFloat(propertyName)}");
            return;
        }
        if (_shader.GetProperty(propertyName) is { type: ShaderPropertyType.Float } p && (value < p.min || value > p.max))
        {
            float kept = Math.Clamp(value, p.min, p.max);
            Log.Warning($"material '{name}': {propertyName} runs {p.min} .. {p.max}; {value} is kept at {kept}");
            value = kept;
        }
        _floats[propertyName] = value;
    }

    public float GetFloat(string propertyName) =>
        propertyName is not null && _floats.TryGetValue(propertyName, out var f) ? f : _shader.DefaultFloat(propertyName!);

    public void SetTexture(string propertyName, Texture2D? texture)
    {
        if (!ValidName(propertyName)) return;
        _textures[propertyName] = texture;
    }

    public Texture2D? GetTexture(string propertyName) =>
        propertyName is not null && _textures.TryGetValue(propertyName, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (ValidName(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null) _keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    public IReadOnlyCollection<string> enabledKeywords => _keywords;

    /// <summary>Takes every value and keyword of another material (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        if (other is null) return;
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        _keywords.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(other._keywords);
    }

    private bool ValidName(string propertyName)
    {
        if (!string.IsNullOrEmpty(propertyName)) return true;
        Log.Warning($"material '{name}': a property or keyword needs a name; ignored");
        return false;
    }

    private static bool Finite(float v) => float.IsFinite(v);

    public override string ToString() => $"{name} ({_shader.name})";
}
