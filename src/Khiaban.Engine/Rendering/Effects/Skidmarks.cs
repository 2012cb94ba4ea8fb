using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Builds tyre marks as strips on the ground. Each call to <see cref="AddSkidMark"/> adds one point
/// of a strip and returns its index; passing that index back as <c>lastIndex</c> joins the next
/// point to it with a band of the given width, and −1 starts a new strip. Marks fade out after
/// <see cref="lifetime"/> seconds, and the oldest are reused once <see cref="maxMarks"/> are in use,
/// so the cost stays bounded however long the car drifts. The scene object that holds it is
/// conventionally named "SkidmarksManager".
/// </summary>
public sealed class Skidmarks : Component
{
    public const int NoMark = -1;

    public bool enabled = true;

    /// <summary>Points kept at most (read when the first mark is added).</summary>
    public int maxMarks = 2048;

    /// <summary>A point closer than this to the last one does not extend the strip (its index is returned).</summary>
    public float minDistance = 0.1f;

    /// <summary>A point farther than this from the last one starts a new strip (the car jumped).</summary>
    public float maxSegmentLength = 3f;

    /// <summary>Seconds a mark stays before it has faded away; it fades over the last <see cref="fadeDuration"/>.</summary>
    public float lifetime = 30f;
    public float fadeDuration = 8f;

    /// <summary>Marks are lifted this far off the ground so they do not flicker into it.</summary>
    public float groundOffset = 0.02f;

    /// <summary>The colour of a mark of intensity 1 (its alpha is scaled by the intensity).</summary>
    public Color color = new(0.05f, 0.05f, 0.05f, 0.85f);

    internal struct Mark
    {
        public Vector3 position;
        public Vector3 left;
        public Vector3 right;
        public float intensity;
        public double time;
        public long serial;
        public long previousSerial;
        public int previous;
        public bool hasSides;
    }

    private Mark[] _marks = Array.Empty<Mark>();
    private int _next;
    private long _serial;
    private bool _warned;

    /// <summary>Points added and still held (at most <see cref="maxMarks"/>).</summary>
    public int markCount => (int)Math.Min(_serial, _marks.Length);

    /// <summary>Adds a point to a strip. <paramref name="intensity"/> 0 .. 1 is how dark the mark is;
    /// <paramref name="lastIndex"/> is the index returned for the strip's previous point, or −1.
    /// Returns this point's index (or <paramref name="lastIndex"/> when the point is too close to add).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (!Finite(pos) || !Finite(normal) || !float.IsFinite(intensity) || !float.IsFinite(width))
        {
            if (!_warned) Log.Warning($"skid marks: a mark at {pos} (normal {normal}, intensity {intensity}, width {width}) is not a number; it starts no strip");
            _warned = true;
            return NoMark;
        }
        if (_marks.Length == 0) _marks = new Mark[Math.Clamp(maxMarks, 2, 1 << 20)];

        intensity = Math.Clamp(intensity, 0f, 1f);
        width = Math.Max(0f, width);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var at = pos + normal * groundOffset;

        int previous = IsLive(lastIndex) ? lastIndex : NoMark;
        if (previous != NoMark)
        {
            float d = Vector3.Distance(at, _marks[previous].position);
            if (d < minDistance) return lastIndex;
            if (d > maxSegmentLength) previous = NoMark;
        }

        int index = _next;
        _next = (_next + 1) % _marks.Length;
        ref var m = ref _marks[index];
        m = new Mark
        {
            position = at,
            intensity = intensity,
            time = gameObject.device.time.time,
            serial = ++_serial,
            previous = previous,
        };
        if (previous != NoMark)
        {
            ref var p = ref _marks[previous];
            m.previousSerial = p.serial;
            var along = at - p.position;
            var side = Vector3.Cross(along, normal);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (width * 0.5f) : Vector3.Zero;
            m.left = at + side;
            m.right = at - side;
            m.hasSides = true;
            if (!p.hasSides)
            {
                p.left = p.position + side;
                p.right = p.position - side;
                p.hasSides = true;
            }
        }
        RenderWorld.Of(gameObject.device).Add(this);
        return index;
    }

    /// <summary>True when the point at <paramref name="index"/> is joined to the one before it in its strip.</summary>
    public bool IsJoined(int index) => IsLive(index) && JoinedToPrevious(index);

    /// <summary>Bands currently drawn (joined pairs of points that have not faded).</summary>
    public int segmentCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _marks.Length; i++)
                if (IsLive(i) && JoinedToPrevious(i) && Fade(i) > 0f) n++;
            return n;
        }
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        Array.Clear(_marks);
        _next = 0;
        _serial = 0;
    }

    internal Mark[] marks => _marks;

    internal bool IsLive(int index) => (uint)index < (uint)_marks.Length && _marks[index].serial > 0;

    /// <summary>The previous point is still the one this point was joined to (not reused since).</summary>
    internal bool JoinedToPrevious(int index)
    {
        ref var m = ref _marks[index];
        return m.previous != NoMark && _marks[m.previous].serial == m.previousSerial && m.previousSerial > 0;
    }

    /// <summary>1 while fresh, falling to 0 over the end of its life.</summary>
    internal float Fade(int index)
    {
        double age = gameObject.device.time.time - _marks[index].time;
        if (age >= lifetime) return 0f;
        double left = lifetime - age;
        return left >= fadeDuration || fadeDuration <= 0f ? 1f : (float)(left / fadeDuration);
    }

    internal bool isDrawable => enabled && !isDestroyed && gameObject.activeInHierarchy && _serial > 0;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEngineActivate() => RenderWorld.Of(gameObject.device).Add(this);
    protected internal override void OnEngineDeactivate() => RenderWorld.Of(gameObject.device).Remove(this);
    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _marks = Array.Empty<Mark>();
        _next = 0;
        _serial = 0;
    }
}
