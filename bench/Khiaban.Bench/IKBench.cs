/*
 * Registers two benchmark cases that differ only in whether the animator is evaluated before the
 * solver in each iteration. Make builds a device and a one-figure scene, ticks it once, then
 * switches both components off and returns an action that drives them by hand. The device and
 * folder it creates sit in locals of Register shared with Cleanup, so Cleanup has nothing to
 * release until Make has run.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;

namespace Khiaban.Bench;

/// <summary>The full-body solver's cost per figure and frame: a walking figure whose hands hold two moving handles
/// through interactions, solved after its animation; with and without the animation's own sampling.</summary>
public static class IKBench
{
    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(bool withAnimation)
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            // Filled in by the scene callback, so the scene has to be loaded before the code below
            // may use them.
            Animator animator = null!;
            FullBodyIK ik = null!;
            Transform left = null!, right = null!;
            SceneManager.Register("bench", _ =>
            {
                var h = Humanoid.Create("figure", HumanoidVariant.Everyday()[0]);
                animator = h.gameObject.AddComponent<Animator>();
                animator.humanoid = h;
                animator.AddState("walk", HumanoidClips.Walk());
                ik = h.gameObject.AddComponent<FullBodyIK>();
                var interactions = h.gameObject.AddComponent<InteractionSystem>();
                var wheel = new GameObject("wheel");
                wheel.transform.position = new Vector3(0f, 1.1f, 0.4f);
                left = wheel.AddChild("LeftHand").transform;
                right = wheel.AddChild("RightHand").transform;
                left.localPosition = new Vector3(-0.18f, 0f, 0f);
                right.localPosition = new Vector3(0.18f, 0f, 0f);
                var chain = ik.GetChain(FullBodyChain.LeftArm);
                chain.bendGoal = wheel.AddChild("elbow goal").transform;
                chain.bendGoal.localPosition = new Vector3(-0.6f, -0.3f, -0.2f);
                chain.bendGoalWeight = 1f;
                interactions.StartInteraction(FullBodyEffector.LeftHand, left, true);
                interactions.StartInteraction(FullBodyEffector.RightHand, right, true);
            });
            device.LoadSceneNow("bench");
            device.Tick(0.02f);
            animator.enabled = false; // sampled below, so the case measures what it says
            ik.enabled = false;
            var wheelNode = left.parent!;
            int frame = 0;
            return _ =>
            {
                // The angle swings between -0.5 and 0.5 rad, one full swing in about 126 frames
                // (2π / 0.05); frame 1 gives 0.5 * sin(0.05), about 0.025 rad. Turning the parent
                // carries both handles and the elbow goal with it.
                frame++;
                // the wheel turns, so the goals move every frame
                wheelNode.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f * MathF.Sin(frame * 0.05f));
                if (withAnimation) animator.Evaluate(0.02f);
                ik.Solve(0.02f);
            };
        }

        void Cleanup()
        {
            // The device goes first, because the folder deleted next is its data directory.
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("ik: figure, 2 hand interactions", () => Make(false), Cleanup, samples: 5000, batch: 10, warmup: 500);
        b.Add("ik: figure animated + 2 interactions", () => Make(true), Cleanup, samples: 5000, batch: 10, warmup: 500);
    }
}
