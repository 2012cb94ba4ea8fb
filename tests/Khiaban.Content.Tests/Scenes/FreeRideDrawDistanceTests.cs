using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The city's looks by distance: street furniture and land in a detailed and a simpler look whose draw
/// distances touch, so that wherever the camera is each tile shows exactly one look; markings stop in the distance.</summary>
public class FreeRideDrawDistanceTests
{
    [Fact]
    public void Every_tile_shows_exactly_one_look_wherever_the_camera_is_and_the_far_looks_are_lighter()
    {
        using var ride = new FreeRide();
        var city = GameObject.Find("Furniture")!.transform.parent!.gameObject;
        foreach (var group in new[] { "Furniture", "Ground" })
        {
            var renderers = city.transform.Find(group)!.gameObject.GetComponentsInChildren<MeshRenderer>();
            // the looks of one tile end their names in the same tile (x,z)
            var places = renderers.GroupBy(r => r.mesh!.name.Split(' ')[^1]).ToList();
            Assert.True(renderers.Any(r => r.minDrawDistance > 0f), $"{group} has no far look");
            int near = 0, far = 0;
            foreach (var looks in places)
            {
                // the looks' ranges, sorted, run from 0 to infinity without a gap or an overlap
                var ranges = looks.Select(r => (r.minDrawDistance, r.maxDrawDistance)).OrderBy(x => x.minDrawDistance).ToArray();
                Assert.Equal(0f, ranges[0].minDrawDistance);
                Assert.Equal(float.PositiveInfinity, ranges[^1].maxDrawDistance);
                for (int i = 1; i < ranges.Length; i++) Assert.Equal(ranges[i - 1].maxDrawDistance, ranges[i].minDrawDistance);
                if (ranges.Length < 2) continue;
                var ordered = looks.OrderBy(r => r.minDrawDistance).ToArray();
                near += ordered[0].mesh!.triangleCount;
                far += ordered[^1].mesh!.triangleCount;
            }
            Assert.True(far * 2 < near, $"{group}: the far looks have {far} triangles against {near} near");
        }
        foreach (var r in city.transform.Find("Markings")!.gameObject.GetComponentsInChildren<MeshRenderer>())
            Assert.Equal((FreeRideScene.MarkingsDistance, false), (r.maxDrawDistance, r.drawDistanceFollowsQuality));
    }

    [Fact]
    public void Looking_down_the_first_street_at_the_default_level_draws_the_near_looks_near_and_the_far_ones_far()
    {
        using var ride = new FreeRide();
        var world = RenderWorld.Of(ride.t.device);
        world.drawListsWithoutWindow = true;
        ride.t.device.quality.level = Engine.QualitySettings.defaultLevel;
        ride.t.Tick(5);
        var camera = world.drawCamera!.transform.position;
        var furniture = GameObject.Find("Furniture")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible).ToList();
        Assert.NotEmpty(furniture);
        float scale = ride.t.device.quality.rendering.drawDistance;
        foreach (var r in furniture)
            Assert.InRange(r.bounds.DistanceTo(camera), r.minDrawDistance * scale, r.maxDrawDistance * scale + 0.01f);
        Assert.Contains(furniture, r => r.minDrawDistance > 0f);
        Assert.Contains(furniture, r => r.minDrawDistance == 0f);
    }
}
