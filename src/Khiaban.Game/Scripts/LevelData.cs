using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// One story level of the city. Its object holds the entry trigger, the start, the start grid and the targets.
/// Only the levels of the player's chapter are offered, and only until they are finished. Starting one moves the
/// player's car to the grid beside the opponents, who race along the same targets; a marker and the route arrow
/// lead from target to target, and reaching the last one pays the reward and records the level as finished.
/// When every level of the chapter is finished the next chapter opens.
/// </summary>
public partial class LevelData : Behaviour
{
    /// <summary>Metres: a target this near the player's car counts as reached (exactly this counts).</summary>
    public const float ReachDistance = 3f;

    /// <summary>The colour of the moving path marker's minimap mark.</summary>
    public static readonly Color MarkerMarkColor = new(1f, 0f, 0f, 1f);

    public Transform? startPos;
    public int chapter = 1;
    public LevelDialuges dialuges = new();
    public List<ZentorInfo> zentors = new();
    /// <summary>Entry 0: the player's car at the start; entry i + 1: opponent i.</summary>
    public Transform[] zentorsSpawnPoint = Array.Empty<Transform>();
    /// <summary>The targets in order; the last one finishes the level.</summary>
    public Transform[] pathTargets = Array.Empty<Transform>();
    public Color color = Color.white;
    public int reward;
    /// <summary>A delivery against the clock: the level fails when <see cref="deliverTime"/> seconds run out.</summary>
    public bool timed;
    public float deliverTime;
    public bool hasFinished;
    public Template? waypathParticlePrefab;
    public GameObject? levelZone;
    public Collider? trigger;
    public bool isStarted;
    public GameObject? waypathParticle;
    public int pathCounter;
    public Transform? player;

    /// <summary>The level's name as the player reads it.</summary>
    public string title = "";

    /// <summary>The way along the lanes from the grid through every target, in driving order (the targets are on it):
    /// the opponents drive it. Without one they aim straight at the targets.</summary>
    public Transform[] racingLine = Array.Empty<Transform>();

    /// <summary>The saved-state key that records this level as finished.</summary>
    public string statusKey => SaveKeys.StoryLevel(name);

    private bool _marked;

    protected override void Start() => CheckLevelStatus();

    /// <summary>The chapter the player plays: the profile's, or the first without one.</summary>
    public static int CurrentChapter => PlayerData.self?.levelChapter ?? 1;

    /// <summary>At scene start: a level of another chapter stays hidden and unmarked; otherwise it is offered unless
    /// it is recorded as finished (the first visit records it as not finished), and its start is marked.</summary>
    public void CheckLevelStatus()
    {
        if (chapter != CurrentChapter)
        {
            gameObject.SetActive(false);
            return;
        }
        ReadStatus();
        gameObject.SetActive(!hasFinished);
        MarkStart();
    }

    private void ReadStatus()
    {
        string key = statusKey;
        if (!SavedStateStore.HasKey(key))
        {
            SavedStateStore.SetInt(key, 0);
            hasFinished = false;
        }
        else hasFinished = SavedStateStore.GetInt(key) != 0;
    }

    private void MarkStart()
    {
        if (_marked || startPos is null) return;
        if (GUM.singleton is { } hud) hud.MakeMarkPointOnMinimap(color, startPos);
        _marked = true;
    }

    private void UnmarkStart()
    {
        if (!_marked || startPos is null) return;
        GUM.singleton?.RemoveMinimapMark(startPos.gameObject);
        _marked = false;
    }

    /// <summary>Starts the level: the marker at the first target, the zone and trigger hidden, the player's car on
    /// the grid and the opponents beside it, racing from this moment.</summary>
    public virtual void Initialize()
    {
        var hud = GUM.singleton;
        player = hud?.car?.transform;
        if (player is null || pathTargets.Length == 0 || zentorsSpawnPoint.Length < zentors.Count + 1)
        {
            Log.Warning($"level '{name}' cannot start: it needs the player's car, a target and a start place for every car");
            return;
        }
        if (waypathParticle is not null && !waypathParticle.isDestroyed) Destroy(waypathParticle);
        var first = pathTargets[0].position;
        waypathParticle = waypathParticlePrefab is not null
            ? Instantiate(waypathParticlePrefab, first, Quaternion.Identity)
            : new GameObject(name + " Marker") { transform = { position = first } };
        UnmarkStart();
        hud!.MakeMarkPointOnMinimap(MarkerMarkColor, waypathParticle.transform);
        levelZone?.SetActive(false);
        trigger?.gameObject.SetActive(false);

        var grid = zentorsSpawnPoint[0];
        PlacePlayer(grid.position, grid.rotation);
        pathCounter = 0;
        StartRace();
        isStarted = true;
        Log.Info($"level '{name}' started with {zentors.Count} opponent(s)");
    }

