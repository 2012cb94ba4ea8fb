using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// Builds a drivable car on a template's root from its model's record (<see cref="CarModel"/>): its look
/// (<see cref="CarBody"/>), its running gear (<see cref="CarChassis"/>), its tuning, sounds and parts
/// catalogue, and hands back its <see cref="CarPhysics"/> with the wheels, the wheel models, the
/// centre-of-mass marker and the body wired.
/// </summary>
/// <remarks>
/// The tree, every node on layer "Player":
/// <code>
/// root          Rigidbody, BoxCollider (lower body), CarParts, CarPhysics, AirDrag
///   COM         centre-of-mass marker
///   CabinCollider  BoxCollider (glasshouse)
///   Body        painted shell; Glass, Trim and Interior below it (Interior holds the seats
///               Seat_FL, Seat_FR, Seat_RR, Seat_RL, the SteeringColumn with the SteeringWheel, which
///               turns about its local Y and holds the LeftHand and RightHand grips, and the DrivingView)
///   Bonnet      hinged at its rear edge (turns about its local X)
///   Boot        a lid hinged at its front edge, a hatch at its top or a tailgate at its bottom (local X)
///   Door_FL, Door_FR, Door_RR, Door_RL   hinged at their front edge (local Y); Fittings below each
///   GetIn_FL .. GetOut_RL  the ways into each seat and out to Kerb_FL .. Kerb_RL beside each door (CarFittings)
///   Lights      HeadLight_L/R, TailLight_L/R, BrakeLight_L/R (and BrakeLight_C), ReverseLight_L/R,
///               Indicator_FL/FR/RL/RR; each group has one material of its own on each car
///   WC_FL, WC_FR, WC_RL, WC_RR   wheel colliders at the top of their travel
///   WM_FL, WM_FR, WM_RL, WM_RR   wheel models, posed by the car physics
///   Exhaust     at the tail pipe's mouth, facing back: the Exhaust, its pops and flames (CarExhausts)
///   EngineSound the engine-sound holder: one child per engine-sound part, named after the part (CarSounds)
///   SkidSound   the tyre squeal
/// </code>
/// Meshes and the glass and trim materials are shared by every car of a model. The model's paint
/// material (<see cref="CarParts.origialCarMat"/>) is shared too, but each car paints its shell, bonnet,
/// boot and doors with its own copy (<see cref="CarParts.carMaterial"/>, the slots in
/// <see cref="CarParts.meshMaterials"/>); the lamp materials are each car's own, since lighting one
/// car's brake lamps must not light another's.
/// </remarks>
internal static class CarBuilder
{
    private static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    /// <summary>Builds a car of a model whose record passed <see cref="CarModelCheck"/>: the tree below, the
    /// catalogue of parts, and the physics with its stock parts' numbers (the car's own load of its
    /// installed parts replaces them when it starts).</summary>
    public static CarPhysics Build(GameObject root, CarModel model, CarBody body, CarChassis chassis)
    {
        string carName = model.name!;
        int layer = LayerMask.NameToLayer(Layers.Player);
        root.layer = layer;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = chassis.mass;
        rb.drag = 0f;
        rb.angularDrag = chassis.angularDrag;
        rb.friction = chassis.bodyFriction;

        AddColliders(root, body, layer);

        var com = Child(root, "COM", layer).transform;
        com.localPosition = new Vector3(0f, chassis.comHeight, chassis.comForward);

        // The model's paint is shared (the garage's saved paint goes onto it); each car paints itself
        // with its own copy, so that paint tried on one car in the garage shows on no other.
        var modelPaint = Asset(carName, "paint", () => PaintMaterial(carName, body));
        var paint = new Material(modelPaint);
        var trim = Shared("car trim", TrimMaterial);
        var glass = Shared("car glass", GlassMaterial);
        var painted = new List<Renderer>();

        var shell = Child(root, "Body", layer);
        painted.Add(MeshRenderer.Add(shell, Asset(carName, "shell", () => CarShapes.Shell(body, chassis)), paint));
        MeshRenderer.Add(Child(shell, "Glass", layer), Asset(carName, "glass", () => CarShapes.Glass(body)), glass);
        MeshRenderer.Add(Child(shell, "Trim", layer), Asset(carName, "trim", () => CarShapes.Trim(body, chassis)), trim);
        AddInterior(shell, carName, body, trim, layer);

        painted.Add(AddBonnet(root, carName, body, paint, layer));
        painted.Add(AddBoot(root, carName, body, paint, layer));
        painted.AddRange(AddDoors(root, carName, body, paint, trim, layer));
        AddLamps(root, carName, body, layer);

        var (wheels, models) = AddWheels(root, carName, body, chassis, trim, layer);

        var parts = root.AddComponent<CarParts>();
        parts.carName = carName;
        parts.description = model.List(CarParts.SelfList)!.parts![0].description!;
        parts.origialCarMat = modelPaint;
        parts.carMaterial = paint;
        parts.meshMaterials = painted.Select(r => new CarMultipleMaterial { mesh = r, materialIndex = 0, clonedMat = paint }).ToList();
        CarLamps.Fit(root);
        CarFittings.Fit(root, body, model.fittings!);
        var voices = CarSounds.Fit(root, model, (body.bonnetFront + body.bonnetRear) * 0.5f);
        parts.parts = CarCatalogue.Lists(model, voices);
        CarSkids.Fit(root, wheels);

        var drag = root.AddComponent<AirDrag>();
        drag.rb = rb;
        drag.dragArea = chassis.dragArea;
        drag.rollingResistance = chassis.rollingResistance;

        var car = root.AddComponent<CarPhysics>();
        car.rb = rb;
        car.COM = com;
        car.WC = wheels;
        car.WM = models;
        car.wheelDiameter = chassis.wheelRadius * 2f;
        car.forwardSlip = new float[4];
        car.sidewaySlip = new float[4];
        Tune(car, model);
        var exhaust = CarExhausts.Add(root, body, car, layer);
        if (root.GetComponent<VSM>() is { } vsm) vsm.exhaust = exhaust;
        return car;
    }

