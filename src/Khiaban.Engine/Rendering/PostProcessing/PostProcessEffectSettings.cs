using System.Reflection;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// The settings of one post-processing effect in a profile. Its <see cref="typeName"/> is the name
/// of its type ("LensDistortion", "Vignette", ...), and <see cref="enabled"/> switches it: an effect
/// is drawn while <see cref="active"/> and <c>enabled.value</c> are both true.
/// </summary>
public abstract class PostProcessEffectSettings
{
    /// <summary>Switches the whole entry off without touching its enabled parameter.</summary>
    public bool active = true;

    /// <summary>The effect's on/off parameter; <c>enabled.Override(false)</c> turns it off.</summary>
    public BoolParameter enabled = new(true);

    public string typeName => GetType().Name;

    /// <summary>Active and enabled: the renderer draws it.</summary>
    public bool isOn => active && enabled.value;

    /// <summary>A copy whose parameters are separate objects.</summary>
    public PostProcessEffectSettings Clone()
    {
        var copy = (PostProcessEffectSettings)MemberwiseClone();
        for (var t = GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && f.GetValue(copy) is ICopyableParameter p) f.SetValue(copy, p.Copy());
        return copy;
    }

    public override string ToString() => $"{typeName} ({(isOn ? "on" : "off")})";
}
