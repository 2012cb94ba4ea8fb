/*
 * Checks the names of layers, the masks built from them and the switch that stops two layers from
 * colliding. Names belong to the current device, so each test opens a device before it asks. The
 * collision switch is judged by its effect: whether a falling box stops on the ground.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Ground", 8)]
    [InlineData("Building", 9)]
    [InlineData("Player", 10)]
    [InlineData("NPCCar", 11)]
    [InlineData("Pedestrian", 12)]
    [InlineData("Props", 13)]
    [InlineData("no such layer", -1)]
    [InlineData("", -1)]
    public void Layers_have_their_names(string name, int layer)
    {
        using var t = new TestDevice();
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Unknown names give -1, which has no name to look up in return.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_are_built_by_name_and_content_can_add_layers_per_device()
    {
        using var a = new TestDevice();
        // A mask has one bit per layer, so the order of the names doesn't matter: 2048 + 1024 =
        // 3072.
        Assert.Equal((1 << 11) | (1 << 10), LayerMask.GetMask("NPCCar", "Player"));
        // An unknown name adds no bit and logs a warning; the known names still count.
        Assert.Equal(1 << 10, LayerMask.GetMask("Player", "Nope"));
        Assert.True(a.Logged(LogLevel.Warning, "no layer named 'Nope'"));
        int coins = LayerMask.Define("Coins");
        // Props holds 13, so the first added layer gets 14. Defining the same name again returns
        // the same number and uses up no other layer.
        Assert.Equal(14, coins);
        Assert.Equal(14, LayerMask.Define("Coins"));
        Assert.Equal("Coins", LayerMask.LayerToName(14));
        Assert.Equal("", LayerMask.LayerToName(40));

        using var b = new TestDevice();
        b.device.MakeCurrent();
        Assert.Equal(-1, LayerMask.NameToLayer("Coins")); // another device has its own names
        // Layers 14 to 31 are the 18 free ones; filling them leaves no room for the next name.
        for (int i = 0; i < 18; i++) LayerMask.Define($"extra {i}");
        Assert.Equal(-1, LayerMask.Define("one too many"));
        Assert.True(b.Logged(LogLevel.Warning, "no free layer left"));
        a.device.MakeCurrent();
    }

    [Fact]
    public void Ignoring_a_layer_pair_lets_bodies_pass_through_and_can_change_while_running()
    {
        using var t = new TestDevice();
        Rigidbody? ghost = null, solid = null;
        int props = LayerMask.NameToLayer("Props"), ground = LayerMask.NameToLayer("Ground");
        t.Load("ghosts", _ =>
        {
            Physics.IgnoreLayerCollision(props, ground);
            PhysicsFixture.Ground();
            ghost = PhysicsFixture.Box("ghost", new Vector3(0, 2, 0), Vector3.One, mass: 1f, layer: props).GetComponent<Rigidbody>();
            solid = PhysicsFixture.Box("solid", new Vector3(3, 2, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>();
        });
        // Set as (props, ground) and read as (ground, props): the pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(ground, props));
        t.Tick(60);
        // After 1.2 s of free fall the ghost is far below the ground, while the solid box on the
        // default layer rests with its centre at half its height.
        Assert.True(ghost!.transform.position.Y < -1f, $"ghost at {ghost.transform.position}");
        Assert.InRange(solid!.transform.position.Y, 0.48f, 0.51f);

        // the matrix also keeps wheels, rays of characters and triggers apart; switched back, the ground holds again
        Physics.IgnoreLayerCollision(props, ground, false);
        ghost.transform.position = new Vector3(0, 2, 0);
        // Without this the ghost would keep the downward speed from its fall, more than 10 m/s.
        ghost.velocity = Vector3.Zero;
        t.Tick(80);
        Assert.InRange(ghost.transform.position.Y, 0.48f, 0.51f);

        // A layer out of range is logged, not thrown.
        Physics.IgnoreLayerCollision(3, 40);
        Assert.True(t.Logged(LogLevel.Warning, "layers run from 0 to 31"));
    }
}
