/*
 * Checks two small camera helpers together: CameraController, which copies the pose of the node it
 * is given, and BilboadToCamera, which turns a sign's forward away from the camera. The node jumps
 * to a new pose and one tick must bring both up to date, so the sign has to turn after the camera
 * has moved.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;
using Cam = Khiaban.Engine.Rendering.Camera;

namespace Khiaban.Game.Tests.Camera;

public class CameraUtilitiesTests
{
    [Fact]
    public void The_camera_controller_copies_its_node_after_the_frame_and_a_billboard_turns_its_back_to_the_camera()
    {
        using var t = new TestDevice();
        CameraController follow = null!;
        Transform node = null!, sign = null!;
        t.Load("utilities", _ =>
        {
            var go = new GameObject("Main Camera") { tag = Cam.MainCameraTag };
            go.AddComponent<Cam>();
            follow = go.AddComponent<CameraController>();
            node = new GameObject("anchor").transform;
            sign = new GameObject("sign").transform;
            sign.position = new Vector3(10f, 2f, 10f);
            sign.gameObject.AddComponent<BilboadToCamera>();
        });
        t.Tick();
        Assert.Equal(Vector3.Zero, follow.transform.position); // no target yet: stays
        follow.Initialize(node);
        // The poses put the camera level with the sign or far above it. From (10, 30, -20) the
        // sign must face +Z with no tilt, although the camera is 28 m higher.
        foreach (var (at, yaw) in new[] { (new Vector3(0f, 5f, 0f), 0f), (new Vector3(10f, 30f, -20f), 45f), (new Vector3(25f, 1f, 10f), 200f) })
        {
            node.SetPositionAndRotation(at, Quat.Euler(10f, yaw, 0f));
            t.Tick();
            Assert.True(Vector3.Distance(follow.transform.position, at) < 1e-4f);
            Assert.True(Quat.Angle(follow.transform.rotation, node.rotation) < 0.01f);
            // the sign's forward points horizontally away from the camera
            var away = sign.position - follow.transform.position;
            away = Vector3.Normalize(new Vector3(away.X, 0f, away.Z));
            Assert.True(Vector3.Dot(sign.forward, away) > 0.9999f, $"{at}: {sign.forward} vs {away}");
            Assert.True(MathF.Abs(sign.forward.Y) < 1e-4f);
        }
    }
}
