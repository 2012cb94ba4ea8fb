/*
 * Checks the camera's geometry without a window: projection to the screen, rays back from it,
 * depth range, field of view limits and the choice of the main camera. Most tests take a single
 * camera from Fixture and compare its answers with positions on the 1280 × 720 screen that applies
 * when there is no window, whose middle is (640, 360). The world has +X right, +Y up and +Z ahead,
 * while screen y runs downward.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Puts one tagged camera into a loaded scene at the given pose. The caller disposes the
    /// returned device.
    /// </summary>
    private static (TestDevice t, Camera cam) Fixture(Vector3 position, Quaternion rotation)
    {
        var t = new TestDevice();
        Camera cam = null!;
        t.Load("camera", _ =>
        {
            var go = new GameObject("cam") { tag = Camera.MainCameraTag };
            go.transform.SetPositionAndRotation(position, rotation);
            cam = go.AddComponent<Camera>();
        });
        return (t, cam);
    }

    [Theory]
    // A camera at the origin looking along +Z (1280 × 720): where world points land on the screen.
    [InlineData(0f, 0f, 10f, 640f, 360f)]     // straight ahead: the middle
    [InlineData(3f, 0f, 10f, 999f, 360f)]     // +X: right of the middle
    [InlineData(-3f, 0f, 10f, -999f, 360f)]   // −X: left
    [InlineData(0f, 3f, 10f, 640f, -999f)]    // +Y: above (smaller y, the screen's y runs down)
    [InlineData(0f, -3f, 10f, 640f, 999f)]    // −Y: below
    public void World_points_land_on_the_screen_with_x_right_and_y_up(float x, float y, float z, float sx, float sy)
    {
        var (t, cam) = Fixture(Vector3.Zero, Quaternion.Identity);
        using (t)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
            AssertSide(sx, p.X, 640f);
            AssertSide(sy, p.Y, 360f);
            // The third component is the depth along the view direction in world units, which
            // equals z for a camera at the origin facing +Z.
            Assert.Equal(z, p.Z, 4);
        }

        static void AssertSide(float expected, float actual, float middle)
        {
            // 999 and −999 are markers, not pixels: they ask only for a result more than one pixel
            // past or before the middle. They come straight from the test data, so the exact float
            // comparison holds.
            if (expected == 999f) Assert.True(actual > middle + 1f, $"{actual} is not past the middle");
            else if (expected == -999f) Assert.True(actual < middle - 1f, $"{actual} is not before the middle");
            else Assert.Equal(expected, actual, 2);
        }
    }

    [Fact]
    public void A_turned_camera_sees_its_own_right_on_the_right()
    {
        // Yaw 90° turns +Z toward +X: the camera looks along +X and its right is −Z.
        var (t, cam) = Fixture(new Vector3(5, 1, 5), Quat.Euler(0f, 90f, 0f));
        using (t)
        {
            var right = cam.transform.right;
            Assert.Equal(-1f, right.Z, 4);
            var ahead = cam.transform.position + cam.transform.forward * 10f;
            Assert.True(cam.WorldToScreenPoint(ahead + right * 2f).X > 640f);
            Assert.True(cam.WorldToScreenPoint(ahead - right * 2f).X < 640f);
            // A point behind the camera has a negative depth, which is how a caller can tell it
            // from one in front.
            Assert.True(cam.WorldToScreenPoint(cam.transform.position - cam.transform.forward).Z < 0f);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 40f)]
    public void A_ray_through_a_pixel_comes_back_to_that_pixel(float px, float py)
    {
        var (t, cam) = Fixture(new Vector3(1, 2, 3), Quat.Euler(20f, 35f, 0f));
        using (t)
        {
            cam.fieldOfView = 75f;
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py));
            Assert.Equal(1f, dir.Length(), 4);
            // Every point along the ray projects to the same pixel, so the 25 units are an
            // arbitrary choice.
            var back = cam.WorldToScreenPoint(origin + dir * 25f);
            Assert.Equal(px, back.X, 1);
            Assert.Equal(py, back.Y, 1);
        }
    }

    [Fact]
    public void The_projection_puts_the_near_and_far_planes_at_the_edges_of_depth()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.5f, 200f);
        // Projects a point on the view axis and divides by W. The result runs from −1 at the near
        // plane to 1 at the far plane.
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), p);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(200f), 3);
        Assert.InRange(Depth(10f), -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        using var t = new TestDevice();
        Camera first = null!, second = null!, untagged = null!;
        t.Load("cams", _ =>
        {
            // Created first and left untagged, so a search that went by creation order alone would
            // pick it and fail.
            untagged = new GameObject("plain").AddComponent<Camera>();
            first = new GameObject("first") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            second = new GameObject("second") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        });
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object must take the camera out just as disabling the component did
        // above.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Same(untagged, RenderWorld.Of(t.device).drawCamera); // still drawn through something
        Assert.Equal(new[] { untagged }, Camera.allCameras);
    }

    [Theory]
    [InlineData(float.NaN, 60f)]
    [InlineData(0f, 1f)]
    [InlineData(500f, 179f)]
    [InlineData(45f, 45f)]
    public void Odd_fields_of_view_are_kept_within_reason(float asked, float kept)
    {
        var (t, cam) = Fixture(Vector3.Zero, Quaternion.Identity);
        using (t)
        {
            cam.fieldOfView = asked;
            Assert.Equal(kept, cam.fieldOfView);
            // A warning is due only when the value was changed: 0 becomes 1, 500 becomes 179, and
            // 45 passes silently. NaN is unequal to everything, so that case expects a warning
            // too.
            Assert.Equal(asked != kept, t.Logged(LogLevel.Warning, "fieldOfView"));
        }
    }

    [Fact]
    public void Without_a_window_the_screen_is_1280_by_720()
    {
        using var t = new TestDevice();
        // Screen is static and answers for the current device. No scene is loaded here, so the
        // device is made current by hand.
        t.device.MakeCurrent();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.False(RenderWorld.Of(t.device).hasWindow);
    }
}
