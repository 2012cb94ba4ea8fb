using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Cars;

/// <summary>
/// The meshes of a car model, made from its <see cref="CarBody"/>: the painted shell, the glass, the
/// trim, the opening panels (each in the frame of its hinge), the lamps, the interior and the wheel.
/// Painted parts are white in their vertex colours, so the paint material alone gives their colour,
/// and carry the texture coordinates that lay a sticker on them (see <see cref="CarStickers"/>): the
/// outward faces of each side from the tail to the nose and from the sill to the belt line, the
/// upward faces (bonnet, roof, boot lid) on the top band, everything else on a clear spot. Panels
/// are placed by where they sit on the car, so a sticker runs on across the gaps round a door.
/// </summary>
internal static class CarShapes
{
    /// <summary>How far the opening panels stand off the shell.</summary>
    public const float PanelGap = 0.004f;

    private const float PanelThickness = 0.025f;

    private static readonly Color White = Color.white;

    public static Mesh Shell(CarBody body, CarChassis chassis)
    {
        var m = new CarMesh();
        var rings = body.Sections(chassis).Select(k => HullRing(body, k)).ToList();
        m.Loft(rings, (_, _) => White, closeStart: true, closeEnd: true, capColor: White);
        CabinLoft(body, m, glass: false);
        if (body.bedFront != 0f) BedWalls(body, m);
        return StickerUv(m.Build("car shell"), body, Vector3.Zero);
    }

    public static Mesh Glass(CarBody body)
    {
        var m = new CarMesh();
        CabinLoft(body, m, glass: true);
        return m.Build("car glass");
    }

    public static Mesh Trim(CarBody body, CarChassis chassis)
    {
        var m = new CarMesh();
        var black = body.trim;
        var grey = new Color(0.2f, 0.2f, 0.21f);
        float nose = body.hull[0].z, tail = body.hull[^1].z;
        var front = body.At(nose - 0.15f);
        var rear = body.At(tail + 0.15f);

        // bumpers, wrapped a little round the corners
        m.Box(new Vector3(0f, body.bumperHeight, nose - 0.04f), new Vector3(front.halfWidth * 2f + 0.04f, body.bumperSize, 0.22f), black);
        m.Box(new Vector3(0f, body.bumperHeight, tail + 0.04f), new Vector3(rear.halfWidth * 2f + 0.04f, body.bumperSize, 0.22f), black);

        // grille between the headlamps, number plates
        float noseTop = body.hull[0].top;
        float grilleY = (body.bumperHeight + body.bumperSize * 0.5f + noseTop) * 0.5f;
        float grilleH = MathF.Max(0.05f, (noseTop - body.bumperHeight - body.bumperSize * 0.5f) * 0.55f);
        m.Box(new Vector3(0f, grilleY, nose + 0.006f), new Vector3(body.hull[0].halfWidth * 0.9f, grilleH, 0.02f), grey);
        var plate = new Color(0.92f, 0.92f, 0.9f);
        m.Box(new Vector3(0f, body.bumperHeight, nose + 0.075f), new Vector3(0.5f, 0.11f, 0.01f), plate);
        m.Box(new Vector3(0f, body.bumperHeight, tail - 0.075f), new Vector3(0.5f, 0.11f, 0.01f), plate);

        // sills between the arches
        float archRadius = chassis.wheelRadius + 0.06f;
        float sillFront = chassis.frontAxle - archRadius, sillRear = chassis.rearAxle + archRadius;
        float sillHalf = SideAt(body, sillFront, sillRear);
        float sillY = body.At((sillFront + sillRear) * 0.5f).bottom + 0.04f;
        foreach (float s in new[] { -1f, 1f })
            m.Box(new Vector3(s * (sillHalf + 0.01f), sillY, (sillFront + sillRear) * 0.5f), new Vector3(0.04f, 0.09f, sillFront - sillRear), black);

        // the dark underbody that fills the arches between the wheels, kept under the shell's top
        float inner = MathF.Min(chassis.frontTrack, chassis.rearTrack) * 0.5f - chassis.wheelWidth * 0.5f - 0.05f;
        float underFront = chassis.frontAxle + archRadius + 0.05f, underRear = chassis.rearAxle - archRadius - 0.05f;
        float lowestTop = body.Sections(chassis).Where(k => k.z <= underFront && k.z >= underRear).Min(k => k.top);
        float underTop = MathF.Min(chassis.wheelRadius * 2f + 0.02f, lowestTop - 0.05f);
        m.Box(new Vector3(0f, (0.2f + underTop) * 0.5f, (underFront + underRear) * 0.5f), new Vector3(inner * 2f, underTop - 0.2f, underFront - underRear),
            new Color(0.04f, 0.04f, 0.045f));

        // exhaust
        m.Cylinder(CarExhausts.PipeCentre(body), Vector3.UnitZ,
            CarExhausts.PipeRadius, CarExhausts.PipeLength, 8, grey, new Color(0.02f, 0.02f, 0.02f));
        return m.Build("car trim");
    }

