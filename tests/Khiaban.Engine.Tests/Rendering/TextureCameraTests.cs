using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>A camera that draws into a texture (a map from above): its own view, mask and timing, worked out
/// headless, while the screen keeps its main camera.</summary>
public class TextureCameraTests
{
    private static readonly Mesh Box = Primitives.Box(1f);
    private const int PropsLayer = 13;

    private static MeshRenderer BoxAt(Vector3 p, Material m, string name, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = p;
        return MeshRenderer.Add(go, Box, m);
    }

    /// <summary>Straight down from 60 m over the origin, +Z at the top of the picture, 40 m across.</summary>
    private static Camera MapCamera(RenderTexture picture, float yaw = 0f)
    {
        var go = new GameObject("map");
        go.transform.SetPositionAndRotation(new Vector3(0, 60, 0), Quat.Euler(90f, yaw, 0f));
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 20f;
        cam.farClipPlane = 200f;
        cam.targetTexture = picture;
        cam.cullingMask = ~(1 << PropsLayer);
        cam.backgroundColor = new Color(0.2f, 0.3f, 0.2f, 1f);
        return cam;
    }

    private static HashSet<string> Drawn(FrameList frame) =>
        frame.opaque.Concat(frame.blended).Select(i => i.renderer.name).ToHashSet();

    [Fact]
    public void A_map_camera_draws_what_lies_in_its_box_on_its_layers_before_the_screen_which_keeps_the_main_camera()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var picture = new RenderTexture(256, 256, "minimap");
        var m = new Material(Color.white);
        Camera map = null!, main = null!;
        MeshRenderer behind = null!;
        t.Load("map", _ =>
        {
            var eye = new GameObject("eye") { tag = Camera.MainCameraTag };
            main = eye.AddComponent<Camera>();
            main.farClipPlane = 100f;
            map = MapCamera(picture);
            BoxAt(new Vector3(10, 0, 10), m, "inside");
            behind = BoxAt(new Vector3(0, 0, -10), m, "behind the eye");  // under the map, behind the main camera
            BoxAt(new Vector3(0, 0, 50), m, "far ahead");                  // ahead of the eye, beyond the map's top edge
            BoxAt(new Vector3(21, 0, 0), m, "past the right edge");
            BoxAt(new Vector3(0, 0, 19), m, "at the top edge");
            BoxAt(new Vector3(5, 0, 5), m, "bench", PropsLayer);           // under the map, on a layer it leaves out
        });
        t.Tick();

        var world = RenderWorld.Of(t.device);
        var view = Assert.Single(world.textureFrames);
        Assert.Same(map, view.camera);
        Assert.Equal(new HashSet<string> { "inside", "behind the eye", "at the top edge" }, Drawn(view));
        Assert.Equal(map.backgroundColor, view.background);
        Assert.Equal(1, picture.renderCount);
        Assert.Equal((1, 3), (world.stats.textureViews, world.stats.textureDrawItems));

        // the screen is still drawn through the main camera, and only its view says what is visible
        Assert.Same(main, world.drawCamera);
        Assert.Same(main, world.lastFrame!.camera);
        var screen = Drawn(world.lastFrame);
        Assert.Contains("far ahead", screen);
        Assert.Contains("bench", screen);
        Assert.DoesNotContain("behind the eye", screen);
        Assert.False(behind.isVisible);

        // without a main camera the map still draws into its texture, and never onto the screen
        main.enabled = false;
        t.Tick();
        Assert.Null(world.drawCamera);
        Assert.Null(world.lastFrame);
        Assert.Single(world.textureFrames);
        Assert.Equal(2, picture.renderCount);
    }

    [Fact]
    public void A_map_camera_with_an_interval_of_two_draws_every_second_frame_and_only_while_enabled()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var picture = new RenderTexture(128, 128);
        Camera map = null!;
        t.Load("map", _ =>
        {
            map = MapCamera(picture);
            map.renderInterval = 2;
        });
        var drawnOn = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            t.Tick();
            drawnOn.Add(RenderWorld.Of(t.device).textureFrames.Count == 1);
        }
        Assert.Equal(3, drawnOn.Count(d => d));
        Assert.All(drawnOn.Zip(drawnOn.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second)); // on, off, on, ...
        Assert.Equal(3, picture.renderCount);

        map.gameObject.SetActive(false);
        t.Tick(2);
        Assert.Empty(RenderWorld.Of(t.device).textureFrames);
        Assert.Equal(3, picture.renderCount);
    }

    [Theory]
    // Looking straight down with +Z up the picture (256 × 256, 20 m either side of the middle): a map, not a mirror.
    [InlineData(0f, 0f, 0f, 128f, 128f)]
    [InlineData(0f, 20f, 0f, 256f, 128f)]    // +X (the right) at the right edge
    [InlineData(0f, -10f, -10f, 64f, 192f)]  // behind and to the left: low on the left
    [InlineData(0f, 0f, 20f, 128f, 0f)]      // +Z (ahead) at the top edge
    // Turned to face +X (a car heading east): east is up and south (−Z) on the right.
    [InlineData(90f, 20f, 0f, 128f, 0f)]
    [InlineData(90f, 0f, -20f, 256f, 128f)]
    public void An_orthographic_camera_looking_down_puts_its_up_at_the_top_and_its_right_on_the_right(
        float yaw, float x, float z, float px, float py)
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        Camera map = null!;
        t.Load("map", _ => map = MapCamera(new RenderTexture(256, 256), yaw));
        Assert.Equal(1f, map.aspect);

        var p = map.WorldToScreenPoint(new Vector3(x, 0f, z));
        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
        Assert.Equal(60f, p.Z, 3); // its depth: the height above the ground

        var (origin, direction) = map.ScreenPointToRay(new Vector2(px, py));
        Assert.Equal(-1f, direction.Y, 4); // every ray goes straight down
        Assert.Equal(x, origin.X, 2);
        Assert.Equal(z, origin.Z, 2);
    }

    [Fact]
    public void The_orthographic_projection_maps_its_box_onto_the_whole_clip_cube()
    {
        var p = Camera.Orthographic(10f, 2f, 1f, 101f);
        Assert.Equal(new Vector4(-1f, 1f, -1f, 1f), Vector4.Transform(new Vector4(-20f, 10f, 1f, 1f), p));
        Assert.Equal(new Vector4(1f, -1f, 1f, 1f), Vector4.Transform(new Vector4(20f, -10f, 101f, 1f), p));
    }

    [Theory]
    [InlineData(0, 256, 1, 256)]
    [InlineData(256, 9000, 256, RenderTexture.MaxSize)]
    [InlineData(-5, -5, 1, 1)]
    public void A_render_texture_of_an_unusable_size_warns_and_is_kept_within_limits(int w, int h, int keptW, int keptH)
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var picture = new RenderTexture(w, h, "odd");
        Assert.Equal((keptW, keptH), (picture.width, picture.height));
        Assert.True(t.Logged(LogLevel.Warning, "render texture 'odd'"));
    }
}
