/*
 * Polls the slider each frame and rewrites the Text on its own object only when the value has
 * changed.
 */
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>Shows a slider's value beside it, with two decimals.</summary>
public sealed class SliderValueLabel : Behaviour
{
    public Slider? slider;

    private Text? _label;
    /// <summary>
    /// NaN equals nothing, so the first comparison fails and even a value of 0 gets written.
    /// </summary>
    private float _shown = float.NaN;

    protected override void Update()
    {
        if (slider is null) return;
        _label ??= GetComponent<Text>();
        if (_label is null || slider.value == _shown) return;
        _shown = slider.value;
        _label.text = _shown.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
