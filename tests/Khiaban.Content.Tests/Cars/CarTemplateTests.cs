using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>What every car template carries: the nodes that later get hinged or lit, the running
/// gear in the wheel order, the body's mass and colliders, and a full set of tuning values.</summary>
public class CarTemplateTests
{
    /// <summary>The showroom's cars (the demo car among them), by name.</summary>
    public static TheoryData<string> AllCars => new(Every.Select(t => t.name));

    internal static IEnumerable<Template> Every => CarCatalog.cars;

    internal static Template Find(string name) => Every.First(t => t.name == name);

    private static readonly string[] PaintedParts = { "Body", "Bonnet", "Boot", "Door_FL", "Door_FR", "Door_RR", "Door_RL" };

    private static readonly string[] Lamps =
    {
        "HeadLight_L", "HeadLight_R", "TailLight_L", "TailLight_R", "BrakeLight_L", "BrakeLight_R",
        "ReverseLight_L", "ReverseLight_R", "Indicator_FL", "Indicator_FR", "Indicator_RL", "Indicator_RR",
    };

    private static GameObject Spawn(TestDevice t, Template template)
    {
        GameObject? car = null;
        t.Load("template check", _ => car = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        return car!;
    }

    private static Transform Part(GameObject car, string path) =>
        car.transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"{car.name} has no node '{path}'");

