using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// Round things that only the chase camera keeps out of, such as the trees' crowns: no car, walker or ray of the
/// physics meets them. They are balls kept in a grid on the ground plan, so that a line is tested against the few
/// near it.
/// </summary>
public class CameraObstacles : Behaviour
{
    /// <summary>The grid's cell, metres on a side.</summary>
    public const float CellSize = 16f;

    private readonly List<(Vector3 centre, float radius)> _balls = new();
    private readonly Dictionary<(int x, int z), List<int>> _cells = new();
    private readonly HashSet<int> _seen = new();

    /// <summary>How many balls there are.</summary>
    public int count => _balls.Count;

    /// <summary>The ball <paramref name="index"/> (in the order they were added).</summary>
    public (Vector3 centre, float radius) this[int index] => _balls[index];

    /// <summary>Adds a ball; one that is not a number or has no size is left out with a warning.</summary>
    public void AddBall(Vector3 centre, float radius)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z) || !(radius > 0f) || !float.IsFinite(radius))
        {
            Log.Warning($"camera obstacles on '{name}': a ball at {centre} of radius {radius} is left out");
            return;
        }
        int index = _balls.Count;
        _balls.Add((centre, radius));
        var (x0, z0) = Cell(centre.X - radius, centre.Z - radius);
        var (x1, z1) = Cell(centre.X + radius, centre.Z + radius);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>The first ball the line from <paramref name="start"/> to <paramref name="end"/> enters: how far
    /// along the line and where. A ball the line starts in does not count.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out float distance, out Vector3 point)
    {
        distance = float.PositiveInfinity;
        point = end;
        var d = end - start;
        float length = d.Length();
        if (!(length > 1e-6f) || _balls.Count == 0) return false;
        var dir = d / length;
        var (x0, z0) = Cell(MathF.Min(start.X, end.X), MathF.Min(start.Z, end.Z));
        var (x1, z1) = Cell(MathF.Max(start.X, end.X), MathF.Max(start.Z, end.Z));
        _seen.Clear();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) continue;
                foreach (int i in list)
                {
                    if (!_seen.Add(i)) continue;
                    var (c, r) = _balls[i];
                    var m = start - c;
                    float cc = Vector3.Dot(m, m) - r * r;
                    if (cc <= 0f) continue;                 // the line starts inside it
                    float b = Vector3.Dot(m, dir);
                    float disc = b * b - cc;
                    if (b > 0f || disc < 0f) continue;      // pointing away, or passing by
                    float t = -b - MathF.Sqrt(disc);
                    if (t <= length && t < distance) distance = t;
                }
            }
        if (float.IsPositiveInfinity(distance)) return false;
        point = start + dir * distance;
        return true;
    }

    private static (int x, int z) Cell(float x, float z) =>
        ((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize));
}
