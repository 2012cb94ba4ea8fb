using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Traffic;

/// <summary>The city's traffic on the minimap: each car a block the minimap draws and the street does not.</summary>
public class TrafficMinimapTests
{
    [Fact]
    public void Every_traffic_car_shows_on_the_minimap_as_a_block_bigger_than_itself_at_any_distance()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t);
        t.Tick(2);
        var street = Camera.main!;
        var minimap = GameObject.Find(FreeRideScene.MinimapCameraName)!.GetComponent<Camera>()!;
        Assert.InRange(run.cars.Count, 60, 100);
        foreach (var car in run.cars)
        {
            var mark = car.transform.Find(TrafficCars.MinimapMarkNode);
            Assert.True(mark is not null, $"{car.name} has no minimap mark");
            int layer = mark!.gameObject.layer;
            Assert.True((minimap.cullingMask & (1 << layer)) != 0, $"the minimap leaves out {car.name}'s mark");
            Assert.True((street.cullingMask & (1 << layer)) == 0, $"the street shows {car.name}'s mark");
            // far cars drop their detail renderers: the mark is not one of them
            Assert.DoesNotContain(mark.GetComponent<MeshRenderer>(), car.detail);
            var bounds = mark.GetComponent<MeshRenderer>()!.bounds;
            Assert.True(bounds.size.X >= TrafficCars.MarkWidth - 0.01f, $"{car.name}'s mark is {bounds.size.X} m wide");
        }
    }
}
