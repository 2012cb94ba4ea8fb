/*
 * Builds three test cars from one recipe, differing in name, price and paint colour. The static
 * templates are made once from the Names and CarPrices arrays, and the function inside each
 * template fills a root object with collider, body, paint, sounds, parts catalogue and physics.
 * The catalogue's first entries repeat the values set on the physics, so a car starts out
 * consistent with its stock parts. Several steps depend on the order of the lists, which are
 * addressed by index.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>
/// Three small car models for the garage's tests, each with a short catalogue of its own (the car
/// itself, engine, brake, gearbox, tyres, two engine sounds and a sticker), a painted body whose paint is
/// the car's own material, and a 1,200 kg body on four wheels. Prices and values are round numbers the
/// tests can reckon with.
/// </summary>
internal static class GarageCars
{
    public const int EngineUpgradePrice = 400, BigEnginePrice = 900, BrakePrice = 300, GearboxPrice = 600,
        TirePrice = 500, StickerPrice = 200, SoundPrice = 350;

    /// <summary>
    /// Runs parallel to CarPrices: the same index gives a car's name, price and paint, so Beta is
    /// 1, costs 2500 and is blue.
    /// </summary>
    public static readonly string[] Names = { "Alpha", "Beta", "Gamma" };
    public static readonly int[] CarPrices = { 1200, 2500, 4000 };

    /// <summary>The three models, in showroom order (a fresh list each time).</summary>
    public static List<Template> all => Templates.ToList();

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Names and CarPrices;
    /// above them it would read null.
    /// </summary>
    private static readonly Template[] Templates = Names.Select((n, i) => Make(n, CarPrices[i], i)).ToArray();

    /// <summary>
    /// An unknown name gives index -1 and so an exception, not a null.
    /// </summary>
    public static Template Get(string name) => Templates[Array.IndexOf(Names, name)];

    /// <summary>The model's name in the showroom (its own entry).</summary>
    public static string Persian(string name) => "ماشین " + name switch { "Alpha" => "آلفا", "Beta" => "بتا", _ => "گاما" };

    /// <summary>
    /// The first part counts as already bought, being the stock one, except in the car's own list,
    /// where the car itself has to be paid for. At least one part is needed, since the first is
    /// accessed unconditionally.
    /// </summary>
    private static PartList List(string name, PartSectionType type, params PartSection[] parts)
    {
        parts[0].isPurchased = name != CarParts.SelfList;
        return new PartList { listName = name, sectionType = type, list = parts.ToList() };
    }

    private static PartSection Part(string name, string value, int price, string description = "قطعه‌ای برای آزمایش") =>
        new() { name = name, value = value, price = price, desctiption = description, helpDesctiption = "راهنمای " + name };

    /// <summary>
    /// The function uses Device.Current, so a device must be current when a car is built from the
    /// template, though not when the template is made.
    /// </summary>
    private static Template Make(string carName, int price, int index) => new(carName, root =>
    {
        int layer = LayerMask.NameToLayer(Layers.Player);
        root.layer = layer;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 1.0f, 4.4f);
        box.center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        var com = root.AddChild("COM").transform;
        com.localPosition = new Vector3(0, 0.4f, 0);

        // the paint: the template's own material, and a copy of it on each car
        var original = Device.Current.GetAsset($"garage test {carName} paint", () => Paint(carName, index));
        // Repainting a car changes this copy only; the original stays as the colour to return to
        // and is kept in origialCarMat.
        var paint = new Material(original) { name = carName + " paint (car)" };
        var shell = root.AddChild("Body");
        shell.layer = layer;
        shell.transform.localPosition = new Vector3(0, 0.8f, 0);
        // The mesh key carries no car name because the three models share one box, while the
        // paint's key does, as each has its own colour.
        var renderer = MeshRenderer.Add(shell, Device.Current.GetAsset("garage test shell", () => Primitives.Box(new Vector3(1.8f, 0.9f, 4.4f))), paint);

        // two engine sounds under one holder
        var holder = root.AddChild("EngineSounds");
        var stockSound = holder.AddChild("Stock Sound");
        stockSound.AddComponent<EngineSound>();
        var sportSound = holder.AddChild("Sport Sound");
        sportSound.AddComponent<EngineSound>();
        // The stock sound is the part that is bought from the start, so the sport one begins
        // switched off.
        sportSound.SetActive(false);

        var parts = root.AddComponent<CarParts>();
        parts.carName = carName;
        parts.description = "ماشینی برای آزمایش";
        parts.origialCarMat = original;
        parts.carMaterial = paint;
        parts.meshMaterials.Add(new CarMultipleMaterial { mesh = renderer, materialIndex = 0 });
        parts.upgradedInfo.maxDriftTendency = 0.25f;
        // The order matters: the lines after the list reach into it by position.
        parts.parts = new List<PartList>
        {
            List(CarParts.SelfList, PartSectionType.Car, Part(Persian(carName), "", price, "ماشینی چابک")),
            List("Engine", PartSectionType.Basic, Part("موتور ساده", "100", 0), Part("موتور تقویتی", "140", EngineUpgradePrice), Part("موتور مسابقه", "180", BigEnginePrice)),
            List("Brake", PartSectionType.Basic, Part("ترمز ساده", "1.5", 0), Part("ترمز اسپرت", "2.2", BrakePrice)),
            List("Gearbox", PartSectionType.Basic, Part("جعبه‌دنده ساده", "0:3.2:2.1:1.4:1.0", 0), Part("جعبه‌دنده شش‌دنده", "0:3.5:2.3:1.6:1.2:1.0:0.8", GearboxPrice)),
            List("Tire", PartSectionType.Basic, Part("لاستیک ساده", "1.8", 0), Part("لاستیک نرم", "2.4", TirePrice)),
            List("EngineSound", PartSectionType.Basic, Part("صدای ساده", "", 0), Part("صدای اسپرت", "", SoundPrice)),
            List("Sticker", PartSectionType.Sticker, Part("بدون برچسب", "", 0), Part("نوار", "", StickerPrice)),
        };
        // Index 5 is EngineSound and 6 is Sticker, counting SelfList as 0. Inserting a list before
        // them means changing these numbers too. The first sticker entry keeps no texture, as it
        // stands for a bare car.
        parts.parts[5].list[0].model = stockSound;
        parts.parts[5].list[1].model = sportSound;
        parts.parts[6].list[1].texture = CarStickers.Get(CarStickers.Stripes);

        var cp = root.AddComponent<CarPhysics>();
        cp.rb = rb;
        cp.COM = com;
        // Equal to the value "100" of the first engine, as the brake's 1.5 and the gear ratios
        // below equal their stock parts. Change them together.
        cp.torque = 100f;
        cp.brake = 1.5f;
        cp.handbrakePower = 3000f;
        cp.maxDriftTendency = 0.25f;
        cp.enguageIncreaseSpeed = 2f;
        cp.enguageDecreaseSpeed = 1f;
        cp.currentMaxSteerAngle = 40f;
        cp.gearRatio = new[] { 0f, 3.2f, 2.1f, 1.4f, 1.0f };
        // Falls in a straight line from 1.5 to 0.8, so halfway it gives 1.15.
        cp.starterTorque = AnimationCurve.Linear(0f, 1.5f, 1f, 0.8f);
        var spots = new[] { new Vector3(-0.8f, 0.4f, 1.35f), new Vector3(0.8f, 0.4f, 1.35f), new Vector3(-0.8f, 0.4f, -1.35f), new Vector3(0.8f, 0.4f, -1.35f) };
        cp.WC = new WheelCollider[4];
        cp.WM = new Transform[4];
        // Collider and model of a wheel share index i. The models are bare transforms without a
        // mesh, there for the physics to move.
        for (int i = 0; i < 4; i++)
        {
            var w = root.AddChild($"wheel {i}");
            w.layer = layer;
            w.transform.localPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.35f;
            wc.suspensionDistance = 0.2f;
            // At 9.81 m/s² each wheel carries about 2,943 N of the 1,200 kg, which presses this
            // spring in by some 0.08 m, within the 0.2 m of travel.
            wc.suspensionSpring = new JointSpring(35000f, 4500f, 0f);
            wc.mass = 20f;
            cp.WC[i] = wc;
            cp.WM[i] = root.AddChild($"wheel model {i}").transform;
        }
    });

    private static Material Paint(string carName, int index)
    {
        var m = new Material(Shader.carPaint, carName + " paint");
        // Index 0 is red, 1 blue and anything else near white, so a fourth car would share Gamma's
        // colour.
        m.color = index switch { 0 => new Color(0.8f, 0.1f, 0.1f), 1 => new Color(0.1f, 0.3f, 0.8f), _ => new Color(0.9f, 0.9f, 0.9f) };
        m.SetColor("_TintColor", Color.white);
        m.SetFloat("_Metallic", 0.6f);
        m.SetFloat("_Smoothness", 0.7f);
        m.SetFloat("_ClearCoat", 0.5f);
        m.SetFloat("_ClearCoatSmoothness", 0.85f);
        m.SetFloat("_FresnelPower", 3f);
        return m;
    }
}
