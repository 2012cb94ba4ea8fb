using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>Keeps an object (a sign, a marker) turned to the main camera about the vertical: its forward axis points
/// horizontally away from the camera, so a face built toward −Z is read from where the camera is.</summary>
public class BilboadToCamera : Behaviour
{
    public Transform? mainCamera;

    protected override void Start()
    {
        mainCamera = Camera.main?.transform;
    }

    protected override void LateUpdate()
    {
        if (mainCamera is null || !mainCamera)
        {
            // the scene's camera may come later (or be replaced)
            mainCamera = Camera.main?.transform;
            if (mainCamera is null) return;
        }
        var p = transform.position;
        var c = mainCamera.position;
        var toward = new Vector3(c.X - p.X, 0f, c.Z - p.Z);
        if (toward.LengthSquared() < 1e-10f) return;
        transform.rotation = Quat.AngleAxis(180f, Vector3.UnitY) * Quat.LookRotation(toward, Vector3.UnitY);
    }
}