    /// <summary>The model's own tuning and the numbers of its stock parts. The normal grip curves take the
    /// stock tyre's stiffness, their values scaled to keep each axle's grip: a tyre part sets one stiffness
    /// for both axles, and so scales both alike, keeping the model's balance.</summary>
    private static void Tune(CarPhysics car, CarModel model)
    {
        var d = model.drive!;
        float Stock(string list) => CarModelCheck.TryNumber(model.List(list)!.parts![0].value, out float v) ? v : 0f;
        float tyre = Stock("Tire");

        car.torque = CarParts.TorqueLists.Sum(Stock);
        car.m_WheelMotor = (WheelMotor)int.Parse(model.List(CarParts.DifferentialList)!.parts![0].value!, System.Globalization.CultureInfo.InvariantCulture);
        car.gearRatio = CarModelCheck.Gears(model.List(CarParts.GearboxList)!.parts![0].value)!;
        car.minEngineRPM = Stock("Automatic Transmission");
        car.maxEngineRPM = Stock("Crankshaft");
        car.brake = Stock("Brake");
        car.antiRollBarStiffness = Stock("Suspension System");
        car.downforce = Stock("Aero Dynamic");

        car.finalDriveRatio = d.finalDriveRatio!.Value;
        car.starterTorque = new AnimationCurve(d.starterTorque!.Select(k => new Keyframe(k[0], k[1])).ToArray());
        car.maxReverseSpeed = d.maxReverseSpeed!.Value;
        car.handbrakePower = d.handbrakePower!.Value;
        car.maxSteerAngle = d.maxSteerAngle!.Value;
        car.highSpeedSteerAngle = d.highSpeedSteerAngle!.Value;
        car.highSpeedThreshold = d.highSpeedThreshold!.Value;
        car.currentMaxSteerAngle = d.maxSteerAngle.Value;
        car.front_NormalFriction = AtStiffness(CarModelChassis.Curve(d.frontNormalFriction!), tyre);
        car.rare_NormalFriction = AtStiffness(CarModelChassis.Curve(d.rearNormalFriction!), tyre);
        car.front_DriftFriction = CarModelChassis.Curve(d.frontDriftFriction!);
        car.rare_DriftFriction = CarModelChassis.Curve(d.rearDriftFriction!);
        car.maxDriftTendency = d.maxDriftTendency!.Value;
        car.enguageIncreaseSpeed = d.enguageIncreaseSpeed!.Value;
        car.enguageDecreaseSpeed = d.enguageDecreaseSpeed!.Value;
        car.frontWheelLowerHeightThreshold = d.frontWheelLowerHeightThreshold!.Value;
        car.rareWheelLowerHeightThreshold = d.rearWheelLowerHeightThreshold!.Value;
        car.mobileSteerSensitivity = d.mobileSteerSensitivity!.Value;
        car.mobileSteerGravity = d.mobileSteerGravity!.Value;
        // the tuning's first record is the template's drift tendency
        if (car.GetComponent<CarParts>() is { } parts) parts.upgradedInfo.maxDriftTendency = car.maxDriftTendency;

        var n = model.nitrous!;
        if (n.type == "PowerShot") CarNitrous.PowerShot(car, n.tank!.Value, n.force!.Value, n.duration!.Value, n.refill!.Value);
        else CarNitrous.Burn(car, n.tank!.Value, n.burnRate!.Value, n.boost!.Value, n.refill!.Value);
    }

