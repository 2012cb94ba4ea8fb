using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>The chase camera behind the player's car in the city keeps out of the trees' crowns as it keeps
/// out of the buildings (the crowns are the camera's alone; cars and walkers pass under them as before).</summary>
public class ChaseCameraInTheCityTests
{
    private readonly ITestOutputHelper _out;

    public ChaseCameraInTheCityTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_car_parked_with_a_crown_where_its_camera_would_be_pulls_the_camera_out_of_the_leaves()
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt("Demo", 1);
        SavedStateStore.SetInt("DrivingTutorial", 1);
        SavedStateStore.SetString("ActiveCar", "Sahand");
        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        t.Tick(5);
        var car = gc.car!.GetComponent<CarPhysics>()!;
        var icm = gc.car.GetComponent<ICM>()!;
        var chase = Camera.main!.GetComponent<CameraSmoothFollow_Child>()!;

        // every tree has its crown, kept for the chase camera alone
        var crowns = EngineObject.FindObjectOfType<CameraObstacles>()!;
        int trees = EngineObject.FindObjectsOfType<BoxCollider>().Count(b => b.name.StartsWith("Tree "));
        Assert.True(trees > 50, $"only {trees} trees");
        Assert.Equal(trees, crowns.count);

        // a spot where the camera, 6.2 m behind and 2.3 m above the car, would sit in a crown beside its trunk, with
        // nothing but the crown between car and camera
        int solid = LayerMask.GetMask("Building");
        int groundMask = LayerMask.GetMask("Ground");
        Vector3? found = null;
        Quaternion heading = Quaternion.Identity;
        (Vector3 centre, float radius) crown = default;
        for (int i = 0; i < crowns.count && found is null; i++)
        {
            var (centre, r) = crowns[i];
            foreach (float yaw in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })
            foreach (float beside in new[] { 0.6f, 0.9f })
            {
                if (found is not null) break;
                var rot = Quat.Euler(0f, yaw, 0f);
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                var side = Vector3.Transform(Vector3.UnitX, rot);
                if (!Physics.Raycast(centre + side * beside, -Vector3.UnitY, out var ground, 10f, groundMask)) continue;
                var camera = ground.point + new Vector3(0f, 2.3f, 0f);
                if ((camera - centre).Length() > r - 0.25f) continue;
                var at = camera - new Vector3(0f, 2.3f, 0f) + fwd * 6.2f;
                if (!Physics.Raycast(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var under, 6f, groundMask)) continue;
                at = under.point;
                if (MathF.Abs(at.Y - ground.point.Y) > 0.05f) continue;
                if (Physics.OverlapSphere(at + new Vector3(0f, 1f, 0f), 3f, solid).Length > 0) continue;
                if (Physics.Linecast(at + new Vector3(0f, 0.5f, 0f), camera, solid)) continue;
                found = at;
                heading = rot;
                crown = (centre, r);
            }
        }
        Assert.NotNull(found);

        icm.Respawn(found.Value + new Vector3(0f, 0.3f, 0f), heading);
        t.Tick(50);
        var cam = chase.transform.position;
        float inside = crown.radius - (cam - crown.centre).Length();
        _out.WriteLine($"crown of {crown.radius:F2} m at {crown.centre}; camera {cam}, {inside:F2} m inside it, offset z {chase.localOffset.Z:F2}");
        Assert.True(chase.isClipped, "the camera's line to the car did not meet the crown");
        Assert.True(inside < 0f, $"the camera is {inside:F2} m inside the crown");
        Assert.True(chase.localOffset.Z > -6.2f && chase.localOffset.Z < 0f);
    }
}
