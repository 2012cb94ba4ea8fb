using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The player's graphics settings, held by the HUD: the engine's quality level and the scene's post-processing
/// effects, each switched by its own toggle. The HUD hands it the scene's post-processing volume at its creation;
/// the saved choices are applied then, changes act at once and are kept by <see cref="SaveSettings"/>.
/// Effects are switched on the volume's shared profile, so every holder of that profile sees the change.
/// </summary>
public class Settings
{
    /// <summary>What each toggle of the settings screen switches.</summary>
    public List<EffectToggle> effectToggles = new();

    /// <summary>The scene's post-processing volume.</summary>
    public PostProcessVolume? postProcessVolume;

    /// <summary>That volume's shared profile.</summary>
    public PostProcessProfile? profileInstance;

    /// <summary>Keeps the volume and its profile, wires every toggle to its effect and applies what was saved.
    /// Without a volume or a profile nothing is touched and nothing is loaded.</summary>
    public void Initialize(PostProcessVolume? volume)
    {
        postProcessVolume = volume;
        if (volume is null)
        {
            Log.Error("Settings: the post-processing volume was not found in the scene");
            return;
        }
        profileInstance = volume.sharedProfile;
        if (profileInstance is null)
        {
            Log.Error($"Settings: the post-processing volume '{volume.name}' has no profile");
            return;
        }
        foreach (var e in effectToggles)
        {
            if (e.toggle is null)
            {
                Log.Warning("Toggle for effect " + e.effectName + " is not assigned.");
                continue;
            }
            // the toggle shows the effect as the profile has it until a saved choice says otherwise
            var effect = profileInstance.GetSetting(e.effectName);
            if (effect is not null) e.toggle.SetIsOnWithoutNotify(effect.enabled.value);
            string name = e.effectName;
            e.toggle.onValueChanged.AddListener(on => ToggleEffect(name, on));
        }
        LoadSettings();
    }

    /// <summary>Sets the engine's graphics quality level; a level the engine lacks is kept to the nearest one, with a warning.</summary>
    public void SetQuality(int q)
    {
        int top = QualitySettings.names.Length - 1;
        if (q < 0 || q > top)
        {
            int kept = Math.Clamp(q, 0, top);
            Log.Warning($"Settings: there is no graphics quality level {q}; level {kept} is used");
            q = kept;
        }
        QualitySettings.SetQualityLevel(q);
        Log.Info(string.Format("Quality set to level {0}", q));
    }

    /// <summary>Switches the first effect of the profile of type <paramref name="effectName"/> on or off.</summary>
    public void ToggleEffect(string effectName, bool isEnabled)
    {
        var effect = profileInstance?.GetSetting(effectName);
        if (effect is null)
        {
            Log.Warning("Effect " + effectName + " is not in the post-processing profile; nothing was changed.");
            return;
        }
        effect.enabled.Override(isEnabled);
    }

    /// <summary>
    /// Applies the saved quality level and the saved state of each effect. Without a saved level the level in force
    /// stays (the engine's own, or the one the profile applied): a player who never chose one sees the game as it is
    /// meant to look. An effect without a saved state keeps the state the profile gives it. A saved value the game
    /// cannot use is reported and left alone.
    /// </summary>
    public void LoadSettings()
    {
        if (SavedStateStore.HasKey(SaveKeys.SettingsQuality))
        {
            if (SavedInt(SaveKeys.SettingsQuality, out int q)) SetQuality(q);
            else Log.Warning($"Settings: the saved quality level is not a whole number; level {QualitySettings.GetQualityLevel()} stays");
        }
        foreach (var e in effectToggles)
        {
            string key = SaveKeys.Effect(e.effectName);
            if (!SavedStateStore.HasKey(key)) continue;
            if (!SavedInt(key, out int saved) || saved is not (0 or 1))
            {
                Log.Warning($"Settings: the saved state of the effect {e.effectName} is neither 0 nor 1; the effect stays as it is");
                continue;
            }
            bool on = saved == 1;
            if (e.toggle is not null) e.toggle.isOn = on;
            ToggleEffect(e.effectName, on);
        }
        Log.Info("Settings loaded.");
    }

    /// <summary>Saves the quality level in force and the state of every effect toggle, and makes them durable.</summary>
    public void SaveSettings()
    {
        SavedStateStore.SetInt(SaveKeys.SettingsQuality, QualitySettings.GetQualityLevel());
        foreach (var e in effectToggles)
            SavedStateStore.SetInt(SaveKeys.Effect(e.effectName), e.toggle is not null && e.toggle.isOn ? 1 : 0);
        SavedStateStore.Save();
        Log.Info("Settings saved.");
    }

    /// <summary>Logs every effect of the profile and whether it is enabled.</summary>
    public void LogEffects()
    {
        if (profileInstance is null) return;
        foreach (var s in profileInstance.settings)
            Log.Info(string.Format("Effect: {0}, Enabled: {1}", s.typeName, s.enabled.value));
    }

    /// <summary>The first effect of the profile of type T, or null.</summary>
    public T? GetEffect<T>() where T : PostProcessEffectSettings => profileInstance?.GetSetting<T>();

    /// <summary>An integer saved under <paramref name="key"/>; false when the key holds another type. (An integer
    /// key read with two different defaults gives both back only when it holds no integer.)</summary>
    internal static bool SavedInt(string key, out int value)
    {
        value = SavedStateStore.GetInt(key, int.MinValue);
        return value != int.MinValue || SavedStateStore.GetInt(key, int.MaxValue) == int.MinValue;
    }
}