    /// <summary>The same grip (stiffness × value at every slip) with the given stiffness.</summary>
    public static WheelFrictionCurve AtStiffness(WheelFrictionCurve c, float stiffness)
    {
        float k = c.stiffness / stiffness;
        return new WheelFrictionCurve(c.extremumSlip, c.extremumValue * k, c.asymptoteSlip, c.asymptoteValue * k, stiffness);
    }

    private static void AddColliders(GameObject root, CarBody body, int layer)
    {
        float nose = body.hull[0].z, tail = body.hull[^1].z;
        float sill = body.hull.Min(k => k.bottom);
        float top = body.hull.Max(k => k.top);
        float halfWidth = body.hull.Max(k => k.halfWidth);
        var lower = root.AddComponent<BoxCollider>();
        lower.size = new Vector3(halfWidth * 2f, top - sill, nose - tail);
        lower.center = new Vector3(0f, (top + sill) * 0.5f, (nose + tail) * 0.5f);

        float front = body.cabin[0].z, rear = body.cabin[^1].z;
        float roof = body.cabin.Max(k => k.top);
        var cabin = Child(root, "CabinCollider", layer);
        var box = cabin.AddComponent<BoxCollider>();
        // The glasshouse slopes: the box covers its roof and most of its screens.
        box.size = new Vector3(body.cabinHalfWidth * 2f - 0.1f, roof - top, (front - rear) * 0.8f);
        box.center = new Vector3(0f, (roof + top) * 0.5f, (front + rear) * 0.5f);
    }

    private static Renderer AddBonnet(GameObject root, string carName, CarBody body, Material paint, int layer)
    {
        var hinge = new Vector3(0f, body.At(body.bonnetRear).top, body.bonnetRear);
        var node = Child(root, "Bonnet", layer);
        node.transform.localPosition = hinge;
        return MeshRenderer.Add(node, Asset(carName, "bonnet", () => CarShapes.Lid(body, body.bonnetFront, body.bonnetRear, hinge)), paint);
    }

    private static Renderer AddBoot(GameObject root, string carName, CarBody body, Material paint, int layer)
    {
        Vector3 hinge;
        Func<Mesh> make;
        if (body.bootKind == BootKind.Lid)
        {
            hinge = new Vector3(0f, body.At(body.bootFrom).top, body.bootFrom);
            make = () => CarShapes.Lid(body, body.bootFrom, body.bootTo, hinge);
        }
        else
        {
            float y = body.bootKind == BootKind.Hatch ? body.bootTo : body.bootFrom;
            hinge = new Vector3(0f, y, body.hull[^1].z - CarShapes.PanelGap);
            make = () => CarShapes.TailPanel(body, hinge);
        }
        var node = Child(root, "Boot", layer);
        node.transform.localPosition = hinge;
        return MeshRenderer.Add(node, Asset(carName, "boot", make), paint);
    }

