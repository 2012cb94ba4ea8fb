namespace Khiaban.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on (tabs, a choice of one): turning one on turns the others off.
/// With <see cref="allowSwitchOff"/> false (the default) a click on the toggle that is on leaves it on,
/// so one stays chosen. Toggles join by <see cref="Register"/> (or <see cref="Toggle.group"/>).
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? active
    {
        get
        {
            foreach (var t in _toggles)
                if (!t.isDestroyed && t.isOn) return t;
            return null;
        }
    }

    public void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        toggle.group = this;
        if (toggle.isOn) TurnedOn(toggle);
    }

    public void Unregister(Toggle toggle)
    {
        if (_toggles.Remove(toggle) && toggle.group == this) toggle.group = null;
    }

    /// <summary>Whether the toggle may go off now (the last one on stays on unless switching off is allowed).</summary>
    internal bool MayTurnOff(Toggle toggle)
    {
        if (allowSwitchOff) return true;
        foreach (var t in _toggles)
            if (t != toggle && !t.isDestroyed && t.isOn) return true;
        return false;
    }

    /// <summary>The others go off (telling their listeners).</summary>
    internal void TurnedOn(Toggle toggle)
    {
        _toggles.RemoveAll(static t => t.isDestroyed);
        foreach (var t in _toggles.ToArray())
            if (t != toggle && t.isOn) t.isOn = false;
    }
}
