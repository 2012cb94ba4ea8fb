/*
 * Checks that both variants of the direction paint reach the built city complete, at the markings'
 * draw distance and findable by name. Each holder and paint name is paired with the generated
 * pieces it should show, and the same checks run on both pairs.
 */
using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Tests.Scenes;

public class FreeRideRoadMarkTests
{
    [Fact]
    public void Both_variants_of_the_direction_paint_stand_in_the_city_each_under_its_holder_and_drawn_like_the_rest_of_the_paint()
    {
        using var ride = new FreeRide();
        var shapes = FreeRideScene.geometry;
        foreach (var (holder, name, pieces) in new[]
        {
            (FreeRideScene.RoadMarkHolder, FreeRideScene.RoadMarkName, shapes.directionMarkings),
            (FreeRideScene.RoadMarkRevHolder, FreeRideScene.RoadMarkRevName, shapes.reversedDirectionMarkings),
        })
        {
            // found by name as the ride starts: both on, so the traffic system can pick one
            var found = GameObject.Find(holder);
            Assert.NotNull(found);
            var paint = found!.transform.Find(name)?.gameObject;
            Assert.NotNull(paint);
            Assert.Same(paint, GameObject.Find(name));
            var tiles = paint!.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(tiles);
            Assert.All(tiles, r => Assert.Equal(FreeRideScene.MarkingsDistance, r.maxDrawDistance));
            // The paint is divided into tiles, so equal index totals show that no triangles were
            // lost or doubled on the way.
            Assert.Equal(pieces.Sum(p => p.indices.Length), tiles.Sum(r => r.mesh!.triangles.Length));

            // GameObject.Find skips inactive objects, so null here proves that no other active
            // object carries this name.
            paint.SetActive(false);
            Assert.Null(GameObject.Find(name));
            paint.SetActive(true);
        }
    }
}