    /// <summary>A bonnet or boot lid over the shell's top between two edges, in the frame of its hinge.</summary>
    public static Mesh Lid(CarBody body, float edgeA, float edgeB, Vector3 hinge)
    {
        float hi = MathF.Max(edgeA, edgeB), lo = MathF.Min(edgeA, edgeB);
        var zs = new List<float> { hi };
        zs.AddRange(body.hull.Select(k => k.z).Where(z => z < hi - 0.01f && z > lo + 0.01f));
        zs.Add(lo);
        var rings = new List<Vector3[]>();
        foreach (float z in zs)
        {
            var k = body.At(z);
            float w = k.halfWidth - body.shoulder - 0.01f;
            float y0 = k.top + PanelGap, y1 = y0 + PanelThickness;
            rings.Add(new[]
            {
                new Vector3(-w, y0, z) - hinge, new Vector3(w, y0, z) - hinge,
                new Vector3(w, y1, z) - hinge, new Vector3(-w, y1, z) - hinge,
            });
        }
        var m = new CarMesh();
        m.Loft(rings, (_, _) => White, closeStart: true, closeEnd: true, capColor: White);
        return StickerUv(m.Build("car lid"), body, hinge);
    }

    /// <summary>A hatch or tailgate across the tail, from <see cref="CarBody.bootFrom"/> up to
    /// <see cref="CarBody.bootTo"/>, in the frame of its hinge.</summary>
    public static Mesh TailPanel(CarBody body, Vector3 hinge)
    {
        var k = body.hull[^1];
        float w = k.halfWidth - body.shoulder * 0.5f - 0.01f;
        float z = k.z - PanelGap - PanelThickness * 0.5f;
        var m = new CarMesh();
        m.Box(new Vector3(0f, (body.bootFrom + body.bootTo) * 0.5f, z) - hinge, new Vector3(w * 2f, body.bootTo - body.bootFrom, PanelThickness), White);
        return StickerUv(m.Build("car tail panel"), body, hinge);
    }

    /// <summary>The half-width of the shell's side along a stretch of it.</summary>
    public static float SideAt(CarBody body, float z0, float z1) =>
        MathF.Max(body.At(z0).halfWidth, MathF.Max(body.At(z1).halfWidth, body.At((z0 + z1) * 0.5f).halfWidth));

    /// <summary>A door skin on the side <paramref name="sign"/> (−1 left, +1 right), in the frame of its hinge.</summary>
    public static Mesh Door(CarBody body, float front, float rear, float sign, Vector3 hinge)
    {
        float side = SideAt(body, front, rear);
        float top = body.belt - 0.015f;
        var centre = new Vector3(sign * (side + PanelGap + PanelThickness * 0.5f), (body.doorBottom + top) * 0.5f, (front + rear) * 0.5f);
        var m = new CarMesh();
        m.Box(centre - hinge, new Vector3(PanelThickness, top - body.doorBottom, front - rear - 0.012f), White);
        return StickerUv(m.Build("car door"), body, hinge);
    }

    /// <summary>A door's handle and, on a front door, the mirror.</summary>
    public static Mesh DoorFittings(CarBody body, float front, float rear, float sign, Vector3 hinge, bool mirror)
    {
        float side = SideAt(body, front, rear) + PanelGap + PanelThickness;
        var m = new CarMesh();
        m.Box(new Vector3(sign * (side + 0.012f), body.belt - 0.11f, rear + 0.16f) - hinge, new Vector3(0.024f, 0.035f, 0.13f),
            new Color(0.3f, 0.3f, 0.32f));
        if (mirror)
        {
            // the stalk runs from the window's foot out to the mirror's housing
            float inner = body.cabinHalfWidth - 0.02f, outer = side + 0.08f;
            m.Box(new Vector3(sign * (inner + outer) * 0.5f, body.belt + 0.03f, front - 0.14f) - hinge, new Vector3(outer - inner, 0.03f, 0.05f), body.trim);
            m.Box(new Vector3(sign * (side + 0.1f), body.belt + 0.08f, front - 0.14f) - hinge, new Vector3(0.12f, 0.1f, 0.06f), body.trim);
        }
        return m.Build("car door fittings");
    }

