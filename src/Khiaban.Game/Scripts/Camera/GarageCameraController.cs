using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The orbit view: circles a look point above the car, turned by dragging (right mouse button, or one
/// finger on a touch device), zoomed with the mouse wheel or a pinch, and pulled in before walls. It
/// is the garage's camera, and the ride's second view.
/// </summary>
public class GarageCameraController : Behaviour
{
    /// <summary>The car to orbit; nothing happens without one.</summary>
    public GameObject? car;
    public Vector3 carLookPos;
    public float yOffset = 0.8f;
    public float distance = 5f;
    public float androidRotationSpeed = 50f;
    public float pcRotationSpeed = 100f;
    public float zoomSpeed = 2f;
    public float minDistance = 2f;
    public float maxDistance = 10f;
    public float minVerticalAngle = 5f;
    public float dpiDevider = 160f;
    public float currentDistance;
    public float targetDistance;
    public float clippedDistance;
    public Vector3 cameraOffset;
    public bool isOnAndroid;
    public LayerMask clippingLayer;
    public bool isClipped;
}
