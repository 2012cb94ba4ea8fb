using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The speed cameras: four on the ring road (one a side) and two on the avenues, each over the lanes of one direction
// of travel with its own id, medal tiers and score table. The pole with its camera box stands at the roadside (street
// furniture); here each camera gets its trigger across the lanes, a flash at the camera box, a mark on the minimap and
// its table, which pops up on the left of the screen after a pass.
//
// The tiers follow what the garage's cars do on these stretches. Flat out from the ring's corners a stock car does
// 135 to 155 km/h by the camera (300 to 400 m on) and the quickest 165 or so; an avenue camera, with the traffic
// lights before it, sees 100 to 130. Tiers of 100, 150 and 200 km/h would leave gold out of every car's reach, so the
// ring's tiers are 90 to 160 and the avenues' 70 to 125: silver for a good run in a stock car, gold for an upgraded
// one or nitrous.
public static partial class FreeRideScene
{
    public const string SpeedCameraTablesName = "Speed Camera Tables";

    private const float CameraTriggerHeight = 4f;
    private const float CameraTriggerDepth = 3f;

    /// <summary>Metres across a camera's mark on the minimap.</summary>
    public const float CameraDotSize = 7f;

    public static readonly Color CameraMarkColor = new(0.95f, 0.2f, 0.25f, 1f);

    private static readonly Color TablePanelColor = new(0.07f, 0.08f, 0.11f, 0.88f);
    private static readonly Color TierRowColor = new(0.16f, 0.17f, 0.21f, 0.95f);
    private static readonly Color PlayerRowColor = new(0.14f, 0.36f, 0.62f, 0.97f);

    /// <summary>One camera's settings: its id (its saved key's name), its Persian name, the speed below which it
    /// ignores a car, and its gold, silver and bronze tiers (km/h needed, coins paid).</summary>
    private sealed record CameraSettings(string id, string title, float threshold, (float score, float reward)[] tiers);

    /// <summary>The cameras in the order the plan places them: the ring's south, east, north and west sides, then the
    /// north avenue and the middle street.</summary>
    private static readonly CameraSettings[] CameraSet =
    {
        new("Ring-South", "کمربندی جنوبی", 70f, new[] { (150f, 200f), (120f, 100f), (90f, 50f) }),
        new("Ring-East", "کمربندی شرقی", 75f, new[] { (160f, 220f), (130f, 110f), (100f, 60f) }),
        new("Ring-North", "کمربندی شمالی", 70f, new[] { (150f, 200f), (120f, 100f), (90f, 50f) }),
        new("Ring-West", "کمربندی غربی", 75f, new[] { (160f, 220f), (130f, 110f), (100f, 60f) }),
        new("Avenue-Kaj", "بلوار کاج", 55f, new[] { (120f, 160f), (95f, 80f), (70f, 40f) }),
        new("Avenue-Chenar", "خیابان چنار", 60f, new[] { (125f, 170f), (100f, 90f), (75f, 45f) }),
    };

    private static readonly Medals[] TierMedals = { Medals.Gold, Medals.Silver, Medals.Bronze };

    private static readonly string[] TierTitles = { "طلا", "نقره", "برنز" };

    private static readonly Color[] TierColors =
    {
        new(1f, 0.8f, 0.2f, 1f), new(0.82f, 0.84f, 0.88f, 1f), new(0.82f, 0.52f, 0.26f, 1f),
    };

    /// <summary>Each camera's spot faces the traffic it watches, with a trigger across those lanes, its post at the
    /// roadside with the flash at the camera box, its mark on the minimap and its score table.</summary>
    private static GameObject BuildSpeedCameras(CityLayout city)
    {
        var root = new GameObject(SpeedCamerasRoot);
        var tables = UiFactory.CreateCanvas(SpeedCameraTablesName, sortingOrder: -1);
        tables.scaleMode = CanvasScaleMode.Expand;
        var device = Device.Current;
        var flashMesh = device.GetAsset($"{Name}/Camera flash mesh", () => Primitives.Box(new Vector3(0.34f, 0.3f, 0.08f), "Camera flash"));
        var flashMaterial = device.GetAsset($"{Name}/Camera flash material", () =>
        {
            var m = new Material(Color.white, "Camera flash");
            m.SetColor("_EmissionColor", new Color(4f, 4f, 4.4f, 1f));
            m.EnableKeyword("_EMISSION");
            return m;
        });
        var dotMesh = device.GetAsset($"{Name}/Camera dot mesh", () => Primitives.Cylinder(CameraDotSize * 0.5f, 0.05f, 20, "Camera dot"));
        var dotMaterial = device.GetAsset($"{Name}/Camera dot material", () =>
        {
            var m = new Material(CameraMarkColor, "Camera dot");
            m.SetColor("_EmissionColor", CameraMarkColor);
            m.EnableKeyword("_EMISSION");
            return m;
        });

        for (int i = 0; i < city.speedCameras.Count; i++)
        {
            var spot = city.speedCameras[i];
            var settings = i < CameraSet.Length ? CameraSet[i] : new CameraSettings(spot.name, "دوربین سرعت", 70f, CameraSet[0].tiers);
            var go = root.AddChild(spot.name);
            go.transform.SetPositionAndRotation(spot.position, Facing(spot.forward));
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(spot.width, CameraTriggerHeight, CameraTriggerDepth);
            trigger.center = new Vector3(0f, CameraTriggerHeight * 0.5f, 0f);

            var post = go.AddChild("Post");
            post.transform.position = spot.post;
            // the lens of the camera box faces the oncoming traffic, 5.3 m up the pole
            var toTraffic = Vector3.Normalize(new Vector3(-spot.forward.X, 0f, -spot.forward.Z));
            var flash = post.AddChild("Flash");
            flash.transform.SetPositionAndRotation(spot.post + new Vector3(0f, 5.3f, 0f) + toTraffic * 0.63f, Facing(toTraffic));
            MeshRenderer.Add(flash, flashMesh, flashMaterial);
            flash.SetActive(false);

            var dot = go.AddChild("Minimap Dot");
            dot.layer = LayerMask.Define(MinimapOnlyLayer);
            dot.transform.localPosition = new Vector3(0f, 1.5f, 0f);
            MeshRenderer.Add(dot, dotMesh, dotMaterial);

            var camera = go.AddComponent<SpeedCamera>();
            camera.cameraID = settings.id;
            camera.activateThreshold = settings.threshold;
            camera.isOffline = true;
            for (int k = 0; k < settings.tiers.Length && k < TierMedals.Length; k++)
                camera.scoreTable.tierList.Add(new ScoreTierRow
                {
                    medal = TierMedals[k],
                    score = settings.tiers[k].score,
                    reward = settings.tiers[k].reward,
                    scoreMeasure = "KM/H",
                });
            camera.flash = flash;
            BuildScoreTable(tables.transform, camera, settings.title);
        }
        return root;
    }

