/*
 * Checks the minimap markers that point from the car to targets in the world. GUM.MarkPlace is
 * tested alone as pure geometry; the other tests create marks through MakeMarkPointOnMinimap and
 * read them back from gum.minimapMarks. That list keeps creation order, so the tests address marks
 * by index, and an index shifts down when an earlier mark is removed. Position, visibility and the
 * removal of dead targets are brought up to date by the frame update, so a tick has to come
 * between a change and its check.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class GUMMinimapTests
{
    /// <summary>
    /// The offset is turned by the car's heading and stretched to the radius, so distance has no
    /// effect: 50 m ahead and about 71 m to the north-east both land exactly 100 from the centre.
    /// On the minimap, positive x is right and positive y is up.
    /// </summary>
    [Theory]
    // (target east, north of the car) and the car's heading → the marker on the rim, ahead at the top
    [InlineData(0f, 50f, 0f, 0f, 100f)]     // straight ahead
    [InlineData(50f, 0f, 0f, 100f, 0f)]     // to the right
    [InlineData(0f, -50f, 0f, 0f, -100f)]   // behind
    [InlineData(0f, 50f, 90f, -100f, 0f)]   // the car faces east: north is on its left
    [InlineData(50f, 50f, 45f, 0f, 100f)]   // heading north-east, target north-east: ahead
    [InlineData(0f, 0f, 0f, 0f, 100f)]      // on top of the car: no direction, the top
    public void A_marker_sits_on_the_rim_in_the_targets_direction_from_the_car(float east, float north, float heading, float x, float y)
    {
        var p = GUM.MarkPlace(new Vector2(east, north), heading, 100f);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    private static (CarPhysics car, GUM gum) Ride(TestDevice t)
    {
        var (car, _) = ICMTests.Drivable(t);
        return (car, GUM.singleton!);
    }

    private static GameObject Target(Vector3 at)
    {
        var go = new GameObject("target");
        go.transform.position = at;
        return go;
    }

    [Fact]
    public void Marks_follow_their_targets_hide_when_near_or_inactive_and_go_when_the_target_does()
    {
        using var t = new TestDevice();
        var (car, gum) = Ride(t);
        var carAt = car.transform.position;
        // Offsets are taken from the car's own position, and the expected places below rely on the
        // car facing along +Z.
        var ahead = Target(carAt + new Vector3(0f, 0f, 50f));
        var right = Target(carAt + new Vector3(50f, 0f, 0f));
        var near = Target(carAt + new Vector3(0f, 0f, 10f));
        gum.MakeMarkPointOnMinimap(new Color(1f, 0f, 0f, 1f), ahead.transform);
        gum.MakeMarkPointOnMinimap(new Color(0f, 0f, 1f, 1f), right.transform);
        gum.MakeMarkPointOnMinimap(new Color(0f, 1f, 0f, 1f), near.transform);
        t.Tick();

        var marks = gum.minimapMarks;
        Assert.Equal(3, marks.Count);
        Assert.All(marks, m => Assert.Same(gum.minimap_UIParent!.transform, m.marker!.transform.parent));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), marks[0].marker!.GetComponent<Image>()!.color);
        AssertAt(marks[0], 0f, 100f);
        AssertAt(marks[1], 100f, 0f);
        Assert.False(marks[2].marker!.GetComponent<Image>()!.enabled);   // 10 m: within the 30 m limit

        ahead.SetActive(false);
        t.Tick();
        Assert.False(marks[0].marker!.GetComponent<Image>()!.enabled);
        // An inactive target only hides its marker. The mark stays in the list, which is why
        // reactivating the target brings it back without a new call.
        Assert.Equal(3, marks.Count);
        ahead.SetActive(true);
        t.Tick();
        Assert.True(marks[0].marker!.GetComponent<Image>()!.enabled);

        // the first target is destroyed: its mark goes, its marker leaves the minimap, and the others still update
        // in the same pass
        var aheadMarker = marks[0].marker!;
        EngineObject.Destroy(ahead);
        // Moving the second target behind the car makes its update visible. If removing the first
        // mark skipped the next one in that pass, its marker could stay at the right-hand side.
        right.transform.position = car.transform.position + new Vector3(0f, 0f, -60f);
        t.Tick(2);
        Assert.Equal(2, marks.Count);
        AssertAt(marks[0], 0f, -100f);
        Assert.True(aheadMarker.isDestroyed, "the marker of a destroyed target is still on the minimap");
        // The hidden marker of the near target still counts as a child, so two remain.
        Assert.Equal(2, gum.minimap_UIParent!.transform.childCount);
    }

    private static void AssertAt(MinimapMarkPoint mark, float x, float y)
    {
        // The local position is measured from the minimap's centre. One unit of slack on a rim of
        // 100 absorbs small movements of the car.
        var p = mark.marker!.localPosition;
        Assert.True(MathF.Abs(p.X - x) < 1f && MathF.Abs(p.Y - y) < 1f, $"the marker is at {p}, not ({x}, {y})");
    }

    [Fact]
    public void Only_transparent_black_gets_a_random_opaque_colour()
    {
        using var t = new TestDevice();
        var (car, gum) = Ride(t);
        // No tick is needed before the colours are read, because they are set when the mark is
        // made. The alpha decides: black with alpha 0 asks for a random colour, while opaque black
        // is a real choice and is kept.
        gum.MakeMarkPointOnMinimap(new Color(0f, 0f, 0f, 0f), Target(new Vector3(0, 0, 100)).transform);
        gum.MakeMarkPointOnMinimap(new Color(0f, 0f, 0f, 1f), Target(new Vector3(0, 0, 100)).transform);
        var random = gum.minimapMarks[0].marker!.GetComponent<Image>()!.color;
        Assert.Equal(1f, random.a);
        Assert.True(random.r + random.g + random.b > 0f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), gum.minimapMarks[1].marker!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Removing_a_mark_takes_the_first_for_that_object_and_an_unknown_one_only_logs()
    {
        using var t = new TestDevice();
        var (_, gum) = Ride(t);
        var a = Target(new Vector3(0, 0, 100));
        var b = Target(new Vector3(0, 0, -100));
        gum.MakeMarkPointOnMinimap(new Color(1f, 0f, 0f, 1f), a.transform);
        gum.MakeMarkPointOnMinimap(new Color(0f, 1f, 0f, 1f), b.transform);
        // Object a now has two marks with b's between them, so the order left after the removal
        // shows which of the two was taken.
        gum.MakeMarkPointOnMinimap(new Color(0f, 0f, 1f, 1f), a.transform);
        t.Tick();
        // Held before the removal, since the list no longer leads to this marker afterwards.
        var removed = gum.minimapMarks[0].marker!;
        gum.RemoveMinimapMark(a);
        Assert.Equal(2, gum.minimapMarks.Count);
        Assert.Same(b.transform, gum.minimapMarks[0].target);
        Assert.Same(a.transform, gum.minimapMarks[1].target);
        // its marker leaves the minimap; the other mark on the same object keeps its own
        t.Tick();
        Assert.True(removed.isDestroyed, "a removed mark's marker is still on the minimap");
        Assert.False(gum.minimapMarks[1].marker!.isDestroyed);
        Assert.Equal(2, gum.minimap_UIParent!.transform.childCount);

        gum.RemoveMinimapMark(new GameObject("stranger"));
        Assert.Equal(2, gum.minimapMarks.Count);
        Assert.True(t.Logged(LogLevel.Info, "Marker Does Not Found!"));
    }
}
