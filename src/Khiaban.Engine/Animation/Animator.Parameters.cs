/*
 * Keeps the animator's named parameters in two dictionaries, floats and booleans; a name must be
 * added before it can be set, and transition conditions and state speeds read the values during
 * evaluation.
 */
namespace Khiaban.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Declares a float parameter with its starting value.</summary>
    public void AddFloat(string parameter, float value = 0f) => _floats[parameter] = value;

    /// <summary>Declares a boolean parameter with its starting value.</summary>
    public void AddBool(string parameter, bool value = false) => _bools[parameter] = value;

    public bool HasParameter(string parameter) => _floats.ContainsKey(parameter) || _bools.ContainsKey(parameter);

    public void SetFloat(string parameter, float value)
    {
        if (!_floats.ContainsKey(parameter)) { Log.Warning($"Animator on '{name}': no float parameter '{parameter}'"); return; }
        // NaN or infinity would spread through a state's speed into its played time, so the old
        // value stays.
        if (!float.IsFinite(value)) { Log.Warning($"Animator on '{name}': '{parameter}' = {value} is not a number; kept"); return; }
        _floats[parameter] = value;
    }

    /// <summary>
    /// An undeclared name reads as 0, so a Less condition with a positive threshold holds.
    /// </summary>
    public float GetFloat(string parameter) => _floats.TryGetValue(parameter, out var v) ? v : 0f;

    public void SetBool(string parameter, bool value)
    {
        if (!_bools.ContainsKey(parameter)) { Log.Warning($"Animator on '{name}': no boolean parameter '{parameter}'"); return; }
        _bools[parameter] = value;
    }

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) && v;
}
