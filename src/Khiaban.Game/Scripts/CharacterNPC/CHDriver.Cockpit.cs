using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class CHDriver
{
    /// <summary>The bones the cockpit view looks out from: not drawn while it is on, so the driver sees past
    /// their own head and chest to the wheel and the road, their arms and hands on the rim.</summary>
    private static readonly HumanBone[] CockpitHidden =
        { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head };

    private Renderer[]? _cockpitHidden;
    private bool _bodyHidden;

    protected override void LateUpdate()
    {
        bool cockpit = isInCar && Camera.main?.GetComponent<CameraSwitcher>()?.drivingFPSCamera is { enabled: true };
        if (cockpit == _bodyHidden) return;
        _bodyHidden = cockpit;
        if (_cockpitHidden is null)
        {
            var h = anim?.humanoid;
            if (h is null) return;
            _cockpitHidden = CockpitHidden.SelectMany(b => h[b].gameObject.GetComponents<Renderer>()).ToArray();
        }
        foreach (var r in _cockpitHidden) r.enabled = !cockpit;
    }
}
