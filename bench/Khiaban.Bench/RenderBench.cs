using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;

namespace Khiaban.Bench;

/// <summary>
/// The cost of drawing: 1,500 static boxes merged into a few meshes against the same boxes drawn one
/// by one, in a real window (each operation is one whole frame: simulation, drawing and buffer swap),
/// and the draw list alone without a window (asked for, as tests do; and not, as a headless device has it). The window benchmarks need an X display (DISPLAY, or
/// run under xvfb-run); without one they are left out. Each runs in a process of its own.
/// </summary>
public static class RenderBench
{
    private const int Boxes = 1500;

    public static void Register(Bench b)
    {
        Device? device = null;
        WindowHost? window = null;
        string? dir = null;

        Device MakeDevice()
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            return new Device(new DeviceOptions { dataDir = dir });
        }

        void BuildScene(Device d, bool merged, bool effects)
        {
            d.MakeCurrent();
            SceneManager.Register("render bench", _ =>
            {
                var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>().farClipPlane = 500f;
                cam.transform.position = new Vector3(0f, 45f, -70f);
                cam.transform.LookAt(new Vector3(0f, 0f, 40f));
                new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(50f, -30f, 0f);

                var root = new GameObject("blocks");
                var box = Primitives.Box(1f);
                var material = new Material(Color.white, "blocks");
                for (int i = 0; i < Boxes; i++)
                {
                    var go = root.AddChild($"block {i}");
                    go.transform.localPosition = new Vector3((i % 50 - 25) * 3f, 1f, i / 50 * 3f);
                    go.transform.localScale = new Vector3(2f, 2f + i % 7, 2f);
                    MeshRenderer.Add(go, box, material).isStatic = true;
                }
                if (merged) StaticBatching.Combine(root);
                if (effects)
                {
                    var profile = new PostProcessProfile("bench");
                    profile.AddSettings<Vignette>();
                    profile.AddSettings<Bloom>();
                    profile.AddSettings<LensDistortion>().intensity.Override(15f);
                    new GameObject("volume").AddComponent<PostProcessVolume>().sharedProfile = profile;
                }
            });
            d.LoadSceneNow("render bench");
        }

        Action<int> InWindow(bool merged, bool effects)
        {
            device = MakeDevice();
            // the effects case at the top level, which draws the whole chain (bloom, lens distortion, vignette)
            if (effects) device.quality.level = RenderQuality.levels.Count - 1;
            BuildScene(device, merged, effects);
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban bench", resizable = false }, out window, out var reason))
                throw new InvalidOperationException($"no window: {reason}");
            var d = device;
            d.Tick(0.02f); // first frame uploads the meshes
            return _ => d.Tick(0.02f);
        }

        Action<int> Headless(bool lists)
        {
            device = MakeDevice();
            RenderWorld.Of(device).drawListsWithoutWindow = lists;
            BuildScene(device, merged: false, effects: false);
            var d = device;
            d.Tick(0.02f);
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            window?.Dispose();
            window = null;
            device?.Dispose();
            device = null;
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("render: draw list of 1500 boxes, no window", () => Headless(lists: true), Cleanup, samples: 1000, warmup: 300);
        b.Add("render: 1500 boxes, no window, no lists", () => Headless(lists: false), Cleanup, samples: 1000, warmup: 300);

        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"render benchmarks in a window are left out: {why}");
            return;
        }
        b.Add("render: 1500 boxes one by one (frame)", () => InWindow(merged: false, effects: false), Cleanup, samples: 200, warmup: 30, window: true);
        b.Add("render: 1500 boxes merged (frame)", () => InWindow(merged: true, effects: false), Cleanup, samples: 200, warmup: 30, window: true);
        b.Add("render: merged + post-processing (frame)", () => InWindow(merged: true, effects: true), Cleanup, samples: 200, warmup: 30, window: true);
    }
}
