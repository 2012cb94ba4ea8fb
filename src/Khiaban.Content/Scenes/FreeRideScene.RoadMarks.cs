using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Scenes;

// The paint that shows which way the lanes run, in its two variants: "Road-Mark" holds "RoadMark", the stop lines
// and lane arrows of traffic on the right, as the city's lanes drive; "Road-Mark-Rev" holds "RoadMarkRev", the same
// mirrored for traffic on the left. Both are built switched on; the traffic system shows the one that matches the
// way its cars drive and hides the other when the ride starts.
public static partial class FreeRideScene
{
    public const string RoadMarkHolder = "Road-Mark", RoadMarkName = "RoadMark";
    public const string RoadMarkRevHolder = "Road-Mark-Rev", RoadMarkRevName = "RoadMarkRev";

    private static void BuildRoadMarks(GameObject cityRoot, CityGeometry shapes)
    {
        foreach (var (holder, name, pieces) in new[]
        {
            (RoadMarkHolder, RoadMarkName, shapes.directionMarkings),
            (RoadMarkRevHolder, RoadMarkRevName, shapes.reversedDirectionMarkings),
        })
        {
            foreach (var r in Group(cityRoot.AddChild(holder), name, pieces, 0).GetComponentsInChildren<MeshRenderer>())
            {
                // as thin as the rest of the paint: left out as far away
                r.maxDrawDistance = MarkingsDistance;
                r.drawDistanceFollowsQuality = false;
            }
        }
    }
}
