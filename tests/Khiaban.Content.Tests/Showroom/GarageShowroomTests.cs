using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The showroom itself: the car stands still on its plinth, the orbit camera looks at it, and the walls the
/// camera pulls in before are on the layer it clips against.</summary>
public class GarageShowroomTests
{
    [Fact]
    public void The_shown_car_stands_on_the_plinth_under_the_orbit_camera_inside_walls_the_camera_clips_against()
    {
        using var t = new TestDevice();
        var g = Open(t);
        var camera = Camera.main!.GetComponent<GarageCameraController>()!;
        Assert.Same(g.garageCamera, camera);
        Assert.Same(g.car, camera.car);
        Assert.Same(g.car, PlayerData.self!.car);
        Assert.Equal(LayerMask.GetMask(Layers.Building), (int)camera.clippingLayer);
        Assert.True(camera.yOffset > 0f);

        var start = g.car!.transform.position;
        t.Tick(150);
        var rest = g.car.transform.position;
        Assert.False(Physics(g).isOnGame);
        // settled on its springs on the plinth, not fallen through nor rolled off
        Assert.InRange(rest.Y, GarageScene.PlinthHeight - 0.3f, GarageScene.PlinthHeight + 0.3f);
        Assert.True(new Vector2(rest.X - start.X, rest.Z - start.Z).Length() < 0.05f, $"the car moved from {start} to {rest}");
        Assert.True(Physics(g).rb!.velocity.Length() < 0.05f);

        // a line from the car out to the camera's farthest reach meets a wall in every direction, up included
        var look = rest + new Vector3(0f, camera.yOffset, 0f);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, 1)) })
            Assert.True(Khiaban.Engine.Physics.Physics.Linecast(look, look + dir * 12f, out _, camera.clippingLayer), $"no wall towards {dir}");
        Assert.False(Khiaban.Engine.Physics.Physics.Linecast(look, look + Vector3.Normalize(new Vector3(1, 0.4f, 1)) * (GarageScene.RoomHalfSize - 1f), out _, camera.clippingLayer));
    }
}
