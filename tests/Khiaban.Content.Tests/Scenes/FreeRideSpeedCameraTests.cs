/*
 * Tests the speed cameras of the loaded city scene from two sides. The first test walks the camera
 * objects in step with the city layout's list and compares their ids, score tiers, table rows,
 * flash and layers with what the layout and the saved state hold. The second puts the player's car
 * on a lane ahead of one camera, drives it through with the W key held, and then reads the
 * measured speed, the coins, the saved score and the table. Both read table text through a small
 * helper, and both need the scene ticked before the components are read.
 */
using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The city's speed cameras: where they stand, what each one is set to, and a real pass at speed.</summary>
public class FreeRideSpeedCameraTests
{
    /// <summary>
    /// Column 0 holds the medal or player name and column 1 the speed, so the order of a row's
    /// children matters here. The Text must sit on the child itself; a row without that child or
    /// component makes the test throw.
    /// </summary>
    private static string Cell(Transform row, int k) => row.GetChild(k).gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Six_cameras_watch_the_ring_road_and_the_avenues_each_with_its_own_id_tiers_table_flash_and_minimap_mark()
    {
        using var ride = new FreeRide();
        ride.t.Tick();
        var city = FreeRideScene.layout;
        // The children are kept in scene order because the loop below pairs cameras[i] with
        // city.speedCameras[i]. Building the objects in another order than the layout would break
        // the road and post checks.
        var cameras = FreeRide.Children(FreeRide.Root(FreeRideScene.SpeedCamerasRoot)).Select(g => g.GetComponent<SpeedCamera>()!).ToList();
        Assert.True(cameras.Count >= 6);
        Assert.Equal(cameras.Count, city.speedCameras.Count);
        // The id also forms the key the score is saved under, so two cameras sharing one would
        // share a saved score.
        Assert.Equal(cameras.Count, cameras.Select(c => c.cameraID).Distinct().Count());
        Assert.Contains(city.speedCameras, s => city.roads[s.road].kind == RoadKind.Ring);
        Assert.Contains(city.speedCameras, s => city.roads[s.road].kind == RoadKind.Avenue);
        int minimapOnly = LayerMask.NameToLayer(Layers.MinimapOnly);
        var minimap = GameObject.Find(FreeRideScene.MinimapCameraName)!.GetComponent<Camera>()!;
        var main = Camera.main!;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            string who = camera.cameraID;
            Assert.Contains(city.roads[city.speedCameras[i].road].kind, new[] { RoadKind.Ring, RoadKind.Avenue });
            Assert.True(camera.isOffline);
            // The key has to exist after a single tick, before any car has passed.
            Assert.True(SavedStateStore.HasKey(SaveKeys.SpeedCamera(who)), $"{who} made no key");

            // gold, silver, bronze, from the highest score down; the slowest pass it counts is below bronze
            var tiers = camera.scoreTable.tierList;
            // Equality with a three-item list also fixes the count, which makes the indexes 0 to 2
            // below valid.
            Assert.Equal(new[] { Medals.Gold, Medals.Silver, Medals.Bronze }, tiers.Select(r => r.medal));
            Assert.True(tiers[0].score > tiers[1].score && tiers[1].score > tiers[2].score, who);
            Assert.True(tiers[0].reward > tiers[1].reward && tiers[1].reward > tiers[2].reward && tiers[2].reward > 0f, who);
            // The threshold lies at least 1 km/h under bronze, leaving room for a pass that counts
            // but earns no medal. With bronze at 80, for example, anything from 30 to 79 is
            // accepted.
            Assert.InRange(camera.activateThreshold, 30f, tiers[2].score - 1f);

            // the table: a row per tier in that order, then the player's row; hidden until a pass
            var table = camera.playerScoreTableRow!.parent!;
            // Three tiers make four rows, with the player's row last at index 3 until a pass moves
            // it.
            Assert.Equal(tiers.Count + 1, table.childCount);
            Assert.Equal(tiers.Count, camera.playerScoreTableRow.GetSiblingIndex());
            for (int k = 0; k < tiers.Count; k++)
            {
                // The invariant culture keeps the expected text the same whatever the machine's
                // regional settings are.
                Assert.Equal(tiers[k].score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KM/H", Cell(table.GetChild(k), 1));
                Assert.StartsWith("مدال ", Cell(table.GetChild(k), 0));
            }
            Assert.Equal("0 KM/H", Cell(camera.playerScoreTableRow, 1));
            Assert.Equal(PlayerData.self!.playerName, Cell(camera.playerScoreTableRow, 0));
            Assert.False(camera.scoreTablePanel!.activeInHierarchy);
            // The panel is inactive at this point, so its texts are only found with the flag that
            // includes inactive children.
            Assert.Contains("دوربین سرعت", camera.scoreTablePanel.GetComponentsInChildren<Text>(true).First().text);

            // the flash at the camera box up the post, dark; the mark that only the minimap draws over the lanes
            Assert.False(camera.flash!.activeSelf);
            Assert.InRange(camera.flash.transform.position.Y - city.speedCameras[i].post.Y, 5f, 5.6f);
            var dot = camera.transform.Find("Minimap Dot")!.gameObject;
            Assert.Equal(minimapOnly, dot.layer);
            // A culling mask has one bit per layer: the mark's bit must be set in the minimap
            // camera's mask and clear in the main camera's.
            Assert.NotEqual(0, minimap.cullingMask & (1 << minimapOnly));
            Assert.Equal(0, main.cullingMask & (1 << minimapOnly));
            Assert.NotNull(dot.GetComponent<MeshRenderer>());
        }
    }

