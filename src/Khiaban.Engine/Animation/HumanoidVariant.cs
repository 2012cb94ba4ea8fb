using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Animation;

/// <summary>
/// One look of a humanoid body: clothes and skin colours, height and build. Every figure of a
/// variant draws the same meshes with the same materials (built once, on first use).
/// </summary>
public sealed class HumanoidVariant
{
    public readonly string name;
    public readonly Color skin, shirt, trousers, shoes, hair;

    /// <summary>Standing height in metres (head top above the soles).</summary>
    public readonly float height;

    /// <summary>Width of the body against an average one (1).</summary>
    public readonly float build;

    internal HumanoidLook? look;

    public HumanoidVariant(string name, Color skin, Color shirt, Color trousers, Color shoes, Color hair, float height = 1.75f, float build = 1f)
    {
        this.name = name;
        this.skin = skin;
        this.shirt = shirt;
        this.trousers = trousers;
        this.shoes = shoes;
        this.hair = hair;
        if (!float.IsFinite(height) || height < 1f || height > 2.3f)
        {
            Log.Warning($"HumanoidVariant '{name}': height {height} m is out of 1..2.3; 1.75 used");
            height = 1.75f;
        }
        if (!float.IsFinite(build) || build < 0.6f || build > 1.6f)
        {
            Log.Warning($"HumanoidVariant '{name}': build {build} is out of 0.6..1.6; 1 used");
            build = 1f;
        }
        this.height = height;
        this.build = build;
    }

    /// <summary>A set of everyday looks: different clothes, heights and builds.</summary>
    public static HumanoidVariant[] Everyday() => new[]
    {
        new HumanoidVariant("blue shirt", new Color(0.87f, 0.70f, 0.56f), new Color(0.20f, 0.35f, 0.75f), new Color(0.15f, 0.15f, 0.20f), new Color(0.10f, 0.08f, 0.06f), new Color(0.10f, 0.07f, 0.05f), 1.78f, 1.0f),
        new HumanoidVariant("red coat", new Color(0.76f, 0.57f, 0.43f), new Color(0.70f, 0.15f, 0.12f), new Color(0.30f, 0.25f, 0.20f), new Color(0.20f, 0.12f, 0.08f), new Color(0.05f, 0.04f, 0.04f), 1.66f, 0.9f),
        new HumanoidVariant("green jacket", new Color(0.93f, 0.78f, 0.66f), new Color(0.22f, 0.50f, 0.25f), new Color(0.35f, 0.33f, 0.30f), new Color(0.05f, 0.05f, 0.05f), new Color(0.45f, 0.30f, 0.15f), 1.85f, 1.15f),
        new HumanoidVariant("grey suit", new Color(0.62f, 0.45f, 0.33f), new Color(0.45f, 0.45f, 0.48f), new Color(0.40f, 0.40f, 0.43f), new Color(0.08f, 0.06f, 0.05f), new Color(0.30f, 0.30f, 0.30f), 1.72f, 1.3f),
        new HumanoidVariant("yellow top", new Color(0.85f, 0.66f, 0.50f), new Color(0.90f, 0.75f, 0.20f), new Color(0.20f, 0.25f, 0.45f), new Color(0.85f, 0.85f, 0.85f), new Color(0.15f, 0.08f, 0.04f), 1.58f, 0.8f),
    };
}

/// <summary>A variant's shared meshes and materials.</summary>
internal sealed class HumanoidLook
{
    public readonly Mesh[] parts;
    public readonly Material skin, shirt, trousers, shoes, hair;

    public HumanoidLook(Mesh[] parts, HumanoidVariant v)
    {
        this.parts = parts;
        skin = new Material(v.skin, v.name + " skin");
        shirt = new Material(v.shirt, v.name + " shirt");
        trousers = new Material(v.trousers, v.name + " trousers");
        shoes = new Material(v.shoes, v.name + " shoes");
        hair = new Material(v.hair, v.name + " hair");
    }
}
