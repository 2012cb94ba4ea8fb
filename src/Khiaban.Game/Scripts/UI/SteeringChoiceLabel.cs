/*
 * Polls the HUD's steering type each frame and writes its name to the bound label only when the
 * type changes.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>Keeps the steering choice button saying which steering control the HUD shows.</summary>
public sealed class SteeringChoiceLabel : Behaviour
{
    private GUM? _gum;
    private Text? _label;
    private string[] _names = Array.Empty<string>();
    /// <summary>
    /// Matches no index into the names, so the first valid type gets written.
    /// </summary>
    private int _shown = -1;

    public void Bind(GUM gum, Text? label, string[] names)
    {
        _gum = gum;
        _label = label;
        _names = names;
    }

    protected override void Update()
    {
        if (_gum is null || _label is null) return;
        int type = (int)_gum.steerType;
        // The cast turns −1 into 4294967295, so one comparison rejects negative and too-large
        // types, leaving the text unchanged.
        if (type == _shown || (uint)type >= (uint)_names.Length) return;
        _shown = type;
        _label.text = _names[type];
    }
}
