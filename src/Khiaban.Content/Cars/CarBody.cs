using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.Cars;

/// <summary>
/// The look of one car model: its side profile, glasshouse, opening panels, lamps and colours. The
/// car's middle is the middle of the wheelbase, +Z forward, +X right, y = 0 the road under the car at
/// rest. Keys run from the nose back to the tail.
/// </summary>
internal sealed class CarBody
{
    /// <summary>The lower body, nose first.</summary>
    public HullKey[] hull = Array.Empty<HullKey>();

    /// <summary>Rounding of the lower body's upper edges (metres).</summary>
    public float shoulder = 0.08f;

    /// <summary>The glasshouse, front first; it stands on the belt line.</summary>
    public CabinKey[] cabin = Array.Empty<CabinKey>();

    /// <summary>Height of the belt line, where the glasshouse meets the lower body.</summary>
    public float belt = 0.9f;

    /// <summary>Half the glasshouse's width at the belt line.</summary>
    public float cabinHalfWidth = 0.8f;

    /// <summary>Front and rear edge (z) of the bonnet; it is hinged at its rear edge.</summary>
    public float bonnetFront, bonnetRear;

    public BootKind bootKind = BootKind.Lid;

    /// <summary>A lid: its front (hinge) and rear edge. A hatch or a tailgate: its lower and upper edge (y).</summary>
    public float bootFrom, bootTo;

    /// <summary>Front and rear edges (z) of the front and the rear doors; doors hinge at their front edge.</summary>
    public float frontDoorFront, frontDoorRear, rearDoorFront, rearDoorRear;

    /// <summary>Bottom edge of the doors.</summary>
    public float doorBottom = 0.3f;

    /// <summary>A pickup's open bed: from this z back to the tail, with side walls up to the belt line;
    /// 0 for none.</summary>
    public float bedFront;

    /// <summary>Height of the bed's floor.</summary>
    public float bedFloor = 0.7f;

    /// <summary>Bumper centre height and thickness.</summary>
    public float bumperHeight = 0.35f, bumperSize = 0.16f;

    public LampSpot[] lamps = Array.Empty<LampSpot>();

    public Color paint = new(0.7f, 0.1f, 0.1f);
    public float metallic = 0.5f, smoothness = 0.6f, clearCoat = 0.5f;

    /// <summary>Bumpers, sills and grille.</summary>
    public Color trim = new(0.08f, 0.08f, 0.09f);

    public Color rim = new(0.72f, 0.73f, 0.75f);

    /// <summary>Seats and dashboard.</summary>
    public Color interior = new(0.16f, 0.15f, 0.14f);

    /// <summary>The lower body's sections, with the wheel arches cut in over the axles.</summary>
    public List<HullKey> Sections(CarChassis chassis)
    {
        float archRadius = chassis.wheelRadius + 0.06f;
        var zs = new SortedSet<float>(hull.Select(k => k.z));
        foreach (float axle in new[] { chassis.frontAxle, chassis.rearAxle })
            foreach (float f in ArchSteps)
                zs.Add(axle + f * archRadius);
        var sections = new List<HullKey>();
        foreach (float z in zs.Reverse())
        {
            if (z > hull[0].z || z < hull[^1].z) continue;
            var k = At(z);
            float bottom = k.bottom;
            foreach (float axle in new[] { chassis.frontAxle, chassis.rearAxle })
            {
                float dz = MathF.Abs(z - axle);
                if (dz >= archRadius - 1e-4f) continue;
                float arch = chassis.wheelRadius + MathF.Sqrt(archRadius * archRadius - dz * dz);
                bottom = MathF.Max(bottom, MathF.Min(arch, k.top - 0.12f));
            }
            sections.Add(k with { bottom = bottom });
        }
        return sections;
    }

    /// <summary>The profile at <paramref name="z"/>, by straight lines between the keys.</summary>
    public HullKey At(float z)
    {
        if (z >= hull[0].z) return hull[0] with { z = z };
        for (int i = 0; i + 1 < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[i + 1];
            if (z < b.z) continue;
            float t = a.z == b.z ? 0f : (a.z - z) / (a.z - b.z);
            return new HullKey(z, Lerp(a.bottom, b.bottom, t), Lerp(a.top, b.top, t), Lerp(a.halfWidth, b.halfWidth, t));
        }
        return hull[^1] with { z = z };
    }

    /// <summary>Where the arch's sections lie, as shares of its radius from the axle.</summary>
    private static readonly float[] ArchSteps = { 1f, 0.8f, 0.45f, 0f, -0.45f, -0.8f, -1f };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
