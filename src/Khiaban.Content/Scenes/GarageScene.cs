using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// "Garage", the game's home screen: a lit showroom with the car on a low round plinth, the orbit
/// camera on the car, and the garage's panels: the section buttons and the shop list on the right, the
/// car, part, tuning and paint panels on the left, the coins and the player's name at the top right, the
/// car's name between previous and next at the top, and the ride, multiplayer, paint and tuning buttons
/// along the bottom. The window's shape only moves the panels to its corners and edges: the layout is
/// made for a 1280 × 720 canvas, and the canvas is never smaller than that.
/// </summary>
public static partial class GarageScene
{
    public const string Name = SceneNames.Garage;
    public const string RideButtonName = "Ride Button";
    public const string MultiplayerButtonName = "Multiplayer Button";
    public const string CanvasName = "Garage UI";

    /// <summary>The scheme and host of the app store's review page, and the game's identifier there.</summary>
    public const string StoreReviewScheme = "https", StoreReviewHost = "store.khiaban.example", PackageIdentifier = "ir.khiaban.game";

    /// <summary>Height of the plinth's top above the floor: the spot the car stands on.</summary>
    public const float PlinthHeight = 0.18f;

    /// <summary>Half the showroom's width: the walls stand this far from the car.</summary>
    public const float RoomHalfSize = 9f, RoomHeight = 6f;

    private static readonly Color Background = new(0.05f, 0.055f, 0.065f);

    /// <summary>The car models the garage shows; the showroom's, unless a test gives its own.</summary>
    public static Func<IReadOnlyList<Template>> carSource = () => CarCatalog.cars;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // The profile first, so that its coins are loaded before the garage shows them.
        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        // the ad manager (the first one stays for the whole run; this copy goes if one is there)
        new GameObject(ObjectNames.Adman).AddComponent<Adman>();
        BuildShowroom(out var spawnPoint);
        var camera = BuildCamera();

        var garage = new GameObject(ObjectNames.Garage).AddComponent<Garage>();
        garage.cars = new List<Template>(carSource() ?? Array.Empty<Template>());
        garage.carSpawnPoint = spawnPoint;
        garage.garageCamera = camera;
        garage.storeReviewScheme = StoreReviewScheme;
        garage.storeReviewHost = StoreReviewHost;
        garage.packageIdentifier = PackageIdentifier;
        foreach (var (list, title) in Sections) garage.sectionTitles[list] = title;

