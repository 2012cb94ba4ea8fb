using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// A clear afternoon: the sun from the south-west, a pale blue sky that the far streets fade into, a light
// touch of post-processing; and the main camera, which follows the ride's car.
public static partial class FreeRideScene
{
    public static readonly Color SkyColor = new(0.63f, 0.76f, 0.9f);
    private static readonly Color HorizonColor = new(0.74f, 0.8f, 0.86f);

    private static void BuildSky()
    {
        RenderSettings.ambientSkyColor = new Color(0.5f, 0.56f, 0.66f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.28f, 0.25f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = HorizonColor;
        RenderSettings.fogStartDistance = 120f;
        RenderSettings.fogEndDistance = 650f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(48f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.05f;
        RenderSettings.sun = light;

        var profile = new PostProcessProfile(Name);
        profile.AddSettings<Vignette>().intensity.Override(0.22f);
        var grading = profile.AddSettings<ColorGrading>();
        grading.saturation.Override(8f);
        grading.contrast.Override(6f);
        var bloom = profile.AddSettings<Bloom>();
        bloom.threshold.Override(0.95f);
        bloom.intensity.Override(0.4f);
        // no distortion at rest; the speed stretching of the cameras bends the edges as the car gets faster
        profile.AddSettings<LensDistortion>().intensity.Override(0f);
        new GameObject("Post-processing").AddComponent<PostProcessVolume>().sharedProfile = profile;

        var horizon = new GameObject("Horizon");
        var device = Device.Current;
        MeshRenderer.Add(horizon,
            device.GetAsset($"{Name}/Horizon mesh", HorizonHills),
            device.GetAsset($"{Name}/Horizon material", () => new Material(Color.white, "Horizon"))).isStatic = true;
    }

    /// <summary>A ring of low wooded hills beyond the wall round the map, so the streets end in a landscape
    /// rather than at the wall; far enough out that the haze softens them.</summary>
    private static Mesh HorizonHills()
    {
        const int steps = 160;
        const float foot = CityLayout.HalfSize + 60f, ridge = CityLayout.HalfSize + 140f, back = CityLayout.HalfSize + 240f;
        var near = new Color(0.33f, 0.45f, 0.28f);
        var far = new Color(0.42f, 0.5f, 0.45f);
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (int k = 0; k <= steps; k++)
        {
            float a = MathF.Tau * k / steps;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // the square map's corners are farther out: push the ring out with them
            float stretch = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
            stretch = 1f + (stretch - 1f) * 0.8f;
            float height = 22f + 14f * MathF.Sin(3f * a + 0.7f) + 9f * MathF.Sin(7f * a + 2.1f) + 5f * MathF.Sin(17f * a);
            positions.Add(dir * foot * stretch + new Vector3(0f, -2f, 0f));
            positions.Add(dir * ridge * stretch + new Vector3(0f, height, 0f));
            positions.Add(dir * back * stretch + new Vector3(0f, height * 0.55f, 0f));
            colors.Add(near);
            colors.Add(Color.Lerp(near, far, 0.5f));
            colors.Add(far);
            if (k == 0) continue;
            int p = (k - 1) * 3, q = k * 3;
            // two bands of quads, each facing the middle of the map
            indices.AddRange(new[] { p, q + 1, q, p, p + 1, q + 1 });
            indices.AddRange(new[] { p + 1, q + 2, q + 1, p + 1, p + 2, q + 2 });
        }
        var mesh = new Mesh("Horizon")
        {
            vertices = positions.ToArray(),
            colors = colors.ToArray(),
        };
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>"Main Camera", tagged "MainCamera", chasing the car once the car's controller hands it over; until
    /// then it looks down the road from behind the first spawn point.</summary>
    private static void BuildCamera(CityLayout city)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1200f;
        camera.backgroundColor = SkyColor;
        camera.cullingMask = ~(1 << LayerMask.Define(MinimapOnlyLayer)); // the minimap's own marks are not in the street
        // the ears of the ride: placed sounds (engines, horns, the exhaust, tyres) fade with their distance from
        // the camera and come from their side of it
        go.AddComponent<AudioListener>();
        var volume = GameObject.FindObjectOfType<PostProcessVolume>();

        // The chase camera drives the ride: it hangs from the car, so it never lags into a turn, sways and rolls
        // with a slide and pulls in before a wall; the follow camera, which the story controller hands the
        // spawned car, waits switched off (it has no wall clipping, and in the narrow streets it ends up inside
        // buildings).
        var follow = go.AddComponent<CameraSmoothFollow>();
        follow.isStretching = true;
        follow.ppv = volume;
        follow.normalView = new ScreenStretchValues { distance = 7f, height = 2.6f, heightLookOffset = 0.5f, fov = 60f };
        follow.stretchedView = new ScreenStretchValues
        {
            maxSpeedReach = 200f, distance = 8.2f, height = 2.9f, heightLookOffset = 0.7f, fov = 74f, lensDistortionIntensity = -22f,
        };
        follow.distance = follow.normalView.distance;
        follow.height = follow.normalView.height;
        follow.heightLookOffset = follow.normalView.heightLookOffset;

        var chase = go.AddComponent<CameraSmoothFollow_Child>();
        chase.localOffset = new Vector3(0f, 2.3f, -6.2f);
        chase.heightLookOffset = 1.1f;
        chase.moveLength = 1.4f;
        chase.moveDamp = 2.5f;
        chase.dotXThreshold = 0.12f;
        chase.rotateDrift = 6f;
        chase.isOffline = true;
        chase.clippingLayer = LayerMask.GetMask(Layers.Building, Layers.Props);
        chase.clipClearance = 0.5f;
        chase.isStretching = true;
        chase.ppv = volume;
        chase.normalView = new ScreenStretchValues { distance = 0f, height = 0f, heightLookOffset = 1.1f, fov = 60f };
        chase.stretchedView = new ScreenStretchValues
        {
            maxSpeedReach = 200f, distance = -1.4f, height = 0.3f, heightLookOffset = 1.3f, fov = 74f, lensDistortionIntensity = -22f,
        };
        follow.enabled = false;
        AddCameraViews(go, chase);

        if (city.carSpawnPoints.Count > 0)
        {
            var spot = city.carSpawnPoints[0];
            var back = Vector3.Normalize(new Vector3(spot.forward.X, 0f, spot.forward.Z));
            go.transform.position = spot.position - back * follow.distance + Vector3.UnitY * follow.height;
            go.transform.rotation = Quat.LookRotation(spot.position + Vector3.UnitY * follow.heightLookOffset - go.transform.position);
        }
    }
}
