/*
 * Times Device.Tick on scenes filled with simple behaviours, so the result shows what the frame
 * loop and its callbacks cost. Make registers and loads a scene with the requested numbers of
 * Spinner and Busy objects, runs one untimed tick and returns the action to time. Cleanup then
 * disposes the device and deletes its folder through the captured variables that Make set.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Bench;

/// <summary>The cost of the engine's frame: empty, and with a thousand behaviours that each do a little.</summary>
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update()
        {
            // Kept in degrees and converted to radians below; a 0.02 s frame adds 1.8 degrees.
            angle += 90f * Time.deltaTime;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * 0.0174533f);
        }
    }

    /// <summary>
    /// The callbacks just bump counters, so nearly all the measured time is the engine calling
    /// them.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        public int steps, frames, lates;
        protected override void FixedUpdate() => steps++;
        protected override void Update() => frames++;
        protected override void LateUpdate() => lates++;
    }

    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(int spinners, int busy)
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            SceneManager.Register("bench", _ =>
            {
                for (int i = 0; i < spinners; i++)
                {
                    var go = new GameObject($"spinner {i}");
                    // Rows of 40: spinner 85 stands at x = 5, z = 2.
                    go.transform.position = new Vector3(i % 40, 0, i / 40);
                    go.AddComponent<Spinner>();
                }
                for (int i = 0; i < busy; i++) new GameObject($"busy {i}").AddComponent<Busy>();
            });
            device.LoadSceneNow("bench");
            device.Tick(0.02f);
            var d = device;
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        // An empty frame is short, so ten ticks are timed together and the harness divides the
        // time by ten.
        b.Add("frame: empty", () => Make(0, 0), Cleanup, samples: 2000, batch: 10, warmup: 200);
        b.Add("frame: 1000 behaviours (Update turns its object)", () => Make(1000, 0), Cleanup, samples: 1000, warmup: 100);
        b.Add("frame: 1000 behaviours (FixedUpdate+Update+LateUpdate)", () => Make(0, 1000), Cleanup, samples: 1000, warmup: 100);
    }
}