    public static Mesh Lamp(LampSpot spot)
    {
        var m = new CarMesh();
        m.Box(Vector3.Zero, spot.size, White);
        return m.Build("car lamp");
    }

    /// <summary>Where a character sits, on top of each seat's cushion: front left (the driver), front
    /// right, rear right, rear left.</summary>
    public static Vector3[] SeatSpots(CarBody body)
    {
        float floor = body.doorBottom + 0.02f;
        float x = body.cabinHalfWidth * 0.48f;
        float front = body.frontDoorRear + 0.28f;
        float rear = body.rearDoorRear + 0.3f;
        float y = floor + 0.22f;
        return new[] { new Vector3(-x, y, front), new Vector3(x, y, front), new Vector3(x, y, rear), new Vector3(-x, y, rear) };
    }

    public static Vector3 SteeringWheelSpot(CarBody body)
    {
        var seat = SeatSpots(body)[0];
        return new Vector3(seat.X, body.belt - 0.02f, body.cabin[0].z - 0.45f);
    }

    public static Mesh Interior(CarBody body)
    {
        var m = new CarMesh();
        var c = body.interior;
        foreach (var seat in SeatSpots(body))
        {
            m.Box(seat - new Vector3(0f, 0.06f, 0f), new Vector3(0.48f, 0.12f, 0.48f), c);
            m.Box(seat + new Vector3(0f, 0.3f, -0.27f), new Vector3(0.48f, 0.6f, 0.1f), c);
        }
        // the dashboard, under the windscreen
        m.Box(new Vector3(0f, body.belt - 0.09f, body.cabin[0].z - 0.22f), new Vector3(body.cabinHalfWidth * 2f - 0.1f, 0.22f, 0.3f), c);
        return m.Build("car interior");
    }

    public const float SteeringWheelRadius = 0.16f;

