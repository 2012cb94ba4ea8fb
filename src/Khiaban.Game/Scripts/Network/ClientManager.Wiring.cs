using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class ClientManager
{
    private readonly CarHudButtons _hud = new();
    private bool _wired;

    /// <summary>The own car's ride: the chase and orbit cameras follow it, the HUD shows it and its buttons
    /// drive it, the car-sound slider acts on it, the minimap camera rides above it.</summary>
    private void WireScene()
    {
        if (_wired) return;
        _wired = true;
        var main = Camera.main;
        main?.GetComponent<CameraSmoothFollow_Child>()?.SetTarget(transform);
        if (main?.GetComponent<GarageCameraController>() is { } orbit) orbit.car = gameObject;

        gum = GUM.singleton;
        cp = GetComponent<CarPhysics>();
        // the car the player drives: what the speed cameras watch for
        transform.root.gameObject.tag = Tags.Player;
        if (gum is not null && cp is not null)
        {
            gum.car = cp;
            _hud.Wire(gum, cp, GetComponent<CarParts>());
        }
        if (SoundMan.singleton is { } sound) sound.vsm = GetComponent<VSM>();

        minimapCamera = GameObject.Find(ObjectNames.MinimapCamera);
        if (minimapCamera is not null)
        {
            minimapCamera.transform.SetParent(transform, false);
            minimapCamera.transform.localPosition = minimapOffset;
        }
    }
}
