using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The shapes of everything that is not static (rigidbodies, characters) in a flat grid of 8 m
/// cells over X and Z, rebuilt after each step, so that a character can find what is near it
/// without walking the whole tree.
/// </summary>
internal sealed class MovingShapeGrid
{
    private const float Cell = 8f;

    private struct Entry
    {
        public RigidBodyShape? shape;
        public CharacterController? character;
        public JBoundingBox box;
        public int next;
        public int stamp;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly Dictionary<long, int> _heads = new();
    private int[] _links = new int[512];   // entry index per cell membership
    private int[] _linkNext = new int[512];
    private int _linkCount;
    private int _stamp;

    public void Clear()
    {
        _count = 0;
        _linkCount = 0;
        _heads.Clear();
    }

    public void Add(RigidBodyShape? shape, CharacterController? character, in JBoundingBox box)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        int e = _count++;
        _entries[e] = new Entry { shape = shape, character = character, box = box, stamp = 0 };
        Cells(box, out int x0, out int x1, out int z0, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = ((long)x << 32) ^ (uint)z;
                if (_linkCount == _links.Length)
                {
                    Array.Resize(ref _links, _linkCount * 2);
                    Array.Resize(ref _linkNext, _linkCount * 2);
                }
                int link = _linkCount++;
                _links[link] = e;
                _linkNext[link] = _heads.TryGetValue(key, out int head) ? head : -1;
                _heads[key] = link;
            }
    }

    /// <summary>The shapes and characters whose boxes touch the box (each once).</summary>
    public void Query(in JBoundingBox box, List<RigidBodyShape> shapes, List<CharacterController> characters)
    {
        if (_count == 0) return;
        int stamp = ++_stamp;
        Cells(box, out int x0, out int x1, out int z0, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_heads.TryGetValue(((long)x << 32) ^ (uint)z, out int link)) continue;
                for (; link >= 0; link = _linkNext[link])
                {
                    ref var e = ref _entries[_links[link]];
                    if (e.stamp == stamp) continue;
                    e.stamp = stamp;
                    if (JBoundingBox.Disjoint(e.box, box)) continue;
                    if (e.character is { } c) characters.Add(c);
                    else if (e.shape is { } s) shapes.Add(s);
                }
            }
    }

    private static void Cells(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X, -1e6f, 1e6f) / Cell);
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X, -1e6f, 1e6f) / Cell);
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z, -1e6f, 1e6f) / Cell);
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z, -1e6f, 1e6f) / Cell);
        // a huge moving body is listed in at most 64 × 64 cells
        if (x1 - x0 > 64) x1 = x0 + 64;
        if (z1 - z0 > 64) z1 = z0 + 64;
    }
}
