using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.Cars;

/// <summary>A car model's look as data (see <see cref="CarBody"/> for what each value means). Profile
/// keys are arrays: hull [z, bottom, top, halfWidth], cabin [z, top, halfWidth, sideGlass, topGlass]
/// (flags 0 or 1); pairs are [front, rear] or [from, to]; colours [r, g, b].</summary>
internal sealed class CarModelBody
{
    public float[][]? hull { get; set; }
    public float? shoulder { get; set; }
    public float? belt { get; set; }
    public float? cabinHalfWidth { get; set; }
    public float[][]? cabin { get; set; }
    public float[]? bonnet { get; set; }
    public string? bootKind { get; set; }
    public float[]? boot { get; set; }
    public float[]? frontDoor { get; set; }
    public float[]? rearDoor { get; set; }
    public float? doorBottom { get; set; }

    /// <summary>A pickup's open bed: [front edge z, floor height].</summary>
    [CarModelOptional] public float[]? bed { get; set; }

    /// <summary>[centre height, thickness].</summary>
    public float[]? bumper { get; set; }

    public List<CarModelLamp>? lamps { get; set; }
    public float[]? paint { get; set; }
    public float? metallic { get; set; }
    public float? smoothness { get; set; }
    public float? clearCoat { get; set; }
    [CarModelOptional] public float[]? trim { get; set; }
    [CarModelOptional] public float[]? rim { get; set; }
    [CarModelOptional] public float[]? interior { get; set; }

    /// <summary>The builder's body; call only on a record that passed <see cref="CarModelCheck"/>.</summary>
    public CarBody ToBody()
    {
        var b = new CarBody
        {
            hull = hull!.Select(k => new HullKey(k[0], k[1], k[2], k[3])).ToArray(),
            shoulder = shoulder!.Value,
            belt = belt!.Value,
            cabinHalfWidth = cabinHalfWidth!.Value,
            cabin = cabin!.Select(k => new CabinKey(k[0], k[1], k[2], k[3] != 0f, k[4] != 0f)).ToArray(),
            bonnetFront = bonnet![0],
            bonnetRear = bonnet[1],
            bootKind = Enum.Parse<BootKind>(bootKind!),
            bootFrom = boot![0],
            bootTo = boot[1],
            frontDoorFront = frontDoor![0],
            frontDoorRear = frontDoor[1],
            rearDoorFront = rearDoor![0],
            rearDoorRear = rearDoor[1],
            doorBottom = doorBottom!.Value,
            bumperHeight = bumper![0],
            bumperSize = bumper[1],
            lamps = lamps!.Select(l => new LampSpot(Enum.Parse<LampKind>(l.kind!), V(l.centre!), V(l.size!))).ToArray(),
            paint = C(paint!),
            metallic = metallic!.Value,
            smoothness = smoothness!.Value,
            clearCoat = clearCoat!.Value,
        };
        if (bed is { } bd)
        {
            b.bedFront = bd[0];
            b.bedFloor = bd[1];
        }
        if (trim is { } t) b.trim = C(t);
        if (rim is { } r) b.rim = C(r);
        if (interior is { } i) b.interior = C(i);
        return b;
    }

    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    private static Color C(float[] c) => new(c[0], c[1], c[2]);
}