    private static List<Renderer> AddDoors(GameObject root, string carName, CarBody body, Material paint, Material trim, int layer)
    {
        var renderers = new List<Renderer>();
        // In the order the dashboard's door buttons count them: driver's door first, then round the car.
        var doors = new (string name, bool right, bool front)[]
        {
            ("Door_FL", false, true), ("Door_FR", true, true), ("Door_RR", true, false), ("Door_RL", false, false),
        };
        foreach (var (name, right, front) in doors)
        {
            float z0 = front ? body.frontDoorFront : body.rearDoorFront;
            float z1 = front ? body.frontDoorRear : body.rearDoorRear;
            float side = CarShapes.SideAt(body, z0, z1);
            float sign = right ? 1f : -1f;
            var hinge = new Vector3(sign * side, (body.doorBottom + body.belt) * 0.5f, z0);
            var node = Child(root, name, layer);
            node.transform.localPosition = hinge;
            renderers.Add(MeshRenderer.Add(node, Asset(carName, name, () => CarShapes.Door(body, z0, z1, sign, hinge)), paint));
            var fittings = Child(node, "Fittings", layer);
            MeshRenderer.Add(fittings, Asset(carName, name + " fittings", () => CarShapes.DoorFittings(body, z0, z1, sign, hinge, mirror: front)), trim);
        }
        return renderers;
    }

    private static void AddLamps(GameObject root, string carName, CarBody body, int layer)
    {
        var group = Child(root, "Lights", layer);
        var materials = new Dictionary<string, Material>();
        Material MaterialFor(LampKind kind, bool left)
        {
            string key = kind == LampKind.Indicator ? (left ? "IndicatorLeft" : "IndicatorRight") : kind.ToString();
            if (!materials.TryGetValue(key, out var m))
                materials[key] = m = new Material(Shared("car lamp " + key, () => LampMaterial(kind, key)));
            return m;
        }
        for (int i = 0; i < body.lamps.Length; i++)
        {
            var spot = body.lamps[i];
            var mesh = Asset(carName, "lamp " + i, () => CarShapes.Lamp(spot));
            bool centre = MathF.Abs(spot.centre.X) < 1e-3f;
            foreach (bool left in centre ? new[] { false } : new[] { true, false })
            {
                var node = Child(group, LampName(spot, left, centre), layer);
                var at = spot.centre;
                if (left) at.X = -at.X;
                node.transform.localPosition = at;
                MeshRenderer.Add(node, mesh, MaterialFor(spot.kind, left));
            }
        }
    }

    private static string LampName(LampSpot spot, bool left, bool centre)
    {
        string side = centre ? "C" : left ? "L" : "R";
        return spot.kind switch
        {
            LampKind.Head => "HeadLight_" + side,
            LampKind.Tail => "TailLight_" + side,
            LampKind.Brake => "BrakeLight_" + side,
            LampKind.Reverse => "ReverseLight_" + side,
            _ => "Indicator_" + (spot.centre.Z > 0f ? "F" : "R") + side,
        };
    }

    private static void AddInterior(GameObject shell, string carName, CarBody body, Material trim, int layer)
    {
        var interior = Child(shell, "Interior", layer);
        MeshRenderer.Add(interior, Asset(carName, "interior", () => CarShapes.Interior(body)), trim);
        var seats = CarShapes.SeatSpots(body);
        string[] names = { "Seat_FL", "Seat_FR", "Seat_RR", "Seat_RL" };
        for (int i = 0; i < 4; i++) Child(interior, names[i], layer).transform.localPosition = seats[i];

        var column = Child(interior, "SteeringColumn", layer);
        column.transform.localPosition = CarShapes.SteeringWheelSpot(body);
        // the wheel's turning axis (local Y) leans back toward the driver
        column.transform.localRotation = Quat.Euler(-65f, 0f, 0f);
        var wheel = Child(column, "SteeringWheel", layer);
        MeshRenderer.Add(wheel, Shared("car steering wheel", CarShapes.SteeringWheel), trim);
        // where the driver's hands hold the rim, at a quarter to three
        Child(wheel, "LeftHand", layer).transform.localPosition = new Vector3(-CarShapes.SteeringWheelRadius, 0f, 0f);
        Child(wheel, "RightHand", layer).transform.localPosition = new Vector3(CarShapes.SteeringWheelRadius, 0f, 0f);

        var eye = seats[0] + new Vector3(0f, 0.66f, -0.05f);
        Child(interior, "DrivingView", layer).transform.localPosition = eye;
    }