    [Fact]
    public void The_showroom_holds_six_models_cheapest_first_the_demo_car_among_them()
    {
        Assert.Equal(6, CarCatalog.cars.Count);
        Assert.Contains(CarCatalog.demoCar, CarCatalog.cars);
        Assert.Equal(CarNames.Shahab, CarCatalog.demoCar.name);
        using var t = new TestDevice();
        var names = Every.Select(x => x.GetPrototypeComponent<CarParts>()!.carName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var (template, carName) in Every.Zip(names))
        {
            Assert.Matches("^[A-Z][a-z]+$", carName);
            Assert.Equal(template.name, carName);
        }
        // today's four keep their order; the prices rise along the showroom
        Assert.Equal(new[] { CarNames.Pars, CarNames.Sahand, CarNames.Kavir, CarNames.Toofan }, names.Where(n => n is CarNames.Pars or CarNames.Sahand or CarNames.Kavir or CarNames.Toofan));
        var prices = Every.Select(x => x.GetPrototypeComponent<CarParts>()!.GetCarShopPartSection(CarParts.SelfList)!.price).ToList();
        Assert.Equal(prices.Order(), prices);
        // a new profile's 1500 coins buy exactly one car: the cheapest, and not the two cheapest
        Assert.True(prices[0] <= 1500 && prices[0] + prices[1] > 1500, string.Join(", ", prices));
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_body_panels_and_lamps_are_nodes_of_their_own(string name)
    {
        using var t = new TestDevice();
        var car = Spawn(t, Find(name));
        Assert.Equal(LayerMask.NameToLayer(Layers.Player), car.layer);
        Assert.Equal(GameObject.Untagged, car.tag);
        Assert.All(car.GetComponentsInChildren<Transform>(true), n => Assert.Equal(car.layer, n.gameObject.layer));

        var paint = Part(car, "Body").GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(Shader.carPaint, paint.shader);
        foreach (var path in PaintedParts)
        {
            var renderer = Part(car, path).GetComponent<MeshRenderer>();
            Assert.NotNull(renderer);
            Assert.True(renderer.mesh!.triangleCount > 0, $"{path} has no faces");
            Assert.Same(paint, renderer.material);
        }
        foreach (var lamp in Lamps)
        {
            var renderer = Part(car, "Lights/" + lamp).GetComponent<MeshRenderer>();
            Assert.NotNull(renderer);
            Assert.False(renderer.material!.IsKeywordEnabled(Material.EmissionKeyword), $"{lamp} is lit on a new car");
            Assert.NotEqual(Engine.Mathematics.Color.black, renderer.material.GetColor(Material.EmissionColorProperty));
        }
        foreach (var path in new[] { "Body/Glass", "Body/Trim", "Body/Interior", "Body/Interior/SteeringColumn/SteeringWheel", "Body/Interior/DrivingView",
                     "Body/Interior/Seat_FL", "Body/Interior/Seat_FR", "Body/Interior/Seat_RR", "Body/Interior/Seat_RL" })
            Part(car, path);
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_opening_panel_turns_about_the_edge_it_is_hinged_on(string name)
    {
        using var t = new TestDevice();
        var car = Spawn(t, Find(name));
        const float Slack = 0.01f;
        // a door hangs back from its front edge, the bonnet reaches forward from the windscreen
        foreach (var door in new[] { "Door_FL", "Door_FR", "Door_RR", "Door_RL" })
            Assert.True(Bounds(car, door).Max.Z <= Slack, $"{door} reaches in front of its hinge");
        Assert.True(Bounds(car, "Bonnet").Min.Z >= -Slack, "the bonnet reaches behind its hinge");

        // the boot turns about one of its edges: a lid about its front, a hatch about its top, a
        // tailgate about its bottom; and it is at the tail
        var boot = Bounds(car, "Boot");
        bool lid = boot.Max.Z <= Slack && boot.Min.Z < -0.1f;
        bool hatch = boot.Max.Y <= Slack && boot.Min.Y < -0.1f;
        bool tailgate = boot.Min.Y >= -Slack && boot.Max.Y > 0.1f;
        Assert.True(lid || hatch || tailgate, $"the boot {boot} is not hinged at an edge");
        var body = Part(car, "Body").GetComponent<MeshRenderer>()!.mesh!.bounds;
        Assert.True(Part(car, "Boot").localPosition.Z < body.min.Z + 0.8f, "the boot is not at the tail");
        // the left doors are on the left, and the front doors ahead of the rear ones
        Assert.True(Part(car, "Door_FL").localPosition.X < 0 && Part(car, "Door_RL").localPosition.X < 0);
        Assert.True(Part(car, "Door_FR").localPosition.X > 0 && Part(car, "Door_RR").localPosition.X > 0);
        Assert.True(Part(car, "Door_FL").localPosition.Z > Part(car, "Door_RL").localPosition.Z);
    }

    /// <summary>The box round a part's mesh, in the part's own frame (its hinge).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject car, string path)
    {
        var b = Part(car, path).GetComponent<MeshRenderer>()!.mesh!.bounds;
        return (b.min, b.max);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_wheels_the_body_and_its_centre_of_mass_are_wired_for_the_car_physics(string name)
    {
        using var t = new TestDevice();
        var car = Spawn(t, Find(name));
        var cp = car.GetComponent<CarPhysics>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        Assert.Same(rb, cp.rb);
        Assert.InRange(rb.mass, 1100f, 1600f);

        Assert.Equal(4, cp.WC.Length);
        Assert.Equal(4, cp.WM.Length);
        string[] order = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var wc = cp.WC[i].transform;
            Assert.Equal("WC_" + order[i], wc.name);
            Assert.Equal("WM_" + order[i], cp.WM[i].name);
            Assert.True((wc.localPosition.X < 0) == (i % 2 == 0), $"wheel {i} is on the wrong side");
            Assert.True((wc.localPosition.Z > 0) == (i < 2), $"wheel {i} is on the wrong axle");
            Assert.False(cp.WM[i].IsChildOf(wc), "a wheel model hangs under its wheel collider");
            Assert.NotNull(cp.WM[i].GetComponent<MeshRenderer>());
        }

        // the centre of mass sits low in the lower body, between the axles
        var lower = car.GetComponent<BoxCollider>()!;
        var com = cp.COM!.localPosition;
        Assert.Equal("COM", cp.COM.name);
        Assert.True(com.Y > lower.center.Y - lower.size.Y * 0.5f && com.Y < lower.center.Y, $"COM at {com.Y:F2} is not low in the body");
        Assert.InRange(com.Z, cp.WC[2].transform.localPosition.Z, cp.WC[0].transform.localPosition.Z);
        Assert.NotNull(Part(car, "CabinCollider").GetComponent<BoxCollider>());
        Assert.True(lower.center.Y - lower.size.Y * 0.5f > 0.1f, "the body scrapes the road");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_tuning_value_is_set_and_the_gearbox_does_not_hunt(string name)
    {
        using var t = new TestDevice();
        var cp = Spawn(t, Find(name)).GetComponent<CarPhysics>()!;
        Assert.NotEmpty(cp.GetComponent<CarParts>()!.carName);
        Assert.True(cp.torque > 0 && cp.brake > 0 && cp.handbrakePower > 0);
        Assert.True(cp.enguageIncreaseSpeed > 0 && cp.enguageDecreaseSpeed > 0);
        Assert.InRange(cp.maxDriftTendency, 0.05f, 1f);
        Assert.True(cp.mobileSteerSensitivity > 0 && cp.mobileSteerGravity > 0);
        Assert.InRange(cp.currentMaxSteerAngle, 1f, cp.maxSteerAngle);
        Assert.InRange(cp.highSpeedSteerAngle, 1f, cp.maxSteerAngle);
        Assert.Equal(4, cp.forwardSlip.Length);
        Assert.Equal(4, cp.sidewaySlip.Length);
        Assert.True(cp.wheelDiameter > 0 && cp.finalDriveRatio > 0 && cp.downforce > 0 && cp.antiRollBarStiffness > 0);
        Assert.True(cp.frontWheelLowerHeightThreshold < cp.WC[0].suspensionDistance, "the front wheels lean on a stock car");
        Assert.True(cp.rareWheelLowerHeightThreshold < cp.WC[2].suspensionDistance, "the rear wheels lean on a stock car");
        foreach (var curve in new[] { cp.front_NormalFriction, cp.rare_NormalFriction, cp.front_DriftFriction, cp.rare_DriftFriction })
            Assert.True(curve.stiffness > 0 && curve.extremumValue > 0 && curve.asymptoteSlip >= curve.extremumSlip, $"friction {curve}");
        // drifting takes grip from the rear more than from the front
        Assert.True(cp.rare_DriftFriction.peak * cp.rare_DriftFriction.stiffness < cp.front_DriftFriction.peak * cp.front_DriftFriction.stiffness);

        // five or six gears, each shorter than the one before; an upshift at the red line must not
        // land below the downshift point, or the box would shift back at once
        Assert.InRange(cp.gearRatio.Length - 1, 5, 6);
        for (int g = 2; g < cp.gearRatio.Length; g++)
        {
            Assert.True(cp.gearRatio[g] < cp.gearRatio[g - 1], $"gear {g} is not taller than gear {g - 1}");
            Assert.True(cp.maxEngineRPM * cp.gearRatio[g] / cp.gearRatio[g - 1] > cp.minEngineRPM * 1.1f, $"the shift into gear {g} falls below the downshift point");
        }
        Assert.True(cp.starterTorque.length >= 2);
        for (float x = 0f; x <= 1f; x += 0.05f) Assert.True(cp.starterTorque.Evaluate(x) > 0.5f, $"starter torque {cp.starterTorque.Evaluate(x)} at {x}");
    }

    [Fact]
    public void Cars_of_one_model_share_meshes_but_paint_with_copies_of_its_paint_and_light_their_own_lamps()
    {
        using var t = new TestDevice();
        GameObject? a = null, b = null;
        t.Load("two cars", _ =>
        {
            a = EngineObject.Instantiate(CarCatalog.cars[0], Vector3.Zero, Quaternion.Identity);
            b = EngineObject.Instantiate(CarCatalog.cars[0], new Vector3(5f, 0f, 0f), Quaternion.Identity);
        });
        MeshRenderer R(GameObject car, string path) => car.transform.Find(path)!.GetComponent<MeshRenderer>()!;
        Assert.Same(R(a!, "Body").mesh, R(b!, "Body").mesh);
        Assert.Same(R(a!, "WM_FL").mesh, R(b!, "WM_FL").mesh);

        // each car paints every panel with one material of its own, a copy of the model's paint
        var pa = a!.GetComponent<CarParts>()!;
        var pb = b!.GetComponent<CarParts>()!;
        Assert.Same(pa.origialCarMat, pb.origialCarMat);
        Assert.NotSame(pa.carMaterial, pb.carMaterial);
        Assert.NotSame(pa.origialCarMat, pa.carMaterial);
        Assert.Equal(pa.origialCarMat!.color, pa.carMaterial!.color);
        Assert.Equal(pa.origialCarMat.shader, pa.carMaterial.shader);
        Assert.Equal(PaintedParts.Select(p => (Renderer)R(a!, p)), pa.meshMaterials.Select(m => m.mesh));
        Assert.All(pa.meshMaterials, m => Assert.Same(pa.carMaterial, m.mesh!.materials[m.materialIndex]));
        Assert.All(pb.meshMaterials, m => Assert.Same(pb.carMaterial, m.mesh!.materials[m.materialIndex]));
        // paint tried on one car (the garage edits carMaterial) shows on no other, nor on the model's
        pa.carMaterial.color = Engine.Mathematics.Color.green;
        Assert.NotEqual(Engine.Mathematics.Color.green, R(b!, "Body").material!.color);
        Assert.NotEqual(Engine.Mathematics.Color.green, pa.origialCarMat.color);

        // lighting one car's brake lamps leaves the other's dark, and its other lamp groups too
        var brake = R(a!, "Lights/BrakeLight_L").material!;
        Assert.Same(brake, R(a!, "Lights/BrakeLight_R").material);
        Assert.NotSame(brake, R(b!, "Lights/BrakeLight_L").material);
        brake.EnableKeyword(Material.EmissionKeyword);
        Assert.False(R(b!, "Lights/BrakeLight_L").material!.IsKeywordEnabled(Material.EmissionKeyword));
        foreach (var other in new[] { "HeadLight_L", "TailLight_L", "ReverseLight_L", "Indicator_FL", "Indicator_FR" })
            Assert.False(R(a!, "Lights/" + other).material!.IsKeywordEnabled(Material.EmissionKeyword), other);
        // each side's indicators flash together
        Assert.Same(R(a!, "Lights/Indicator_FL").material, R(a!, "Lights/Indicator_RL").material);
        Assert.NotSame(R(a!, "Lights/Indicator_FL").material, R(a!, "Lights/Indicator_FR").material);
    }
}
