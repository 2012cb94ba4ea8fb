using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Lines drawn over the scene for debugging: rays, paths, boxes. A line with duration 0 shows for
/// the current frame; otherwise for that many seconds of game time. With <c>depthTest</c> off it
/// shows through walls. Without a window the lines are kept and expire all the same.
/// </summary>
public static class DebugDraw
{
    /// <summary>Lines held at most per device; more are dropped with one warning.</summary>
    public const int MaxLines = 100_000;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true) =>
        RenderWorld.current.AddLine(start, end, color, duration, depthTest);

    public static void Line(Vector3 start, Vector3 end) => Line(start, end, Color.white);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        Line(origin, origin + direction, color, duration, depthTest);

    /// <summary>The twelve edges of a box.</summary>
    public static void Box(Bounds box, Color color, float duration = 0f, bool depthTest = true)
    {
        var lo = box.min;
        var hi = box.max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
        ReadOnlySpan<int> edges = stackalloc int[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7 };
        for (int e = 0; e < edges.Length; e += 2) Line(c[edges[e]], c[edges[e + 1]], color, duration, depthTest);
    }

    /// <summary>Three short lines crossing at a point.</summary>
    public static void Cross(Vector3 point, float size, Color color, float duration = 0f, bool depthTest = true)
    {
        float h = size * 0.5f;
        Line(point - new Vector3(h, 0, 0), point + new Vector3(h, 0, 0), color, duration, depthTest);
        Line(point - new Vector3(0, h, 0), point + new Vector3(0, h, 0), color, duration, depthTest);
        Line(point - new Vector3(0, 0, h), point + new Vector3(0, 0, h), color, duration, depthTest);
    }

    /// <summary>Lines waiting to be drawn on the current device.</summary>
    public static int lineCount => RenderWorld.current.debugLineCount;

    public static void Clear() => RenderWorld.current.ClearLines();
}
