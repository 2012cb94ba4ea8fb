using System.Numerics;

namespace Khiaban.Engine;

/// <summary>One finger on the screen as the game sees it this frame (pixels, origin top-left, y down).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;

    /// <summary>How far the finger moved since the last frame (zero in the frame it began).</summary>
    public Vector2 deltaPosition;

    public TouchPhase phase;

    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
    }

    public override readonly string ToString() => $"touch {fingerId} {phase} at {position} moved {deltaPosition}";
}