    private static (WheelCollider[] wheels, Transform[] models) AddWheels(GameObject root, string carName, CarBody body,
        CarChassis chassis, Material trim, int layer)
    {
        var wheels = new WheelCollider[4];
        var models = new Transform[4];
        var tyre = Asset(carName, "wheel", () => CarShapes.Wheel(chassis, body.rim));
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            bool right = (i & 1) == 1;
            float x = (front ? chassis.frontTrack : chassis.rearTrack) * 0.5f * (right ? 1f : -1f);
            float z = front ? chassis.frontAxle : chassis.rearAxle;
            float mount = chassis.MountHeight(front);

            var node = Child(root, "WC_" + WheelNames[i], layer);
            node.transform.localPosition = new Vector3(x, mount, z);
            var wc = node.AddComponent<WheelCollider>();
            wc.radius = chassis.wheelRadius;
            wc.mass = chassis.wheelMass;
            wc.suspensionDistance = chassis.suspensionTravel;
            wc.suspensionSpring = front
                ? new JointSpring(chassis.frontSpring, chassis.frontDamper, 0f)
                : new JointSpring(chassis.rearSpring, chassis.rearDamper, 0f);
            wc.forwardFriction = chassis.forwardGrip;
            wc.forceAppPointDistance = chassis.forceHeight;
            wheels[i] = wc;

            var model = Child(root, "WM_" + WheelNames[i], layer);
            model.transform.localPosition = new Vector3(x, chassis.wheelRadius, z);
            MeshRenderer.Add(model, tyre, trim);
            models[i] = model.transform;
        }
        return (wheels, models);
    }

    private static Material PaintMaterial(string carName, CarBody body)
    {
        var m = new Material(Shader.carPaint, carName + " paint") { color = body.paint };
        m.SetColor("_TintColor", Color.white);
        m.SetFloat("_Metallic", body.metallic);
        m.SetFloat("_Smoothness", body.smoothness);
        m.SetFloat("_ClearCoat", body.clearCoat);
        m.SetFloat("_ClearCoatSmoothness", 0.85f);
        m.SetFloat("_FresnelPower", 3f);
        return m;
    }

    /// <summary>Everything unpainted (bumpers, tyres, seats): the colour is in the mesh's vertex colours.</summary>
    private static Material TrimMaterial()
    {
        var m = new Material(Color.white, "car trim");
        m.SetFloat("_Smoothness", 0.3f);
        return m;
    }

    private static Material GlassMaterial()
    {
        var m = new Material(new Color(0.07f, 0.09f, 0.12f), "car glass");
        m.SetFloat("_Smoothness", 0.92f);
        m.SetFloat("_Metallic", 0.25f);
        return m;
    }

    /// <summary>A lamp's lens colour, and the glow it shows when lit ("_EMISSION" on).</summary>
    private static Material LampMaterial(LampKind kind, string name)
    {
        var (lens, glow) = kind switch
        {
            LampKind.Head => (new Color(0.85f, 0.87f, 0.9f), new Color(1f, 0.95f, 0.8f)),
            LampKind.Tail => (new Color(0.45f, 0.04f, 0.04f), new Color(0.8f, 0.05f, 0.03f)),
            LampKind.Brake => (new Color(0.55f, 0.05f, 0.05f), new Color(1f, 0.08f, 0.05f)),
            LampKind.Reverse => (new Color(0.8f, 0.8f, 0.8f), new Color(1f, 1f, 1f)),
            _ => (new Color(0.8f, 0.45f, 0.05f), new Color(1f, 0.55f, 0.05f)),
        };
        var m = new Material(lens, "car lamp " + name);
        m.SetColor(Material.EmissionColorProperty, glow);
        m.SetFloat("_Smoothness", 0.85f);
        return m;
    }

    private static GameObject Child(GameObject parent, string name, int layer)
    {
        var child = parent.AddChild(name);
        child.layer = layer;
        return child;
    }

    private static T Asset<T>(string carName, string part, Func<T> make) where T : class =>
        Device.Current.GetAsset($"car {carName} {part}", make);

    private static T Shared<T>(string key, Func<T> make) where T : class => Device.Current.GetAsset(key, make);
}
