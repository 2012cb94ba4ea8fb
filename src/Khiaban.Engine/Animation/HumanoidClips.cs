using System.Numerics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// The figures' clips, made in code. Walking and running swing each leg by ±A about the hip with
/// the knee straight while the foot is on the ground, so the sole sweeps 2 · L · sin A backwards
/// in the half cycle it stands, and the figure covers 4 · L · sin A per cycle (L: hip to sole):
/// walk (A = 25°, 1.1 s): 1.69 L per cycle, 1.61 m and 1.46 m/s for legs of 0.95 m; run (A = 36°,
/// 0.72 s): 2.35 L per cycle, 2.23 m and 3.10 m/s. Play them at speed v / <see cref="AnimationClip.GroundSpeed"/>
/// for a figure moving at v and the feet do not slide.
/// </summary>
public static class HumanoidClips
{
    private const int KeysPerCycle = 16;

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("idle", 3f, loop: true);
        Cycle(c, HumanBone.Spine, t => new Vector3(1.5f * MathF.Sin(t), 0, 0));
        Cycle(c, HumanBone.Chest, t => new Vector3(1f * MathF.Sin(t + 0.5f), 0, 0));
        Cycle(c, HumanBone.Head, t => new Vector3(2f * MathF.Sin(t * 0.5f), 4f * MathF.Sin(t), 0));
        Cycle(c, HumanBone.LeftUpperArm, t => new Vector3(2f * MathF.Sin(t), 0, -4f));
        Cycle(c, HumanBone.RightUpperArm, t => new Vector3(2f * MathF.Sin(t), 0, 4f));
        Cycle(c, HumanBone.LeftLowerArm, t => new Vector3(-8f, 0, 0));
        Cycle(c, HumanBone.RightLowerArm, t => new Vector3(-8f, 0, 0));
        return c;
    }

    public static AnimationClip Walk() => Gait("walk", 1.1f, swing: 25f, knee: 55f, arm: 18f, elbow: 15f, lean: 3f);

    public static AnimationClip Run() => Gait("run", 0.72f, swing: 36f, knee: 95f, arm: 35f, elbow: 80f, lean: 10f);

    private static AnimationClip Gait(string name, float length, float swing, float knee, float arm, float elbow, float lean)
    {
        var c = new AnimationClip(name, length, loop: true) { stridePerLegLength = 4f * MathF.Sin(swing * MathF.PI / 180f) };
        // Phase t in 0..2π. The left leg is forward (negative pitch) at t = 0 and moves back while it
        // stands (t in 0..π); the right leg is half a cycle behind.
        for (int side = 0; side < 2; side++)
        {
            float shift = side * MathF.PI;
            var upper = side == 0 ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var lower = side == 0 ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var foot = side == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot;
            var upperArm = side == 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var lowerArm = side == 0 ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            Cycle(c, upper, t => new Vector3(-swing * MathF.Cos(t - shift), 0, 0));
            // the knee bends only while the foot swings forward through the air
            Cycle(c, lower, t => new Vector3(knee * MathF.Max(0f, -MathF.Sin(t - shift)), 0, 0));
            Cycle(c, foot, t => new Vector3(-0.4f * knee * MathF.Max(0f, -MathF.Sin(t - shift)), 0, 0));
            // the arm swings against the leg of its side
            Cycle(c, upperArm, t => new Vector3(arm * MathF.Cos(t - shift), 0, side == 0 ? -4f : 4f));
            Cycle(c, lowerArm, t => new Vector3(-elbow - 0.3f * elbow * MathF.Cos(t - shift), 0, 0));
        }
        Cycle(c, HumanBone.Spine, t => new Vector3(lean, 4f * MathF.Cos(t), 0));
        Cycle(c, HumanBone.Chest, t => new Vector3(0, -6f * MathF.Cos(t), 0));
        // the standing leg is straight and slanted by the swing angle: the hips drop by L (1 − cos θ)
        float rad = swing * MathF.PI / 180f;
        var times = new float[KeysPerCycle];
        var offsets = new Vector3[KeysPerCycle];
        for (int i = 0; i < KeysPerCycle; i++)
        {
            float t = 2f * MathF.PI * i / KeysPerCycle;
            times[i] = length * i / KeysPerCycle;
            offsets[i] = new Vector3(0, MathF.Cos(rad * MathF.Cos(t)) - 1f, 0);
        }
        c.SetHipsOffsetKeys(times, offsets);
        return c;
    }

    /// <summary>Seated on a chair: the hips 0.47 m below standing.</summary>
    public static AnimationClip Sit() => Sit(0.47f);

    /// <summary>Seated with the hips <paramref name="hipsDrop"/> metres below where they are standing (a figure
    /// whose object stands on the seat itself drops them by about its leg length).</summary>
    public static AnimationClip Sit(float hipsDrop)
    {
        var c = new AnimationClip("sit", 1f, loop: true);
        Hold(c, HumanBone.LeftUpperLeg, new Vector3(-90, 0, -3));
        Hold(c, HumanBone.RightUpperLeg, new Vector3(-90, 0, 3));
        Hold(c, HumanBone.LeftLowerLeg, new Vector3(90, 0, 0));
        Hold(c, HumanBone.RightLowerLeg, new Vector3(90, 0, 0));
        Hold(c, HumanBone.LeftUpperArm, new Vector3(-30, 0, -5));
        Hold(c, HumanBone.RightUpperArm, new Vector3(-30, 0, 5));
        Hold(c, HumanBone.LeftLowerArm, new Vector3(-50, 0, 0));
        Hold(c, HumanBone.RightLowerArm, new Vector3(-50, 0, 0));
        Hold(c, HumanBone.Spine, new Vector3(-5, 0, 0));
        c.SetHipsOffsetKeys(new[] { 0f }, new[] { new Vector3(0, -hipsDrop, 0.05f) });
        return c;
    }

    /// <summary>Falling backwards to lie face up (holds the last pose).</summary>
    public static AnimationClip Fall() => Lying("fall", 1.2f, toGround: true);

    /// <summary>From lying face up back to standing (ends at rest).</summary>
    public static AnimationClip GetUp() => Lying("get up", 1.6f, toGround: false);

    private static AnimationClip Lying(string name, float length, bool toGround)
    {
        var c = new AnimationClip(name, length, loop: false);
        float[] times = toGround ? new[] { 0f, 0.45f * length, length } : new[] { 0f, 0.55f * length, length };
        Vector3[] K(Vector3 stand, Vector3 mid, Vector3 lie) => toGround ? new[] { stand, mid, lie } : new[] { lie, mid, stand };
        c.SetRotationKeys(HumanBone.Hips, times, K(Vector3.Zero, new Vector3(-35, 0, 0), new Vector3(-90, 0, 0)));
        c.SetRotationKeys(HumanBone.Spine, times, K(Vector3.Zero, new Vector3(20, 0, 0), new Vector3(0, 0, 0)));
        c.SetRotationKeys(HumanBone.Head, times, K(Vector3.Zero, new Vector3(25, 0, 0), new Vector3(5, 20, 0)));
        c.SetRotationKeys(HumanBone.LeftUpperArm, times, K(Vector3.Zero, new Vector3(-40, 0, -40), new Vector3(0, 0, -70)));
        c.SetRotationKeys(HumanBone.RightUpperArm, times, K(Vector3.Zero, new Vector3(-40, 0, 40), new Vector3(0, 0, 60)));
        c.SetRotationKeys(HumanBone.LeftLowerArm, times, K(Vector3.Zero, new Vector3(-40, 0, 0), new Vector3(-20, 0, 0)));
        c.SetRotationKeys(HumanBone.RightLowerArm, times, K(Vector3.Zero, new Vector3(-40, 0, 0), new Vector3(-10, 0, 0)));
        c.SetRotationKeys(HumanBone.LeftUpperLeg, times, K(Vector3.Zero, new Vector3(-50, 0, 0), new Vector3(-15, 0, -8)));
        c.SetRotationKeys(HumanBone.RightUpperLeg, times, K(Vector3.Zero, new Vector3(-20, 0, 0), new Vector3(-5, 0, 6)));
        c.SetRotationKeys(HumanBone.LeftLowerLeg, times, K(Vector3.Zero, new Vector3(80, 0, 0), new Vector3(30, 0, 0)));
        c.SetRotationKeys(HumanBone.RightLowerLeg, times, K(Vector3.Zero, new Vector3(40, 0, 0), new Vector3(5, 0, 0)));
        // lying: the hips at the height of the body's thickness, half a body behind where it stood
        c.SetHipsOffsetKeys(times, K(Vector3.Zero, new Vector3(0, -0.45f, -0.2f), new Vector3(0, -0.88f, -0.55f)));
        return c;
    }

    private static void Hold(AnimationClip c, HumanBone bone, Vector3 euler) => c.SetRotationKeys(bone, new[] { 0f }, new[] { euler });

    private static void Cycle(AnimationClip c, HumanBone bone, Func<float, Vector3> eulerAtPhase)
    {
        var times = new float[KeysPerCycle];
        var values = new Vector3[KeysPerCycle];
        for (int i = 0; i < KeysPerCycle; i++)
        {
            times[i] = c.length * i / KeysPerCycle;
            values[i] = eulerAtPhase(2f * MathF.PI * i / KeysPerCycle);
        }
        c.SetRotationKeys(bone, times, values);
    }
}
