using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>A named value a shader reads (a GLSL uniform of the same name) and its default.</summary>
public sealed class ShaderProperty
{
    public string name { get; }
    public ShaderPropertyType type { get; }
    public float defaultFloat { get; }
    public Color defaultColor { get; }

    /// <summary>For a texture: what an unset texture shows, "white", "black" or "clear".</summary>
    public string defaultTexture { get; }

    /// <summary>For a float: the range the value is kept in.</summary>
    public float min { get; }
    public float max { get; }

    private ShaderProperty(string name, ShaderPropertyType type, float f, Color c, string tex, float min, float max)
    {
        this.name = name;
        this.type = type;
        defaultFloat = f;
        defaultColor = c;
        defaultTexture = tex;
        this.min = min;
        this.max = max;
    }

    public static ShaderProperty Float(string name, float value, float min = float.MinValue, float max = float.MaxValue) =>
        new(name, ShaderPropertyType.Float, value, default, "", min, max);

    public static ShaderProperty ColorValue(string name, Color value) =>
        new(name, ShaderPropertyType.Color, 0f, value, "", 0f, 0f);

    public static ShaderProperty Texture(string name, string defaultTexture = "white") =>
        new(name, ShaderPropertyType.Texture, 0f, default, defaultTexture, 0f, 0f);

    public override string ToString() => $"{name} ({type})";
}
