using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The story levels' content: each level's data (chapter, name, lines, opponents, targets, racing line, reward, the
// clock of a delivery), the path marker that stands on the current target, the level's disc on the minimap, and on
// the HUD the entry dialogue, the race panel and the message at a level's end.
public static partial class FreeRideScene
{
    public const string LevelEntryName = "Level Entry";
    public const string RaceStatusName = "Race Status";
    public const string LevelMessageName = "Level Message";
    public const string RacingLineNode = "Racing Line";

    /// <summary>Metres across a level's disc on the minimap.</summary>
    public const float LevelMinimapDiscSize = 14f;

    /// <summary>Each level's name and lines, in the order of the plan (chapter by chapter: a race, a delivery, a
    /// drive along the ring).</summary>
    public static readonly (string title, string[] lines)[] LevelStories =
    {
        ("مسابقهٔ محله", new[]
        {
            "سلام! من رضا هستم، مکانیک همین محله.",
            "شنیده‌ام ماشین تازه گرفته‌ای؛ بیا یک مسابقهٔ دوستانه بدهیم.",
            "علامت‌ها را یکی‌یکی دنبال کن و زودتر از من به آخری برس.",
        }),
        ("پیک فوری", new[]
        {
            "این بسته‌ها باید زود به دست صاحب‌هایشان برسند.",
            "از نشانی به نشانی برو و پیش از تمام شدن وقت برسان.",
            "عجله کن، ولی حواست به ماشین‌های دیگر باشد!",
        }),
        ("دور کمربندی", new[]
        {
            "کمربندی دور شهر جای رانندگی تند است.",
            "پشت سر من بیا تا راه را نشانت بدهم؛ اگر توانستی جلو بزن.",
        }),
        ("رقابت سه‌نفره", new[]
        {
            "رضا دوستش سارا را هم آورده؛ این بار دو رقیب داری.",
            "مسیر از خیابان‌های شلوغ می‌گذرد. چشمت به پیکان راهنما باشد.",
        }),
        ("داروخانهٔ شبانه", new[]
        {
            "داروخانه داروها را تا وقت نگذشته لازم دارد.",
            "نشانی‌ها دورترند و وقت کمتر؛ راه میان‌بر را پیدا کن.",
        }),
        ("شب‌های کمربندی", new[]
        {
            "بچه‌های کمربندی شنیده‌اند که تند می‌رانی.",
            "دو نفرشان منتظرند تا ببینند راست است یا نه.",
            "یک دور بلند روی کمربندی؛ برنده حرف آخر را می‌زند.",
        }),
        ("جام خیابان", new[]
        {
            "سه راننده از بهترین‌های شهر آمده‌اند.",
            "هر که اول برسد جام خیابان مال اوست.",
        }),
        ("آخرین محموله", new[]
        {
            "بزرگ‌ترین سفارش امسال رسیده است.",
            "نشانی‌ها سراسر شهرند و وقت تنگ؛ فقط بهترین راننده از پسش برمی‌آید.",
        }),
        ("قهرمان شهر", new[]
        {
            "همه منتظر این مسابقه‌اند: سه قهرمان و کمربندی شهر.",
            "ببر و نام خودت را قهرمان خیابان‌ها کن!",
        }),
    };

    /// <summary>
    /// Gives every level object its <see cref="LevelData"/> (after the profile exists, so that the level reads the
    /// player's chapter when it starts): chapter, name, lines, colour, reward, opponents (cars by chapter), the start
    /// grid, the targets, the racing line, the clock of a delivery, its zone, trigger and path marker, and its disc
    /// on the minimap.
    /// </summary>
    private static void AddLevelData(CityLayout city, List<GameObject> levels)
    {
        var marker = PathMarkerTemplate();
        for (int i = 0; i < levels.Count && i < city.storyLevels.Count; i++)
        {
            var site = city.storyLevels[i];
            var level = levels[i];
            var data = level.AddComponent<LevelData>();
            data.chapter = site.chapter;
            var story = i < LevelStories.Length ? LevelStories[i] : (site.name, Array.Empty<string>());
            data.title = story.Item1;
            data.dialuges = new LevelDialuges { dialuges = new List<string>(story.Item2) };
            data.color = site.color;
            data.reward = site.reward;
            data.timed = site.kind == StoryLevelKind.TimedDelivery;
            data.deliverTime = site.deliverTime;
            for (int k = 0; k < site.opponents; k++) data.zentors.Add(new ZentorInfo { zentor = RacerCars.For(site.chapter, k) });
            data.startPos = level.transform.Find("StartPos");
            data.zentorsSpawnPoint = Nodes(level.transform.Find("Spawn Points"));
            data.pathTargets = Nodes(level.transform.Find("Targets"));
            data.racingLine = Nodes(level.transform.Find(RacingLineNode));
            data.levelZone = level.transform.Find("Level Zone")?.gameObject;
            data.trigger = level.transform.Find("Trigger")?.GetComponent<Collider>();
            data.waypathParticlePrefab = marker;
        }
    }

    /// <summary>The racing line's points and a disc of the level's colour that shows its start on the minimap.</summary>
    private static void AddLevelExtras(GameObject level, StoryLevelSite site)
    {
        var line = level.AddChild(RacingLineNode);
        for (int k = 0; k < site.racingLine.Length; k++) Mark(line, $"Line {k}", site.racingLine[k]);

        var disc = level.AddChild("Minimap Disc");
        disc.layer = LayerMask.Define(MinimapOnlyLayer);
        disc.transform.position = site.start.position + new Vector3(0f, 1.5f, 0f);
        var device = Device.Current;
        var mesh = device.GetAsset($"{Name}/Level disc mesh", () => Primitives.Cylinder(LevelMinimapDiscSize * 0.5f, 0.05f, 24, "Level disc"));
        var c = site.color;
        var material = new Material(c, $"{site.name} minimap disc");
        material.SetColor("_EmissionColor", c);
        material.EnableKeyword("_EMISSION");
        MeshRenderer.Add(disc, mesh, material);
    }

    private static Transform[] Nodes(Transform? parent)
    {
        if (parent is null) return Array.Empty<Transform>();
        var nodes = new Transform[parent.childCount];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = parent.GetChild(i);
        return nodes;
    }

    /// <summary>The path marker: a see-through red column of light over a ring on the road, seen from far off, and a
    /// red dot on the minimap.</summary>
    private static Template PathMarkerTemplate() => Device.Current.GetAsset($"{Name}/Path marker", () => new Template("Path Marker", root =>
    {
        var device = Device.Current;
        var beam = root.AddChild("Beam");
        beam.transform.localPosition = new Vector3(0f, 6f, 0f);
        beam.transform.localScale = new Vector3(3f, 12f, 3f);
        var beamMaterial = device.GetAsset($"{Name}/Path marker beam", () =>
            new Material(Shader.unlit, "Path marker beam") { color = new Color(1f, 0.15f, 0.1f, 0.35f), blend = MaterialBlend.Transparent });
        MeshRenderer.Add(beam, device.GetAsset($"{Name}/Path marker beam mesh", () => Primitives.Cylinder(0.5f, 1f, 20, "Path marker beam")), beamMaterial);
        var ring = root.AddChild("Ring");
        ring.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        var ringMaterial = device.GetAsset($"{Name}/Path marker ring", () =>
            new Material(Shader.unlit, "Path marker ring") { color = new Color(1f, 0.25f, 0.1f, 0.8f), blend = MaterialBlend.Transparent });
        MeshRenderer.Add(ring, device.GetAsset($"{Name}/Path marker ring mesh", () => Primitives.Cylinder(LevelData.ReachDistance, 0.04f, 32, "Path marker ring")), ringMaterial);
        var dot = root.AddChild("Minimap Dot");
        dot.layer = LayerMask.Define(MinimapOnlyLayer);
        dot.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        var dotMaterial = device.GetAsset($"{Name}/Path marker dot", () =>
        {
            var m = new Material(new Color(1f, 0.1f, 0.1f), "Path marker dot");
            m.SetColor("_EmissionColor", new Color(1f, 0.1f, 0.1f));
            m.EnableKeyword("_EMISSION");
            return m;
        });
        MeshRenderer.Add(dot, device.GetAsset($"{Name}/Path marker dot mesh", () => Primitives.Cylinder(5f, 0.05f, 20, "Path marker dot")), dotMaterial);
    }));

    /// <summary>The level-entry dialogue: the level's name, its lines, the reward, the opponents and the time allowed,
    /// and the controls to start it or leave it for later.</summary>
    private static GameObject BuildLevelEntryDialogue(Transform root, GUM gum)
    {
        const float width = 640f, height = 400f;
        var dialog = Dialog.Create(root, LevelEntryName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        gum.levelTitle_Text = DialogTitle(panel, "مرحله", 30f, 20, height - 64, width - 40, 50);
        var lines = UiFactory.Label(panel, "Lines", "", 20f, TextAnchor.UpperRight);
        UiFactory.Box(lines.rectTransform, 30, 140, width - 60, height - 64 - 150);
        gum.levelDialuges_Text = lines;
        var details = UiFactory.Label(panel, "Details", "", 19f, TextAnchor.MiddleCenter, color: UiFactory.AccentColor);
        UiFactory.Box(details.rectTransform, 20, 84, width - 40, 40);
        gum.levelDetails_Text = details;
        var start = UiFactory.Button(panel, "Start Button", "شروع مرحله", gum.ConfirmLevel, 22f);
        UiFactory.Box(start.GetComponent<RectTransform>()!, width - 20 - 220, 18, 220, 54);
        var later = UiFactory.Button(panel, "Close Button", "بعداً", dialog.Hide, 22f);
        UiFactory.Box(later.GetComponent<RectTransform>()!, 20, 18, 180, 54);
        return dialog.gameObject;
    }

    /// <summary>The race panel at the top in the middle, under the row of buttons: the player's place (or the level's
    /// name without opponents) and the clock under its caption.</summary>
    private static void BuildRaceStatus(Transform root, GUM gum)
    {
        var size = new Vector2(300, 92);
        var panel = UiFactory.Image(root, RaceStatusName, StripColor, size);
        panel.rectTransform.Place(new Vector2(0.5f, 1f), size, new Vector2(0, -86), new Vector2(0.5f, 1f));
        panel.raycastTarget = false;
        var place = UiFactory.Label(panel.transform, "Place", "", 26f, TextAnchor.MiddleCenter);
        place.fontStyle = FontStyle.Bold;
        place.raycastTarget = false;
        UiFactory.Box(place.rectTransform, 10, 48, 280, 40);
        gum.racePlace_Text = place;
        var caption = UiFactory.Label(panel.transform, "Clock Caption", "زمان", 18f, TextAnchor.MiddleRight);
        caption.raycastTarget = false;
        UiFactory.Box(caption.rectTransform, 160, 8, 130, 36);
        gum.raceClockCaption_Text = caption;
        var clock = UiFactory.Label(panel.transform, "Clock", "0:00.0", 24f, TextAnchor.MiddleLeft, rightToLeft: false, color: UiFactory.AccentColor);
        clock.raycastTarget = false;
        UiFactory.Box(clock.rectTransform, 20, 8, 140, 36);
        gum.raceClock_Text = clock;
        panel.gameObject.SetActive(false);
        gum.raceStatus_Panel = panel.gameObject;
    }

    /// <summary>The message at a level's end (finished, a chapter opened, or the time ran out with a retry).</summary>
    private static void BuildLevelMessage(Transform root, GUM gum)
    {
        const float width = 560f, height = 300f;
        var dialog = Dialog.Create(root, LevelMessageName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        var text = UiFactory.Label(panel, "Text", "", 22f, TextAnchor.MiddleCenter);
        UiFactory.Box(text.rectTransform, 20, 86, width - 40, height - 106);
        gum.levelMessage_Text = text;
        var retry = UiFactory.Button(panel, "Retry Button", "تلاش دوباره", gum.ConfirmLevel, 22f);
        UiFactory.Box(retry.GetComponent<RectTransform>()!, width - 20 - 200, 18, 200, 54);
        gum.levelRetry_Button = retry;
        var close = UiFactory.Button(panel, "Close Button", "بستن", dialog.Hide, 22f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 20, 18, 180, 54);
        gum.levelMessage_Dialuge = dialog.gameObject;
    }
}
