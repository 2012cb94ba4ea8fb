using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Scenes;

/// <summary>
/// Low-poly models of the city's street furniture, in vertex colours, standing on their origin and facing
/// +Z: the lamp post (its lamp over the road), three trees, the speed camera, the fuel pump and the taxi-stop sign.
/// The lamp post and the trees also come in a far look: the same shapes with fewer sides, for the distance.
/// </summary>
internal static class StreetFurnitureModels
{
    private static readonly Color Steel = new(0.42f, 0.44f, 0.47f);
    private static readonly Color DarkSteel = new(0.25f, 0.26f, 0.28f);
    private static readonly Color LampGlass = new(1f, 0.95f, 0.75f);
    private static readonly Color Bark = new(0.36f, 0.25f, 0.16f);
    private static readonly Color[] Leaves = { new(0.22f, 0.45f, 0.18f), new(0.30f, 0.52f, 0.20f), new(0.18f, 0.38f, 0.20f) };
    private static readonly Color CameraYellow = new(0.95f, 0.8f, 0.2f);
    private static readonly Color Lens = new(0.08f, 0.08f, 0.1f);
    private static readonly Color PumpRed = new(0.82f, 0.12f, 0.1f);
    private static readonly Color PumpWhite = new(0.92f, 0.92f, 0.9f);
    private static readonly Color TaxiYellow = new(1f, 0.78f, 0.05f);

    public const int TreeVariants = 3;

    public static Mesh LampPost(bool far = false) => Model(far ? "Lamp Post (far)" : "Lamp Post", m =>
    {
        Box(m, new Vector3(0.32f, 0.5f, 0.32f), new Vector3(0f, 0.25f, 0f), DarkSteel);
        Cylinder(m, 0.08f, 6.2f, new Vector3(0f, 3.1f, 0f), Steel, far ? 4 : 10);
        Box(m, new Vector3(0.09f, 0.09f, 1.5f), new Vector3(0f, 6.15f, 0.7f), Steel);
        Box(m, new Vector3(0.36f, 0.14f, 0.7f), new Vector3(0f, 6.08f, 1.45f), DarkSteel);
        Box(m, new Vector3(0.3f, 0.04f, 0.6f), new Vector3(0f, 5.99f, 1.45f), LampGlass);
    });

    /// <summary>A tree; <paramref name="detail"/> 0 is the full look, 1 the far look (fewer sides), 2 the look for the
    /// far distance: the main crown alone, no trunk (thinner than a pixel there).</summary>
    public static Mesh Tree(int variant, int detail = 0) => Model(detail == 0 ? $"Tree {variant}" : $"Tree {variant} ({detail})", m =>
    {
        var leaves = Leaves[variant % Leaves.Length];
        bool far = detail > 0;
        if (detail >= 2)
        {
            float crown = (variant % TreeVariants) switch { 0 => 1.85f, 1 => 1.6f, _ => 1.9f };
            float height = (variant % TreeVariants) switch { 0 => 3.9f, 1 => 3.8f, _ => 3.8f };
            m.Add(Primitives.Sphere(crown, 5, 3), Matrix4x4.CreateTranslation(0f, height, 0f), leaves);
            return;
        }
        Cylinder(m, 0.16f, 2.6f, new Vector3(0f, 1.3f, 0f), Bark, far ? 4 : 6);
        void Sphere(MeshCombiner mc, float radius, Vector3 at, Color color) => StreetFurnitureModels.Sphere(mc, radius, at, color, far);
        switch (variant % TreeVariants)
        {
            case 0:
                Sphere(m, TreeCrown(0).radius, TreeCrown(0).centre, leaves);
                Sphere(m, 1.2f, new Vector3(0.5f, 4.6f, -0.3f), Lighter(leaves, 1.1f));
                break;
            case 1:
                Sphere(m, TreeCrown(1).radius, TreeCrown(1).centre, leaves);
                Sphere(m, 1.1f, new Vector3(-0.2f, 4.3f, 0.2f), Lighter(leaves, 1.08f));
                Sphere(m, 0.8f, new Vector3(0f, 5.1f, 0f), Lighter(leaves, 1.15f));
                break;
            default:
                Sphere(m, TreeCrown(2).radius, TreeCrown(2).centre, leaves);
                break;
        }
    });