    /// <summary>The Sahand from a standstill 240 m before the ring's south camera, flat out on the player's own
    /// controls: the camera measures it once, pays for the tiers its speed reaches, saves it and pops its table up.</summary>
    [Fact]
    public void Flat_out_on_the_ring_road_the_south_camera_measures_the_car_once_pays_and_shows_its_table()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, ticks: 3);
        var car = gc.car!;
        Assert.True(car.CompareTag(Tags.Player));
        var camera = GameObject.FindObjectsOfType<SpeedCamera>().Single(c => c.cameraID == "Ring-South");
        // The trigger's width is read from the layout entry, which is matched to the scene object
        // by position to within a centimetre.
        var spot = FreeRideScene.layout.speedCameras.Single(s => Vector3.Distance(s.position, camera.transform.position) < 0.01f);
        var city = FreeRideScene.layout;
        // Up crossed with the camera's forward gives the sideways direction, so a dot product with
        // it measures how far a lane node lies to either side of the camera.
        var across = Vector3.Cross(Vector3.UnitY, camera.transform.forward);
        // Picks a road node heading the camera's way (a dot of 0.999 is about 2.6°), inside half
        // the trigger's width sideways and 230 to 260 m before it. The smallest distance wins: of
        // nodes at 228, 236 and 250 m, the one at 236 is taken. With no match, First throws.
        var start = city.lanes.Where(l => l.kind == LaneKind.Road).SelectMany(l => l.nodes)
            .Where(n => Vector3.Dot(n.forward, camera.transform.forward) > 0.999f
                && MathF.Abs(Vector3.Dot(n.position - spot.position, across)) < spot.width * 0.5f)
            .Select(n => (node: n, ahead: Vector3.Dot(spot.position - n.position, camera.transform.forward)))
            .Where(x => x.ahead > 230f && x.ahead < 260f)
            .OrderBy(x => x.ahead).First().node;
        var rb = car.GetComponent<Rigidbody>()!;
        // The car is placed 0.3 m above the node and its motion cleared; the 25 ticks that follow
        // let it drop onto its wheels before the run.
        car.transform.SetPositionAndRotation(start.position + Vector3.UnitY * 0.3f, Quat.LookRotation(start.forward));
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        t.Tick(25);
        // Read after settling and before the throttle, so the difference at the end is what the
        // pass paid.
        int coins = PlayerData.self!.coins;

        t.input.Press(KeyCode.W);
        // Stops on the first frame with a counted pass, so the speed and the flash can be read
        // before they change. The limit of 1500 frames turns a car that never arrives into a
        // failure with its position.
        Assert.True(t.RunUntil(() => camera.passes > 0, maxFrames: 1500), $"no pass: the car is at {car.transform.position}");
        float measured = camera.scoreTable.lastScore;
        float speedNow = car.GetComponent<CarPhysics>()!.speedKM;
        Assert.True(camera.flash!.activeSelf);
        t.Tick(50);                                      // through the trigger and on
        t.input.Release(KeyCode.W);

        Assert.Equal(1, camera.passes);
        // The range is lopsided because the car is still accelerating and may already be faster
        // than when it was measured: at 120 km/h now, 117 to 121 passes.
        Assert.InRange(measured, speedNow - 3f, speedNow + 1f);
        var tiers = camera.scoreTable.tierList;
        Assert.True(measured >= tiers[2].score, $"{measured} km/h reaches no medal on the ring");
        int medal = camera.scoreTable.GetMedalValue(measured);
        // The reward is counted from medal value 0 up to the one reached, and the coins must rise
        // by exactly that amount.
        int paid = camera.scoreTable.GetReward(0, medal);
        Assert.True(paid > 0);
        Assert.Equal(coins + paid, PlayerData.self.coins);
        Assert.Equal(measured, SavedStateStore.GetFloat(SaveKeys.SpeedCamera("Ring-South")));
        Assert.True(camera.scoreTablePanel!.activeInHierarchy);
        // A higher medal puts the player's row nearer the top: value 3 gives index 0, value 1
        // gives index 2. Value 0 would leave it at 3, its place before a pass.
        Assert.Equal(3 - medal, camera.playerScoreTableRow!.GetSiblingIndex());
        Assert.Equal(SpeedCamera.SpeedText(measured), Cell(camera.playerScoreTableRow, 1));
        Assert.Contains(paid + " سکه", camera.passInfo_Text!.text);
        // The flash was lit on the frame of the pass and must be out again after the 50 ticks
        // since.
        Assert.False(camera.flash.activeSelf);
        // the other cameras saw nothing
        Assert.All(GameObject.FindObjectsOfType<SpeedCamera>().Where(c => c != camera), c => Assert.Equal(0, c.passes));
    }
}
