using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The HUD's part for the player's character: the door control's label (out while seated, in on foot); on foot
/// the car's pedals, gear buttons and steering give way, on a touch screen to the movement stick and the jump
/// button, which are shown only then.
/// </summary>
public class OnFootHud : Behaviour
{
    public CHDriver? driver;
    public Text? doorLabel;

    /// <summary>The stick and the jump button (touch screens only), or none.</summary>
    public GameObject? footControls;

    /// <summary>The car's own controls that make way for them on foot.</summary>
    public GameObject[] carControls = Array.Empty<GameObject>();

    public const string OutLabel = "پیاده شو", InLabel = "سوار شو";

    private bool? _onFoot;
    private bool[] _shown = Array.Empty<bool>();

    protected override void Update()
    {
        if (driver is null) return;
        // until its car comes the character counts as seated
        bool onFoot = driver.myCar && !driver.isInCar;
        if (doorLabel is not null) doorLabel.text = onFoot ? InLabel : OutLabel;
        if (_onFoot == onFoot) return;
        _onFoot = onFoot;
        footControls?.SetActive(onFoot);
        // the car's controls come back as they were (which steering the player chose)
        if (onFoot) _shown = carControls.Select(c => c && c.activeSelf).ToArray();
        else if (_shown.Length == 0) return; // never hidden: left as the HUD set them
        for (int i = 0; i < carControls.Length; i++)
            if (carControls[i]) carControls[i].SetActive(!onFoot && i < _shown.Length && _shown[i]);
    }
}
