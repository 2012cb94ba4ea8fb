namespace Khiaban.Engine.Rendering;

/// <summary>
/// An ordered list of effect settings, at most one of each type. A profile is a shared asset: every
/// volume that holds it (and every copy of a scene object that holds such a volume) sees the same
/// settings, so switching an effect off through one switches it off for all.
/// </summary>
public sealed class PostProcessProfile
{
    /// <summary>The effect types the renderer draws, by type name.</summary>
    public static readonly IReadOnlyList<string> knownEffects = new[]
    {
        nameof(LensDistortion), nameof(ChromaticAberration), nameof(Bloom), nameof(ColorGrading), nameof(Vignette), nameof(MotionBlur),
    };

    public string name;

    public readonly List<PostProcessEffectSettings> settings = new();

    public PostProcessProfile(string name = "Profile") => this.name = name;

    /// <summary>Adds settings of type T (or returns those already there, with a warning).</summary>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        var existing = GetSetting<T>();
        if (existing is not null)
        {
            Log.Warning($"post-processing profile '{name}' already has {typeof(T).Name}; the existing settings are kept");
            return existing;
        }
        var s = new T();
        settings.Add(s);
        return s;
    }

    /// <summary>Adds the given settings; refused with a warning when the profile has that type already.</summary>
    public PostProcessEffectSettings AddSettings(PostProcessEffectSettings effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        var existing = GetSetting(effect.typeName);
        if (existing is not null)
        {
            Log.Warning($"post-processing profile '{name}' already has {effect.typeName}; the existing settings are kept");
            return existing;
        }
        settings.Add(effect);
        return effect;
    }

    /// <summary>Adds settings of a known effect type by its name; null with a warning for an unknown name.</summary>
    public PostProcessEffectSettings? AddSettings(string typeName)
    {
        var made = Create(typeName);
        if (made is null)
        {
            Log.Warning($"post-processing: there is no effect '{typeName}' (known: {string.Join(", ", knownEffects)})");
            return null;
        }
        return AddSettings(made);
    }

    /// <summary>The first settings of type T in list order, or null.</summary>
    public T? GetSetting<T>() where T : PostProcessEffectSettings
    {
        foreach (var s in settings)
            if (s is T t) return t;
        return null;
    }

    public bool TryGetSettings<T>(out T? outSetting) where T : PostProcessEffectSettings
    {
        outSetting = GetSetting<T>();
        return outSetting is not null;
    }

    /// <summary>The first settings whose type name is <paramref name="typeName"/>, or null.</summary>
    public PostProcessEffectSettings? GetSetting(string typeName)
    {
        if (typeName is null) return null;
        foreach (var s in settings)
            if (s is not null && s.typeName == typeName) return s;
        return null;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => GetSetting<T>() is not null;

    public bool HasSettings(string typeName) => GetSetting(typeName) is not null;

    public void RemoveSettings<T>() where T : PostProcessEffectSettings => settings.RemoveAll(s => s is T);

    /// <summary>A separate profile with copies of every setting (the copy shares nothing with this one).</summary>
    public PostProcessProfile Clone()
    {
        var p = new PostProcessProfile(name);
        foreach (var s in settings) p.settings.Add(s.Clone());
        return p;
    }

    /// <summary>New settings of a known effect type.</summary>
    public static PostProcessEffectSettings? Create(string typeName) => typeName switch
    {
        nameof(LensDistortion) => new LensDistortion(),
        nameof(ChromaticAberration) => new ChromaticAberration(),
        nameof(Bloom) => new Bloom(),
        nameof(ColorGrading) => new ColorGrading(),
        nameof(Vignette) => new Vignette(),
        nameof(MotionBlur) => new MotionBlur(),
        _ => null,
    };
}
