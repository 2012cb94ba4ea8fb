/*
 * Builds a scene of animated figures and times one Device.Tick of it, with the figures either
 * walking or simulated as ragdolls. Make is the setup of both benchmarks: the harness calls it
 * when a case is selected, times the action it returns, then runs Cleanup. Make and Cleanup share
 * the captured device and dir, which works because one case is cleaned up before the next is set
 * up.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Physics;

namespace Khiaban.Bench;

/// <summary>The figures' cost per frame: 100 walking figures posed every frame (on screen: no camera
/// culls them), and 10 ragdolls falling and tumbling on the ground.</summary>
public static class AnimationBench
{
    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(int walkers, int ragdolls)
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            var variants = HumanoidVariant.Everyday();
            var dolls = new List<Ragdoll>();
            SceneManager.Register("bench", _ =>
            {
                var ground = new GameObject("ground");
                // The box is 1 high, so a centre at -0.5 puts its top at y = 0, where the figures
                // stand.
                ground.transform.position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
                for (int i = 0; i < walkers + ragdolls; i++)
                {
                    var h = Humanoid.Create($"figure {i}", variants[i % variants.Length]);
                    // Rows of ten, 2 apart; the integer division picks the row, so figure 37
                    // stands at x = 14, z = 6.
                    h.transform.position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
                    var a = h.gameObject.AddComponent<Animator>();
                    a.humanoid = h;
                    a.AddState("walk", HumanoidClips.Walk());
                    a.speed = 0.8f + 0.04f * (i % 10);
                    if (i < walkers) continue;
                    var r = h.gameObject.AddComponent<Ragdoll>();
                    r.humanoid = h;
                    r.animator = a;
                    dolls.Add(r);
                }
            });
            device.LoadSceneNow("bench");
            device.Tick(0.02f);
            // The scene callback fills dolls, so this must come after the load.
            foreach (var r in dolls) r.SetSimulated(true);
            var d = device;
            // The rest test compares squared speed, so 0.01 means slower than 0.1, and it looks at
            // body 0 alone.
            return _ =>
            {
                d.Tick(0.02f);
                // keep them tumbling: throw any ragdoll that has come to rest up again
                foreach (var r in dolls)
                    if (r.bodies[0].velocity.LengthSquared() < 0.01f) r.bodies[0].velocity = new Vector3(0, 6f, 3f);
            };
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("figures: 100 walking, posed each frame", () => Make(100, 0), Cleanup, samples: 1000, warmup: 100);
        b.Add("figures: 10 simulated ragdolls (frame with one physics step)", () => Make(0, 10), Cleanup, samples: 1000, warmup: 100);
    }
}