    public const float ScoreTableWidth = 440f;
    private const float ScoreRowHeight = 38f;

    /// <summary>The camera's panel, hidden, on the left under the HUD's top row (clear of the steering controls below
    /// it and of the car in the middle): the title, the table (a row per
    /// tier, highest first, each the medal's name and its speed, then the player's row) and a line about the pass.</summary>
    private static void BuildScoreTable(Transform canvas, SpeedCamera camera, string title)
    {
        const float width = ScoreTableWidth, tableHeight = 4 * ScoreRowHeight + 3 * 4f, height = tableHeight + 106f;
        var panel = UiFactory.Image(canvas, $"Score Table {camera.cameraID}", TablePanelColor, new Vector2(width, height));
        panel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(width, height), new Vector2(20f, -90f), new Vector2(0f, 1f));
        panel.raycastTarget = false;
        camera.scoreTablePanel = panel.gameObject;
        // hidden until a pass (and for good in the demo ride, where the cameras are switched off)
        panel.gameObject.SetActive(false);

        var heading = UiFactory.Label(panel.transform, "Title", "دوربین سرعت: " + title, 22f, TextAnchor.MiddleCenter);
        heading.fontStyle = FontStyle.Bold;
        heading.raycastTarget = false;
        UiFactory.Box(heading.rectTransform, 16f, height - 48f, width - 32f, 40f);

        var tableRect = UiFactory.CreateRect(panel.transform, "Table");
        UiFactory.Box(tableRect, 20f, 52f, width - 40f, tableHeight);
        var layout = tableRect.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 4f;

        var tiers = camera.scoreTable.tierList;
        for (int i = 0; i < tiers.Count; i++)
        {
            int k = Math.Clamp(3 - (int)tiers[i].medal, 0, TierTitles.Length - 1);
            var row = ScoreRow(tableRect.transform, $"Tier {TierTitles[k]}", TierRowColor, "مدال " + TierTitles[k], TierColors[k]);
            var medal = UiFactory.Image(row.transform, "Medal", TierColors[k], new Vector2(22f, 22f), Sprite.Circle(32));
            medal.raycastTarget = false;
            medal.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(22f, 22f), new Vector2(-14f, 0f), new Vector2(1f, 0.5f));
        }
        camera.playerScoreTableRow = ScoreRow(tableRect.transform, "Player", PlayerRowColor, "", UiFactory.TextColor).transform;

        var line = UiFactory.Label(panel.transform, "Pass", "", 17f, TextAnchor.MiddleCenter, color: new Color(0.85f, 0.87f, 0.9f, 1f));
        line.raycastTarget = false;
        UiFactory.Box(line.rectTransform, 16f, 10f, width - 32f, 36f);
        camera.passInfo_Text = line;
    }

    /// <summary>A row of the table: child 0 the name (on the right), child 1 the speed (on the left).</summary>
    private static Image ScoreRow(Transform table, string name, Color background, string caption, Color captionColor)
    {
        var row = UiFactory.Image(table, name, background, new Vector2(ScoreTableWidth - 40f, ScoreRowHeight));
        row.raycastTarget = false;
        var label = UiFactory.Label(row.transform, "Name", caption, 19f, TextAnchor.MiddleRight, color: captionColor);
        label.raycastTarget = false;
        label.rectTransform.Stretch(left: 180f, right: 46f);
        var speed = UiFactory.Label(row.transform, "Speed", "", 19f, TextAnchor.MiddleLeft);
        speed.raycastTarget = false;
        speed.rectTransform.Stretch(left: 16f, right: 220f);
        return row;
    }
}
