using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

public partial class GarageCameraController
{
    /// <summary>How far below the look point the floor is looked for, metres.</summary>
    private const float FloorSearch = 50f;

    private int _groundMask = -1;

    /// <summary>The unit direction from the look point to the camera.</summary>
    private Vector3 outward => Vector3.Transform(-Vector3.UnitZ, transform.rotation);

    /// <summary>Turns the view about the world's up through the look point by the yaw step, then over the car about
    /// the camera's right by the pitch step, held between the lowest angle from straight down (the scene's, or
    /// higher where the floor is near) and <see cref="maxVerticalAngle"/>.</summary>
    private void Turn(float yaw, float pitch)
    {
        // Level the view first: its right axis lies flat, so a pitch step changes the angle from straight down by itself.
        var rotation = Quat.LookRotation(Vector3.Transform(Vector3.UnitZ, transform.rotation), Vector3.UnitY);
        rotation = Quat.AngleAxis(yaw, Vector3.UnitY) * rotation;

        float fromDown = AngleFromDown(Vector3.Transform(-Vector3.UnitZ, rotation));
        float lowest = MathF.Min(MathF.Max(minVerticalAngle, FloorAngle()), maxVerticalAngle);
        if (pitch + fromDown < lowest) pitch = lowest - fromDown;
        else if (pitch + fromDown > maxVerticalAngle) pitch = maxVerticalAngle - fromDown;

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        transform.rotation = Quaternion.Normalize(Quat.AngleAxis(pitch, right) * rotation);
    }

    /// <summary>The lowest angle from straight down at which the camera, at this frame's distance, stays
    /// <see cref="minHeightAboveFloor"/> above the floor under the look point. As the camera eases out the angle
    /// rises with it, smoothly.</summary>
    private float FloorAngle()
    {
        float reach = currentDistance;
        if (reach <= 1e-4f) return 0f;
        float room = carLookPos.Y - (FloorHeight() + minHeightAboveFloor);
        if (room >= reach) return 0f;
        return MathF.Acos(Mathf.Clamp(room / reach, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>The floor under the look point: the first thing below on the clipping or ground layers, or the car's
    /// own height when nothing is there.</summary>
    private float FloorHeight()
    {
        if (_groundMask < 0) _groundMask = LayerMask.GetMask(Layers.Ground);
        if (Physics.Raycast(carLookPos, -Vector3.UnitY, out RaycastHit hit, FloorSearch, clippingLayer | _groundMask,
                QueryTriggerInteraction.Ignore))
            return hit.point.Y;
        return car != null ? car.transform.position.Y : carLookPos.Y - yOffset;
    }

    /// <summary>Looks along the line from the look point out to the requested distance for anything on
    /// <see cref="clippingLayer"/>; the first hit limits the distance to 0.9 of the way to it.</summary>
    private void TestWalls()
    {
        var end = carLookPos + outward * targetDistance;
        if (Physics.Linecast(carLookPos, end, out RaycastHit hit, clippingLayer, QueryTriggerInteraction.Ignore))
        {
            clippedDistance = Mathf.Clamp(hit.distance * 0.9f, minDistance, maxDistance);
            isClipped = true;
        }
        else isClipped = false;
    }

    private void Place()
    {
        transform.position = carLookPos + Vector3.Transform(cameraOffset, transform.rotation);
        transform.LookAt(carLookPos);
    }

    /// <summary>Degrees between straight down and the direction (0 for no direction).</summary>
    private static float AngleFromDown(Vector3 direction)
    {
        float length = direction.Length();
        if (length < 1e-6f) return 0f;
        return MathF.Acos(Mathf.Clamp(-direction.Y / length, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