    /// <summary>A steering wheel turning about its local Y axis.</summary>
    public static Mesh SteeringWheel()
    {
        var m = new CarMesh();
        var dark = new Color(0.05f, 0.05f, 0.05f);
        m.Cylinder(Vector3.Zero, Vector3.UnitY, SteeringWheelRadius, 0.03f, 12, dark, dark);
        m.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.26f, 0.02f, 0.05f), new Color(0.25f, 0.25f, 0.25f));
        return m.Build("car steering wheel");
    }

    /// <summary>A wheel rolling about X: tyre, rim and five spokes on each face, so its spin shows.</summary>
    public static Mesh Wheel(CarChassis chassis, Color rim)
    {
        float r = chassis.wheelRadius, w = chassis.wheelWidth;
        var m = new CarMesh();
        var tyre = new Color(0.06f, 0.06f, 0.065f);
        m.Cylinder(Vector3.Zero, Vector3.UnitX, r, w, 16, tyre, tyre);
        m.Cylinder(Vector3.Zero, Vector3.UnitX, r * 0.64f, w + 0.012f, 16, rim, rim);
        m.Cylinder(Vector3.Zero, Vector3.UnitX, r * 0.17f, w + 0.03f, 8, new Color(0.3f, 0.3f, 0.32f), new Color(0.3f, 0.3f, 0.32f));
        var spoke = new Color(rim.r * 0.75f, rim.g * 0.75f, rim.b * 0.75f);
        foreach (float face in new[] { -1f, 1f })
            for (int i = 0; i < 5; i++)
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / 5f);
                var at = Vector3.Transform(new Vector3(face * (w * 0.5f + 0.012f), r * 0.38f, 0f), q);
                m.Box(at, new Vector3(0.014f, r * 0.44f, r * 0.13f), spoke, q);
            }
        return m.Build("car wheel");
    }

    /// <summary>Gives a painted part the texture coordinates of where its faces sit on the car
    /// (<paramref name="offset"/> is where the part's origin sits in the car): a face looking out of a
    /// side gets that side's sticker band (u tail to nose, v sill to belt line), a face looking up the
    /// top band (u tail to nose, v left to right), any other face the clear spot.</summary>
    private static Mesh StickerUv(Mesh mesh, CarBody body, Vector3 offset)
    {
        float tail = body.hull[^1].z, length = body.hull[0].z - tail;
        float sill = body.doorBottom, height = body.belt - sill;
        float halfWidth = body.hull.Max(k => k.halfWidth);
        var p = mesh.vertices;
        var n = mesh.normals;
        var uv = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i] + offset;
            var d = n[i];
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
            float along = (q.Z - tail) / length;
            // a face leaning up to about 48° from upright (a 45° chamfer, whichever way its normal
            // rounds) counts as side, so mirrored faces always land on the same kind of band
            if (ax >= 0.9f * ay && ax >= az && d.X * q.X > 0f)
                uv[i] = CarStickers.SideUv(along, (q.Y - sill) / height, right: q.X > 0f);
            else if (d.Y > ax && d.Y > az)
                uv[i] = CarStickers.TopUv(along, 0.5f + q.X / (2f * halfWidth));
            else
                uv[i] = CarStickers.ClearUv;
        }
        mesh.uv = uv;
        return mesh;
    }

    /// <summary>The lower body's cross-section at one key: a box with chamfered edges.</summary>
    private static Vector3[] HullRing(CarBody body, HullKey k)
    {
        float b = k.bottom, t = k.top, hw = k.halfWidth, z = k.z;
        float cb = MathF.Min(0.05f, (t - b) * 0.25f);
        float s = MathF.Min(body.shoulder, MathF.Min((t - b) / 3f, hw / 3f));
        return new[]
        {
            new Vector3(-hw, b + cb, z), new Vector3(-hw + cb, b, z), new Vector3(hw - cb, b, z), new Vector3(hw, b + cb, z),
            new Vector3(hw, t - s, z), new Vector3(hw - s, t, z), new Vector3(-hw + s, t, z), new Vector3(-hw, t - s, z),
        };
    }

    /// <summary>The glasshouse: its glass bands, or its painted roof and pillars.</summary>
    private static void CabinLoft(CarBody body, CarMesh m, bool glass)
    {
        float baseY = body.belt - 0.03f;
        float hb = body.cabinHalfWidth;
        var rings = body.cabin.Select(k =>
        {
            float c = MathF.Min(0.07f, MathF.Max(0f, k.top - baseY) / 3f);
            return new[]
            {
                new Vector3(-hb, baseY, k.z), new Vector3(-k.halfWidth, k.top - c, k.z), new Vector3(-k.halfWidth + c, k.top, k.z),
                new Vector3(k.halfWidth - c, k.top, k.z), new Vector3(k.halfWidth, k.top - c, k.z), new Vector3(hb, baseY, k.z),
            };
        }).ToList();
        Color? Pick(int band, int side)
        {
            if (side == 5) return null; // the open bottom, on the lower body
            var key = body.cabin[band];
            bool isGlass = side is 0 or 4 ? key.sideGlass : key.topGlass;
            return isGlass == glass ? White : null;
        }
        m.Loft(rings, Pick);
        // The ends are closed by glass: a tall end is a pickup's or a hatch's rear window, a flat one
        // seals the foot of the windscreen.
        if (glass)
        {
            m.Face(rings[0], Centroid(rings[1]), White);
            m.Face(rings[^1], Centroid(rings[^2]), White);
        }
    }

    /// <summary>A pickup bed's walls above the floor: the two sides and the one behind the cab.</summary>
    private static void BedWalls(CarBody body, CarMesh m)
    {
        float tail = body.hull[^1].z;
        float hw = body.At((body.bedFront + tail) * 0.5f).halfWidth;
        float h = body.belt - body.bedFloor;
        float y = (body.belt + body.bedFloor) * 0.5f;
        const float wall = 0.06f;
        foreach (float s in new[] { -1f, 1f })
            m.Box(new Vector3(s * (hw - wall * 0.5f), y, (body.bedFront + tail) * 0.5f), new Vector3(wall, h, body.bedFront - tail), White);
        m.Box(new Vector3(0f, y, body.bedFront - wall * 0.5f), new Vector3(hw * 2f, h, wall), White);
    }

    private static Vector3 Centroid(Vector3[] ring)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p;
        return c / ring.Length;
    }
}
