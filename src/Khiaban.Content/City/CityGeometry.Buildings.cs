/*
 * Turns the layout's buildings, the fuel station's canopy and the map's boundary wall into one
 * merged mesh, and pairs each solid drawn with a collision box of the same foot, size and yaw.
 * Window panes go into the mesh only, so nothing collides with the glass. Street furniture gets no
 * triangles here: its instances are passed on for placing, with a simple box for each. Build runs
 * both steps last, and they read only the layout, not the surfaces built before them.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

// Buildings with rows of windows, the fuel station's canopy on its posts, the wall round the map; their boxes.
public sealed partial class CityGeometry
{
    public const float MapWallHeight = 1.8f;

    private void BuildBuildings()
    {
        var mesh = new MeshBuilder(buildings);
        foreach (var building in _city.buildings)
        {
            mesh.Box(building.foot, building.size, building.yaw, building.wallColor, building.roofColor);
            Windows(mesh, building.foot, building.size, building.yaw, building.groundFloor, building.floors, building.windowColor, true);
            AddBox(buildingBoxes, building.foot, building.size, building.yaw);
            if (building.towerInset > 0f)
            {
                var foot = building.foot + new Vector3(0f, building.size.Y, 0f);
                // The inset comes off both sides: a 12 m wide building with an inset of 2 m
                // carries an 8 m wide storey.
                var size = new Vector3(building.size.X - 2f * building.towerInset, building.towerHeight, building.size.Z - 2f * building.towerInset);
                mesh.Box(foot, size, building.yaw, building.wallColor, building.roofColor);
                // A storey lower than half a floor rounds to 0 rows, and Windows then draws
                // nothing.
                int floors = (int)MathF.Round(building.towerHeight / CityLayout.FloorHeight);
                Windows(mesh, foot, size, building.yaw, foot.Y - CityLayout.GroundFloorHeight + CityLayout.FloorHeight, floors, building.windowColor, false);
                AddBox(buildingBoxes, foot, size, building.yaw);
            }
        }

        var fuel = _city.fuelStation;
        // The layout gives the canopy's middle, but boxes are placed by their foot, hence half the
        // height down.
        var canopyFoot = fuel.canopyCentre - new Vector3(0f, fuel.canopySize.Y * 0.5f, 0f);
        mesh.Box(canopyFoot, fuel.canopySize, fuel.yaw, new Color(0.85f, 0.12f, 0.1f), new Color(0.9f, 0.9f, 0.9f));
        AddBox(buildingBoxes, canopyFoot, fuel.canopySize, fuel.yaw);
        // Posts reach from the pull-in's level to the canopy's underside, so they meet it whatever
        // its height.
        var postSize = new Vector3(0.35f, canopyFoot.Y - fuel.pullInCentre.Y, 0.35f);
        // Taking 1.5 m and 2 m off the full size sets the posts 0.75 m and 1 m in from the
        // canopy's edges.
        foreach (var corner in Flat.Corners(Flat.Of(fuel.canopyCentre), fuel.canopySize.X - 1.5f, fuel.canopySize.Z - 2f, fuel.yaw))
        {
            var foot = Flat.At(corner, fuel.pullInCentre.Y);
            mesh.Box(foot, postSize, fuel.yaw, new Color(0.8f, 0.8f, 0.8f), new Color(0.8f, 0.8f, 0.8f));
            AddBox(buildingBoxes, foot, postSize, fuel.yaw);
        }

        // The walls are 1 m thick and centred 0.5 m outside the map, so their inner faces lie
        // exactly on its edge. The extra 2 m of length makes them overlap at the corners, leaving
        // no gap.
        float edge = CityLayout.HalfSize + 0.5f, length = 2f * CityLayout.HalfSize + 2f;
        foreach (var (at, size) in new[]
        {
            (new Vector2(0f, edge), new Vector3(length, MapWallHeight, 1f)), (new Vector2(0f, -edge), new Vector3(length, MapWallHeight, 1f)),
            (new Vector2(edge, 0f), new Vector3(1f, MapWallHeight, length)), (new Vector2(-edge, 0f), new Vector3(1f, MapWallHeight, length)),
        })
        {
            var foot = Flat.At(at, 0f);
            mesh.Box(foot, size, 0f, Stone, Stone);
            AddBox(buildingBoxes, foot, size, 0f);
        }
        mesh.Flush();
    }

    /// <summary>
    /// Takes a foot like the mesh boxes do, but CollisionBox is given the middle: the 1.8 m map
    /// wall standing at 0 is centred at 0.9.
    /// </summary>
    private static void AddBox(List<CollisionBox> boxes, Vector3 foot, Vector3 size, float yaw) =>
        boxes.Add(new CollisionBox(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, yaw));

    /// <summary>A band of glass across each wall for every floor: tall shop windows on the ground floor.</summary>
    private static void Windows(MeshBuilder mesh, Vector3 foot, Vector3 size, float yaw, float groundFloor, int floors, Color glass, bool shops)
    {
        if (floors <= 0) return;
        var corners = Flat.Corners(Flat.Of(foot), size.X, size.Z, yaw);
        float top = foot.Y + size.Y;
        // Four walls of four vertices per floor is the most the loops can add; skipped walls and
        // rows use fewer.
        mesh.Begin(16 * floors);
        for (int f = 0; f < floors; f++)
        {
            // Row 0 stands on groundFloor, row 1 a ground-floor height above it, and row 3 two
            // ordinary floors above row 1.
            float floor = f == 0 ? groundFloor : groundFloor + CityLayout.GroundFloorHeight + (f - 1) * CityLayout.FloorHeight;
            float y0 = floor + (f == 0 && shops ? 0.5f : 0.9f);
            float y1 = floor + (f == 0 && shops ? 3.2f : 2.4f);
            // Keeps at least 0.5 m of wall above the glass, so the floor count is only an upper
            // limit.
            if (y1 > top - 0.5f) break;
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                float width = Vector2.Distance(a, b);
                // With 0.8 m left bare at both ends, a 3 m wall still gets a 1.4 m pane. This also
                // keeps a zero width out of the division below.
                if (width < 3f) continue;
                var dir = (b - a) / width;
                // Right of the walking direction is outside only while the corners run with the
                // building on their left; the other order would put the glass inside the wall.
                var outward = Flat.Right(dir);
                var p0 = a + dir * 0.8f + outward * WindowOffset;
                var p1 = b - dir * 0.8f + outward * WindowOffset;
                var normal = Flat.At(outward, 0f);
                int v0 = mesh.Vertex(Flat.At(p0, y0), normal, glass);
                int v1 = mesh.Vertex(Flat.At(p1, y0), normal, glass);
                int v2 = mesh.Vertex(Flat.At(p1, y1), normal, glass);
                int v3 = mesh.Vertex(Flat.At(p0, y1), normal, glass);
                mesh.QuadFacing(v0, v1, v2, v3, normal);
            }
        }
    }

    private void BuildProps()
    {
        foreach (var prop in _city.props)
        {
            // The instance and its box are added in the same pass, so equal indices in props and
            // propBoxes belong together.
            props.Add(prop);
            // Only trees scale their box: at scale 2 it is 0.9 by 6 by 0.9 m.
            var (size, yaw) = prop.kind switch
            {
                PropKind.LampPost => (new Vector3(0.3f, 6.5f, 0.3f), prop.yaw),
                PropKind.Tree => (new Vector3(0.45f, 3f, 0.45f) * prop.scale, 0f),
                PropKind.FuelPump => (new Vector3(0.8f, 1.8f, 1.2f), prop.yaw),
                _ => (new Vector3(0.4f, 5.5f, 0.4f), prop.yaw),
            };
            AddBox(propBoxes, prop.position, size, yaw);
        }
    }
}
