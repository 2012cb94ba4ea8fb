/*
 * Runs the renderer's frame preparation without a window and inspects the result through
 * isVisible, the stats and the last frame's opaque and blended lists. The tests switch on
 * drawListsWithoutWindow, load a scene with MainCamera and some boxes, and tick, since visibility
 * and the lists are worked out during a tick. Boxes share one static mesh of 12 triangles, so a
 * test that needs to change a mesh makes its own. The last test looks at the scene's fog and
 * ambient light instead of the lists.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>What a frame would draw, worked out without a window: culling, order and counts.</summary>
public class FrameListTests
{
    private static readonly Mesh Box = Primitives.Box(1f);

    private static MeshRenderer BoxAt(Vector3 p, Material m, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return MeshRenderer.Add(go, Box, m);
    }

    private static void MainCamera()
    {
        // At the origin, looking along +Z.
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        // The far plane at 100 is what puts a box at Z 150 out of view.
        cam.AddComponent<Camera>().farClipPlane = 100f;
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_unless_they_may_not_be()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var m = new Material(Color.white);
        MeshRenderer ahead = null!, behind = null!, behindAlways = null!, tooFar = null!, offLayer = null!, wall = null!;
        SkinnedMeshRenderer pedestrian = null!;
        t.Load("cull", _ =>
        {
            MainCamera();
            ahead = BoxAt(new Vector3(0, 0, 10), m);
            behind = BoxAt(new Vector3(0, 0, -10), m);
            behindAlways = BoxAt(new Vector3(0, 0, -10), m);
            // This flag exempts the box from view culling, so it counts as visible although it
            // stands behind the camera.
            behindAlways.allowOcclusionWhenDynamic = false;
            tooFar = BoxAt(new Vector3(0, 0, 150), m);
            // Placed well inside the view, so that only the layer mask can be what hides it.
            offLayer = BoxAt(new Vector3(1, 0, 10), m);
            offLayer.gameObject.layer = 5;
            wall = BoxAt(new Vector3(3, 0, -10), m); // centred behind the camera, long enough to reach in front
            // 40 long and centred at Z −10, the box reaches from −30 to 10. Culling by its centre
            // alone would drop it wrongly.
            wall.transform.localScale = new Vector3(1, 1, 40);
            var body = new GameObject("pedestrian");
            body.transform.position = new Vector3(-40, 0, 5); // far to the left, off screen
            pedestrian = body.AddComponent<SkinnedMeshRenderer>();
            pedestrian.sharedMesh = Box;
            pedestrian.materials.Add(m);
        });
        // Clears bit 5 and leaves the others set, so the camera skips layer 5 only.
        Camera.main!.cullingMask = ~(1 << 5);
        t.Tick();

        Assert.True(ahead.isVisible);
        Assert.False(behind.isVisible);
        Assert.True(behindAlways.isVisible);
        Assert.False(tooFar.isVisible);
        Assert.False(offLayer.isVisible);
        Assert.True(wall.isVisible);
        Assert.False(pedestrian.isVisible);
        Assert.False(pedestrian.shouldAnimate);
        // The flag takes effect at once, with no tick in between: the pedestrian stays invisible
        // but is animated.
        pedestrian.updateWhenOffscreen = true;
        Assert.True(pedestrian.shouldAnimate);

        var stats = RenderWorld.Of(t.device).stats;
        // The three are ahead, behindAlways and wall.
        Assert.Equal(3, stats.visibleRenderers);
        Assert.Equal(3, stats.culledRenderers); // behind, too far, pedestrian (the layer is not drawn at all)
        Assert.Equal(3, stats.drawItems);
        // Three boxes of 12 triangles each.
        Assert.Equal(36, stats.triangles);
    }

    [Fact]
    public void A_renderer_that_moves_into_view_is_drawn_in_the_next_frame()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        MeshRenderer box = null!;
        t.Load("move", _ =>
        {
            var root = new GameObject("car");
            root.transform.position = new Vector3(0, 0, -20);
            MainCamera();
            var part = root.AddChild("door");
            box = MeshRenderer.Add(part, Box, new Material(Color.red));
        });
        // The first tick works out the bounds behind the camera, so the second one shows whether
        // they are refreshed after the move.
        t.Tick();
        Assert.False(box.isVisible);

        box.transform.root.position = new Vector3(0, 0, 20); // the parent moves, the part's bounds must follow
        t.Tick();
        Assert.True(box.isVisible);
        // The bounds are in world space. The door sits at its parent's origin, so its centre
        // follows the car to Z 20.
        Assert.Equal(20f, box.bounds.center.Z, 4);
    }

    [Fact]
    public void Blended_draws_come_farthest_first_after_the_opaque_ones_grouped_by_material()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var a = new Material(Color.red, "a");
        var b = new Material(Color.blue, "b");
        var glass = new Material(new Color(1, 1, 1, 0.3f), "glass") { blend = MaterialBlend.Transparent };
        var glow = new Material(Color.yellow, "glow") { blend = MaterialBlend.Additive };
        t.Load("order", _ =>
        {
            MainCamera();
            // The two materials alternate with distance, so neither creation order nor depth order
            // would give the grouping asserted below.
            BoxAt(new Vector3(0, 0, 5), a);
            BoxAt(new Vector3(0, 0, 6), b);
            BoxAt(new Vector3(0, 0, 7), a);
            BoxAt(new Vector3(0, 0, 8), b);
            BoxAt(new Vector3(0, 0, 10), glass, "near glass");
            BoxAt(new Vector3(0, 0, 30), glow, "far glow");
            BoxAt(new Vector3(0, 0, 20), glass, "middle glass");
        });
        t.Tick();

        var frame = RenderWorld.Of(t.device).lastFrame!;
        Assert.Equal(4, frame.opaque.Count);
        var materials = frame.opaque.Select(i => i.material.name).ToArray();
        // Only the grouping is promised; which material comes first is left open.
        Assert.True(materials is ["a", "a", "b", "b"] or ["b", "b", "a", "a"], string.Join(",", materials));
        // Sorted by distance across materials, 30, 20, 10. Grouping the two glass boxes is not
        // allowed here, because blended surfaces must be laid over what lies behind them.
        Assert.Equal(new[] { "far glow", "middle glass", "near glass" }, frame.blended.Select(i => i.renderer.name));
    }

    [Fact]
    public void Each_sub_mesh_is_drawn_with_its_own_material_and_the_last_material_covers_the_rest()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var body = new Material(Color.red, "body");
        var glass = new Material(Color.black, "glass");
        MeshRenderer r = null!;
        t.Load("subs", _ =>
        {
            MainCamera();
            // A mesh of its own, since splitting the shared Box would change it for the other
            // tests.
            var mesh = Primitives.Box(1f);
            var all = mesh.triangles;
            // The box's 36 indices are cut into three runs of 12, four triangles for each
            // sub-mesh.
            mesh.SetTriangles(all[..12], 0);
            mesh.SetTriangles(all[12..24], 1);
            mesh.SetTriangles(all[24..], 2);
            r = BoxAt(new Vector3(0, 0, 5), body);
            r.mesh = mesh;
            // Two materials now serve three sub-meshes, so sub-mesh 2 has no entry of its own and
            // falls back to the last one.
            r.materials.Add(glass);
        });
        t.Tick();

        var frame = RenderWorld.Of(t.device).lastFrame!;
        // Sorted by sub-mesh before comparing, because the opaque list is ordered by material and
        // its group order is not fixed.
        var drawn = frame.opaque.OrderBy(i => i.subMesh).Select(i => (i.subMesh, i.material.name)).ToArray();
        Assert.Equal(new[] { (0, "body"), (1, "glass"), (2, "glass") }, drawn);
    }

    [Fact]
    public void Disabled_and_inactive_renderers_and_empty_ones_draw_nothing()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var m = new Material(Color.white);
        t.Load("off", _ =>
        {
            MainCamera();
            // Four separate reasons to draw nothing: disabled, inactive, no materials, no mesh.
            // All four boxes stand in view, so culling cannot hide a mistake.
            BoxAt(new Vector3(0, 0, 5), m).enabled = false;
            BoxAt(new Vector3(1, 0, 5), m).gameObject.SetActive(false);
            BoxAt(new Vector3(2, 0, 5), m).materials.Clear();
            BoxAt(new Vector3(3, 0, 5), m).mesh = null;
            // The ordinary box proves that the frame was built at all; without it, a count of zero
            // would also pass for a broken draw list.
            BoxAt(new Vector3(-1, 0, 5), m);
        });
        t.Tick();
        Assert.Equal(1, RenderWorld.Of(t.device).stats.drawItems);
    }

    [Fact]
    public void A_copied_object_is_drawn_on_its_own_with_the_shared_material()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var paint = new Material(Color.red, "paint");
        MeshRenderer original = null!;
        t.Load("copy", _ =>
        {
            MainCamera();
            original = BoxAt(new Vector3(0, 0, 5), paint, "car");
        });
        t.Tick();
        // Copied after a tick, when the original already has its bounds, so the test would catch a
        // copy that went on using them.
        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(0, 0, -30), Quaternion.Identity).GetComponent<MeshRenderer>()!;
        t.Tick();

        Assert.Same(paint, copy.material);
        // The list of materials is separate while the materials in it are shared. Swapping an
        // entry on the copy therefore leaves the original alone, but recolouring the material
        // shows on both.
        Assert.NotSame(original.materials, copy.materials);
        Assert.True(original.isVisible);
        Assert.False(copy.isVisible); // its own bounds, behind the camera, not the original's
        paint.color = Color.green;
        Assert.Equal(Color.green, copy.material!.color);
    }

    [Fact]
    public void Fog_and_ambient_light_belong_to_the_scene_that_set_them()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        t.Load("foggy", _ =>
        {
            // Set inside the load callback, so the values belong to the scene being loaded.
            RenderSettings.fog = true;
            RenderSettings.fogColor = Color.grey;
            RenderSettings.ambientSkyColor = Color.red;
        });
        t.Tick();
        Assert.True(RenderWorld.Of(t.device).environment.fog);

        // An empty scene that sets nothing must get the defaults back, not inherit the fog and the
        // red sky.
        t.Load("clear", _ => { });
        t.Tick();
        var env = RenderWorld.Of(t.device).environment;
        Assert.False(env.fog);
        // Compared with a fresh RenderEnvironment, so the test still holds if the default colour
        // is changed.
        Assert.Equal(new RenderEnvironment().ambientSkyColor, env.ambientSkyColor);
    }
}