    /// <summary>The player's car at rest on its grid place (a car still rolling from the trigger would run into the
    /// opponents beside it).</summary>
    private void PlacePlayer(Vector3 position, Quaternion rotation)
    {
        if (player is null) return;
        if (player.GetComponent<ICM>() is { } icm) icm.Respawn(position, rotation);
        else player.SetPositionAndRotation(position, rotation);
    }

    protected override void Update()
    {
        if (!isStarted || hasFinished || player is null || player.isDestroyed) return;
        UpdateRace();
        if (!isStarted) return;
        if (pathCounter < 0 || pathCounter >= pathTargets.Length) return;
        float d = Vector3.Distance(player.position, pathTargets[pathCounter].position);
        if (d > ReachDistance) return;
        if (pathCounter >= pathTargets.Length - 1)
        {
            FinishLevel();
            return;
        }
        pathCounter++;
        if (waypathParticle is not null && !waypathParticle.isDestroyed)
            waypathParticle.transform.position = pathTargets[pathCounter].position;
        PointRouteArrow();
    }

    /// <summary>Pays the reward, takes the marker away, hides the level and records it as finished; a finished
    /// chapter opens the next one.</summary>
    public void FinishLevel()
    {
        PlayerData.self?.AddCoin(reward);
        if (waypathParticle is not null && !waypathParticle.isDestroyed) Destroy(waypathParticle);
        hasFinished = true;
        SavedStateStore.SetInt(statusKey, 1);
        SavedStateStore.Save();
        int cars = racers.Count + 1;
        int place = EndRace(finishedByPlayer: true);
        gameObject.SetActive(false);
        Log.Info($"level '{name}' finished in {elapsed:0.0} s, place {place} of {cars}; {reward} coins paid");
        string message = LevelTexts.Finished(title, place, cars, reward, elapsed);
        if (AdvanceChapter() is int opened) message += "\n" + LevelTexts.ChapterOpened(opened);
        else if (StoryFinished()) message += "\n" + LevelTexts.StoryFinished;
        GUM.singleton?.ShowLevelMessage(message, retry: false);
        OfferLevels();
    }

    /// <summary>When every level of the player's chapter is recorded as finished, the chapter after it opens
    /// (saved at once). Returns the chapter opened, or none.</summary>
    public static int? AdvanceChapter()
    {
        var profile = PlayerData.self;
        var levels = StoryGC.singleton?.levels;
        if (profile is null || levels is null) return null;
        int current = profile.levelChapter;
        bool any = false, more = false;
        foreach (var level in levels)
        {
            var data = level is null || level.isDestroyed ? null : level.GetComponent<LevelData>();
            if (data is null) continue;
            if (data.chapter == current) any = true;
            if (data.chapter > current) more = true;
            if (data.chapter == current && !(SavedStateStore.HasKey(data.statusKey) && SavedStateStore.GetInt(data.statusKey) != 0)) return null;
        }
        if (!any || !more) return null;
        profile.levelChapter = current + 1;
        SavedStateStore.SetInt(SaveKeys.Chapter, profile.levelChapter);
        SavedStateStore.Save();
        Log.Info($"chapter {current} finished: chapter {profile.levelChapter} opens");
        return profile.levelChapter;
    }

    /// <summary>Every level of the scene is recorded as finished.</summary>
    public static bool StoryFinished()
    {
        var levels = StoryGC.singleton?.levels;
        if (levels is null || levels.Count == 0) return false;
        foreach (var level in levels)
        {
            var data = level is null || level.isDestroyed ? null : level.GetComponent<LevelData>();
            if (data is null) continue;
            if (!(SavedStateStore.HasKey(data.statusKey) && SavedStateStore.GetInt(data.statusKey) != 0)) return false;
        }
        return true;
    }

    /// <summary>After a level ends every level of the player's chapter that is not finished is offered again
    /// (starting one hid them all), those of a chapter just opened included.</summary>
    public static void OfferLevels()
    {
        var levels = StoryGC.singleton?.levels;
        if (levels is null) return;
        foreach (var level in levels)
        {
            var data = level is null || level.isDestroyed ? null : level.GetComponent<LevelData>();
            if (data is null || data.isStarted) continue;
            data.CheckLevelStatus();
            if (data.gameObject.activeSelf)
            {
                data.levelZone?.SetActive(true);
                data.trigger?.gameObject.SetActive(true);
            }
        }
    }
}
