using System.Numerics;
using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>The player's character per frame: a floor and the camera alone, then the same with the character
/// walking in circles (controller, animation, full-body solver) with both hands held by interactions and the
/// on-foot camera following; the difference is the character's cost (goal: under 0.1 ms).</summary>
public static class OnFootBench
{
    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(bool character)
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            SceneManager.Register("on foot", _ =>
            {
                var floor = new GameObject("floor");
                floor.transform.position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
                var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                if (!character) return;
                var driver = PlayerCharacter.Build();
                // animated and solved every frame as it is when seen in a window (headless, nothing is on screen)
                driver.anim!.humanoid!.body!.updateWhenOffscreen = true;
                driver.transform.position = new Vector3(0f, 0.05f, 0f);
                var foot = cam.AddComponent<CHCameraController>();
                foot.target = driver.transform;
                var handles = driver.gameObject.AddChild("handles");
                handles.transform.localPosition = new Vector3(0f, 1.1f, 0.45f);
                var left = handles.AddChild("left").transform;
                left.localPosition = new Vector3(-0.2f, 0f, 0f);
                var right = handles.AddChild("right").transform;
                right.localPosition = new Vector3(0.2f, 0f, 0f);
                driver.interactionSystem!.StartInteraction(FullBodyEffector.LeftHand, left, true);
                driver.interactionSystem.StartInteraction(FullBodyEffector.RightHand, right, true);
            });
            device.LoadSceneNow("on foot");
            device.input.SetAxisOverride("Vertical", 1f);
            device.input.SetAxisOverride("Mouse X", 0.2f); // the camera swings round, and the character turns after it
            var d = device;
            for (int i = 0; i < 50; i++) d.Tick(0.02f);
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("on foot: floor and camera only", () => Make(false), Cleanup, samples: 3000, batch: 10, warmup: 300);
        b.Add("on foot: the character walking, IK + 2 hand interactions, on-foot camera", () => Make(true), Cleanup, samples: 3000, batch: 10, warmup: 300);
    }
}