        BuildUi(garage);
        SavingNotice.Ensure();
    }

    /// <summary>The floor, four walls and a ceiling the orbit camera keeps inside, the plinth, the light.</summary>
    private static void BuildShowroom(out Transform spawnPoint)
    {
        RenderSettings.ambientSkyColor = new Color(0.55f, 0.57f, 0.62f);
        RenderSettings.ambientGroundColor = new Color(0.22f, 0.21f, 0.2f);
        RenderSettings.fog = false;

        var key = new GameObject("Key Light");
        key.transform.rotation = Quat.Euler(58f, 150f, 0f);
        var light = key.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 1.1f;
        RenderSettings.sun = light;

        var profile = new PostProcessProfile(Name);
        profile.AddSettings<Vignette>().intensity.Override(0.3f);
        var bloom = profile.AddSettings<Bloom>();
        bloom.threshold.Override(0.9f);
        bloom.intensity.Override(0.55f);
        var grading = profile.AddSettings<ColorGrading>();
        grading.contrast.Override(8f);
        new GameObject("Post-processing").AddComponent<PostProcessVolume>().sharedProfile = profile;

        var device = Device.Current;
        int ground = LayerMask.NameToLayer(Layers.Ground);
        int walls = LayerMask.NameToLayer(Layers.Building);
        var room = new GameObject("Showroom");

        var floorMat = device.GetAsset("garage floor", () =>
        {
            var m = new Material(new Color(0.16f, 0.165f, 0.18f), "garage floor");
            m.SetFloat("_Smoothness", 0.82f);
            m.SetFloat("_Metallic", 0.1f);
            return m;
        });
        var wallMat = device.GetAsset("garage wall", () =>
        {
            var m = new Material(new Color(0.34f, 0.35f, 0.38f), "garage wall");
            m.SetFloat("_Smoothness", 0.25f);
            return m;
        });
        var stripMat = device.GetAsset("garage light strip", () =>
        {
            var m = new Material(new Color(0.9f, 0.92f, 0.95f), "garage light strip");
            m.SetColor(Material.EmissionColorProperty, new Color(1.6f, 1.6f, 1.55f));
            m.EnableKeyword(Material.EmissionKeyword);
            return m;
        });
        var plinthMat = device.GetAsset("garage plinth", () =>
        {
            var m = new Material(new Color(0.09f, 0.09f, 0.1f), "garage plinth");
            m.SetFloat("_Smoothness", 0.9f);
            m.SetFloat("_Metallic", 0.5f);
            return m;
        });
        var rimMat = device.GetAsset("garage plinth rim", () =>
        {
            var m = new Material(new Color(0.2f, 0.55f, 1f), "garage plinth rim");
            m.SetColor(Material.EmissionColorProperty, new Color(0.25f, 0.7f, 1.4f));
            m.EnableKeyword(Material.EmissionKeyword);
            return m;
        });

        float size = RoomHalfSize * 2f;
        Block(room, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size + 2f, 1f, size + 2f), floorMat, ground);
        Block(room, "Back Wall", new Vector3(0f, RoomHeight * 0.5f, -RoomHalfSize - 0.25f), new Vector3(size + 1f, RoomHeight, 0.5f), wallMat, walls);
        Block(room, "Front Wall", new Vector3(0f, RoomHeight * 0.5f, RoomHalfSize + 0.25f), new Vector3(size + 1f, RoomHeight, 0.5f), wallMat, walls);
        Block(room, "Left Wall", new Vector3(-RoomHalfSize - 0.25f, RoomHeight * 0.5f, 0f), new Vector3(0.5f, RoomHeight, size + 1f), wallMat, walls);
        Block(room, "Right Wall", new Vector3(RoomHalfSize + 0.25f, RoomHeight * 0.5f, 0f), new Vector3(0.5f, RoomHeight, size + 1f), wallMat, walls);
        Block(room, "Ceiling", new Vector3(0f, RoomHeight + 0.25f, 0f), new Vector3(size + 1f, 0.5f, size + 1f), wallMat, walls);
        // light strips: along the walls at head height and across the ceiling
        for (int side = 0; side < 4; side++)
        {
            float a = side * 90f;
            var strip = Block(room, $"Wall Strip {side}", Vector3.Zero, new Vector3(size - 2f, 0.12f, 0.06f), stripMat, -1);
            strip.transform.rotation = Quat.Euler(0f, a, 0f);
            strip.transform.position = Vector3.Transform(new Vector3(0f, 2.4f, -RoomHalfSize + 0.03f), strip.transform.rotation);
        }
        for (int k = -2; k <= 2; k++)
            Block(room, $"Ceiling Strip {k + 2}", new Vector3(k * 3f, RoomHeight - 0.05f, 0f), new Vector3(0.35f, 0.08f, size - 4f), stripMat, -1);

        // the plinth: a low round dais with a glowing rim; its top is the car's spot
        var plinth = room.AddChild("Plinth");
        plinth.transform.position = new Vector3(0f, PlinthHeight * 0.5f, 0f);
        MeshRenderer.Add(plinth, device.GetAsset("garage plinth mesh", () => Primitives.Cylinder(3.1f, PlinthHeight, 64, "Plinth")), plinthMat);
        plinth.layer = ground;
        var top = plinth.AddComponent<BoxCollider>();
        top.size = new Vector3(4.3f, PlinthHeight, 4.3f);
        var rim = room.AddChild("Plinth Rim");
        rim.transform.position = new Vector3(0f, 0.02f, 0f);
        MeshRenderer.Add(rim, device.GetAsset("garage rim mesh", () => Primitives.Cylinder(3.18f, 0.04f, 64, "Plinth Rim")), rimMat);

        var spot = new GameObject("Car Spawn Point");
        spot.transform.position = new Vector3(0f, PlinthHeight + 0.02f, 0f);
        spot.transform.rotation = Quat.Euler(0f, 0f, 0f);
        spawnPoint = spot.transform;
    }

    private static GameObject Block(GameObject parent, string name, Vector3 position, Vector3 size, Material material, int layer)
    {
        var go = parent.AddChild(name);
        go.transform.position = position;
        MeshRenderer.Add(go, Device.Current.GetAsset($"garage box {size.X}x{size.Y}x{size.Z}", () => Primitives.Box(size, name)), material).isStatic = true;
        if (layer >= 0)
        {
            go.layer = layer;
            go.AddComponent<BoxCollider>().size = size;
        }
        return go;
    }

    /// <summary>The main camera, orbiting the shown car; it starts in front of the car and to its right.</summary>
    private static GarageCameraController BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = Background;
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        go.AddComponent<AudioListener>(); // the shown car's engine is heard from where the camera orbits
        var orbit = go.AddComponent<GarageCameraController>();
        orbit.yOffset = 0.8f;
        orbit.distance = 6.8f;
        orbit.clippingLayer = LayerMask.GetMask(Layers.Building);
        // where the orbit starts: the look point above the spot, the camera up and round to the front right
        var look = new Vector3(0f, PlinthHeight + orbit.yOffset, 0f);
        go.transform.rotation = Quat.Euler(14f, 215f, 0f);
        go.transform.position = look + Vector3.Transform(new Vector3(0f, 0f, -orbit.distance), go.transform.rotation);
        return orbit;
    }
}