    /// <summary>The lowest and widest ball of a tree's crown, from the tree's foot at scale 1: the part a camera
    /// behind a car would swing into (the smaller balls above it stay out of its way).</summary>
    public static (Vector3 centre, float radius) TreeCrown(int variant) => (variant % TreeVariants) switch
    {
        0 => (new Vector3(0f, 3.6f, 0f), 1.7f),
        1 => (new Vector3(0f, 3.2f, 0f), 1.4f),
        _ => (new Vector3(0f, 3.8f, 0f), 1.9f),
    };

    public static Mesh SpeedCamera() => Model("Speed Camera", m =>
    {
        Box(m, new Vector3(0.3f, 0.4f, 0.3f), new Vector3(0f, 0.2f, 0f), DarkSteel);
        Cylinder(m, 0.1f, 5.2f, new Vector3(0f, 2.6f, 0f), Steel);
        Box(m, new Vector3(0.55f, 0.5f, 0.8f), new Vector3(0f, 5.3f, 0.15f), CameraYellow);
        Box(m, new Vector3(0.3f, 0.26f, 0.06f), new Vector3(0f, 5.3f, 0.58f), Lens);
        Box(m, new Vector3(0.65f, 0.06f, 0.95f), new Vector3(0f, 5.58f, 0.2f), DarkSteel);
    });

    public static Mesh FuelPump() => Model("Fuel Pump", m =>
    {
        Box(m, new Vector3(1.2f, 0.2f, 1.6f), new Vector3(0f, 0.1f, 0f), new Color(0.6f, 0.6f, 0.58f));
        Box(m, new Vector3(0.8f, 1.6f, 1.2f), new Vector3(0f, 1.0f, 0f), PumpWhite);
        Box(m, new Vector3(0.9f, 0.3f, 1.3f), new Vector3(0f, 1.95f, 0f), PumpRed);
        Box(m, new Vector3(0.84f, 0.35f, 0.7f), new Vector3(0f, 1.45f, 0f), Lens);
        Box(m, new Vector3(0.95f, 0.12f, 0.12f), new Vector3(0f, 0.95f, 0.45f), DarkSteel);
    });

    public static Mesh TaxiSign() => Model("Taxi Sign", m =>
    {
        Cylinder(m, 0.05f, 2.6f, new Vector3(0f, 1.3f, 0f), Steel, 8);
        Box(m, new Vector3(0.7f, 0.45f, 0.06f), new Vector3(0f, 2.45f, 0f), TaxiYellow);
        Box(m, new Vector3(0.5f, 0.12f, 0.07f), new Vector3(0f, 2.45f, 0f), DarkSteel);
    });

    private static Color Lighter(Color c, float f) => new(MathF.Min(1f, c.r * f), MathF.Min(1f, c.g * f), MathF.Min(1f, c.b * f), c.a);

    private static Mesh Model(string name, Action<MeshCombiner> build)
    {
        var combiner = new MeshCombiner();
        build(combiner);
        return combiner.Build(name)[0];
    }

    private static void Box(MeshCombiner m, Vector3 size, Vector3 at, Color color) =>
        m.Add(Primitives.Box(size), Matrix4x4.CreateTranslation(at), color);

    private static void Cylinder(MeshCombiner m, float radius, float height, Vector3 at, Color color, int segments = 10) =>
        m.Add(Primitives.Cylinder(radius, height, segments), Matrix4x4.CreateTranslation(at), color);

    private static void Sphere(MeshCombiner m, float radius, Vector3 at, Color color, bool far) =>
        m.Add(far ? Primitives.Sphere(radius, 6, 4) : Primitives.Sphere(radius, 8, 6), Matrix4x4.CreateTranslation(at), color);
}
