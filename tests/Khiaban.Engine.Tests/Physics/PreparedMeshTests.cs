using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

/// <summary>
/// A static mesh given its triangles while its scene is being built goes into the physics on a worker during
/// the rest of the build. Whatever the build does to it afterwards, the world ends up as if it had been put in
/// when it came alive: where its object stands, with its last mesh, and not at all while it is switched off.
/// </summary>
public class PreparedMeshTests
{
    public static TheoryData<string> Cases => new() { "as built", "moved afterwards", "switched off", "given another mesh", "made a trigger" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mesh_set_while_its_scene_is_built_collides_as_it_is_when_the_build_ends(string change)
    {
        using var t = new TestDevice();
        GameObject? road = null;
        t.Load("prepared", _ =>
        {
            road = PhysicsFixture.MeshGround(10, 2f); // 20 × 20 m, 200 triangles, top at 0
            switch (change)
            {
                case "moved afterwards": road.transform.position = new Vector3(0, 2f, 0); break;
                case "switched off": road.SetActive(false); break;
                case "given another mesh":
                    road.GetComponent<MeshCollider>()!.SetMesh(
                        new[] { new Vector3(-1, 1, -1), new Vector3(-1, 1, 1), new Vector3(1, 1, -1) }, new[] { 0, 1, 2 });
                    break;
                case "made a trigger": road.GetComponent<MeshCollider>()!.isTrigger = true; break;
            }
        });
        var world = PhysicsSystem.For(t.device).Find(t.device.scenes.active)!;
        var (height, triangles) = change switch
        {
            "moved afterwards" => (2f, 200),
            "switched off" or "made a trigger" => ((float?)null, 0),
            "given another mesh" => (1f, 1),
            _ => (0f, 200),
        };

        for (int frame = 0; frame < 2; frame++)
        {
            // before the first step and after it: the same hits; from the first step on, no triangles left behind
            // in the world (one that never came alive is taken out then, and no query sees it until then)
            if (change != "made a trigger")
            {
                bool hit = Physics.Raycast(new Vector3(-0.5f, 5f, -0.5f), -Vector3.UnitY, out var h, 10f);
                Assert.Equal(height.HasValue, hit);
                if (height is { } y) Assert.Equal(5f - y, h.distance, 4);
            }
            if (frame > 0 || triangles > 0) Assert.Equal(triangles, world.world.DynamicTree.Proxies.Count);
            t.Tick(1);
        }

        if (change == "switched off")
        {
            road!.SetActive(true);
            t.Tick(1);
            Assert.True(Physics.Raycast(new Vector3(-0.5f, 5f, -0.5f), -Vector3.UnitY, out var h, 10f));
            Assert.Equal(5f, h.distance, 4);
            Assert.Equal(200, PhysicsSystem.For(t.device).Find(t.device.scenes.active)!.world.DynamicTree.Proxies.Count);
        }
    }
}
