using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The glow of a car's lamps. A lamp is lit by switching its materials' "_EMISSION" keyword on (the
/// material's "_EmissionColor" is the glow) and dark by switching it off. The headlights and tail
/// lights follow the dashboard's lights button, the brake and reverse lamps follow the car's light
/// states every frame, and the indicators flash on one shared timer while switched on. Materials are
/// touched only when a state changes. Held by the car's parts model (<see cref="CarParts.carLights"/>).
/// </summary>
public class CarLights
{
    public const string EmissionKeyword = Material.EmissionKeyword;
    public const float DefaultFlashingDuration = 0.5f;

    /// <summary>Headlights and tail lights.</summary>
    public Material[] baseLights = Array.Empty<Material>();

    public Material[] leftIndicatorsLights = Array.Empty<Material>();
    public Material[] rightIndicatorsLights = Array.Empty<Material>();
    public Material[] brakeLights = Array.Empty<Material>();
    public Material[] reverseLights = Array.Empty<Material>();

    /// <summary>Seconds between indicator toggles.</summary>
    public float indicatorFlashingDuration = DefaultFlashingDuration;

    /// <summary>Game-clock time of the last indicator toggle.</summary>
    public float iFlashedTime;

    /// <summary>The indicator is switched on (it flashes).</summary>
    public bool isLeftIndicatorActive;
    public bool isRightIndicatorActive;

    /// <summary>The indicator's lamp is lit at this point of its flash cycle.</summary>
    public bool isLeftIndicatorOn;
    public bool isRightIndicatorOn;

    /// <summary>Headlights on.</summary>
    public bool isLightsOn;

    /// <summary>The brake and reverse states last applied to the lamps.</summary>
    public bool isBraking;
    public bool isReversing;

    private bool _warnedDuration;

    /// <summary>Every frame from the car: brake and reverse lamps follow a change of state, and
    /// the indicators flash while either is on.</summary>
    public void UpdateLights(bool _isBraking, bool _isReversing)
    {
        if (_isBraking != isBraking)
        {
            BrakeLights(_isBraking);
            isBraking = _isBraking;
        }
        if (_isReversing != isReversing)
        {
            ReverseLights(_isReversing);
            isReversing = _isReversing;
        }
        if (isLeftIndicatorActive || isRightIndicatorActive) Flasher();
    }

    /// <summary>The dashboard's lights button: headlights and tail lights on, or off again.</summary>
    public void TurnOnLights()
    {
        if (isLightsOn)
        {
            Switch(baseLights, false);
            isLightsOn = false;
        }
        else
        {
            Switch(baseLights, true);
            isLightsOn = true;
        }
    }

    /// <summary>Darkens the headlights and tail lights; <see cref="isLightsOn"/> stays as it is.</summary>
    public void TurnOffLights() => Switch(baseLights, false);

    /// <summary>The HUD's indicator buttons: switches one side's indicator on or off. Every
    /// indicator lamp goes dark at once; a side's place in its flash cycle is kept, so a side
    /// switched on again goes on from where it stopped.</summary>
    public void EnableIndicators(bool _isLeft)
    {
        if (_isLeft) isLeftIndicatorActive = !isLeftIndicatorActive;
        else isRightIndicatorActive = !isRightIndicatorActive;
        Switch(leftIndicatorsLights, false);
        Switch(rightIndicatorsLights, false);
    }

    public void BrakeLights(bool _enabled) => Switch(brakeLights, _enabled);

    public void ReverseLights(bool _enabled) => Switch(reverseLights, _enabled);

    /// <summary>Both sides toggle on the one timer, each by its own lit flag.</summary>
    private void Flasher()
    {
        float now = Time.time;
        if (!(now > iFlashedTime + FlashingDuration())) return;
        if (isLeftIndicatorActive)
        {
            Switch(leftIndicatorsLights, !isLeftIndicatorOn);
            isLeftIndicatorOn = !isLeftIndicatorOn;
        }
        if (isRightIndicatorActive)
        {
            Switch(rightIndicatorsLights, !isRightIndicatorOn);
            isRightIndicatorOn = !isRightIndicatorOn;
        }
        iFlashedTime = now;
    }

    private float FlashingDuration()
    {
        float d = indicatorFlashingDuration;
        if (float.IsFinite(d) && d >= 0f) return d;
        if (!_warnedDuration)
        {
            Log.Warning($"car lights: an indicator flash of {d} s is not a duration; the indicators flash every {DefaultFlashingDuration} s");
            _warnedDuration = true;
        }
        return DefaultFlashingDuration;
    }

    private static void Switch(Material[]? materials, bool lit)
    {
        if (materials is null) return;
        foreach (var m in materials)
        {
            if (m is null) continue;
            if (lit) m.EnableKeyword(EmissionKeyword);
            else m.DisableKeyword(EmissionKeyword);
        }
    }
}
