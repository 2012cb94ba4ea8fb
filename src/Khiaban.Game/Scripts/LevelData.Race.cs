using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

// The race: the opponents spawned on the grid with a racer each, the player's place among them, the clock (counting
// down on a timed delivery, which fails when it runs out) and the route arrow toward the current target.
public partial class LevelData
{
    /// <summary>Seconds the opponents stay on the road, stopped, after the level ends.</summary>
    public const float OpponentsLeaveAfter = 6f;

    /// <summary>The opponents of the race under way, in spawn order.</summary>
    public readonly List<CarRacer_AI> racers = new();

    /// <summary>Game seconds since the level started.</summary>
    public float elapsed => isStarted ? Time.time - _startedAt : _lastElapsed;

    /// <summary>Seconds left of a timed delivery (0 when not timed).</summary>
    public float remaining => timed ? MathF.Max(0f, deliverTime - elapsed) : 0f;

    /// <summary>The player's place among the cars racing: 1 is leading.</summary>
    public int playerPlace { get; private set; } = 1;

    /// <summary>The seconds at which each opponent reached the last target (NaN until it does).</summary>
    public readonly List<float> racerFinishTimes = new();

    private float _startedAt, _lastElapsed;
    private RouteProgress? _route;
    private readonly List<RouteProgress.Tracker> _trackers = new();
    private RouteProgress.Tracker _playerTracker;

    private void StartRace()
    {
        RemoveOpponents(0f);
        _startedAt = Time.time;
        var line = racingLine.Length > 0 ? racingLine : pathTargets;
        _route = new RouteProgress(Positions(line));
        _playerTracker = default;
        _trackers.Clear();
        racerFinishTimes.Clear();
        for (int i = 0; i < zentors.Count; i++)
        {
            var template = zentors[i].zentor;
            if (template is null) continue;
            var place = zentorsSpawnPoint[i + 1];
            var car = Instantiate(template, place.position, place.rotation);
            var racer = car.GetComponent<CarRacer_AI>() ?? car.AddComponent<CarRacer_AI>();
            racer.currentWaypointIndex = 0;
            racer.finished = false;
            racer.Initialize(line);
            racers.Add(racer);
            _trackers.Add(default);
            racerFinishTimes.Add(float.NaN);
        }
        PointRouteArrow();
        playerPlace = 1;
        GUM.singleton?.ShowRaceStatus(this);
    }

    private static Vector3[] Positions(Transform[] nodes)
    {
        var points = new Vector3[nodes.Length];
        for (int i = 0; i < nodes.Length; i++) points[i] = nodes[i].position;
        return points;
    }

    /// <summary>Every frame of the race: opponents that reached the last target stop; the player's place; the clock
    /// of a timed delivery.</summary>
    private void UpdateRace()
    {
        float playerAlong = _route is null || player is null ? 0f : _route.Along(ref _playerTracker, player.position);
        int ahead = 0;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (racer is null || racer.isDestroyed) continue;
            if (!racer.finished && racer.currentWaypointIndex >= racer.waypoints.Length)
            {
                racer.finished = true;
                racerFinishTimes[i] = elapsed;
                Coast(racer);
            }
            // an opponent home already is ahead; otherwise the one further along the way is
            var tracker = _trackers[i];
            float along = _route?.Along(ref tracker, racer.transform.position) ?? 0f;
            _trackers[i] = tracker;
            if (racer.finished || along > playerAlong) ahead++;
        }
        playerPlace = ahead + 1;
        if (timed && elapsed >= deliverTime)
        {
            FailLevel();
            return;
        }
        GUM.singleton?.ShowRaceStatus(this);
    }

    /// <summary>A racer home before the player rolls on past the last target and slows (a car braked to a stop there
    /// would stand on the very spot the player has to reach).</summary>
    private static void Coast(CarRacer_AI racer)
    {
        racer.playerInputs.motorInput = 0f;
        racer.playerInputs.steerInput = 0f;
        racer.playerInputs.handbrakeInput = 0f;
        racer.carPhysics?.SetInput(racer.playerInputs);
    }

    /// <summary>A racer done with its route rests where it is: no throttle, the handbrake on.</summary>
    private static void StopCar(CarRacer_AI racer)
    {
        racer.playerInputs.motorInput = 0f;
        racer.playerInputs.steerInput = 0f;
        racer.playerInputs.handbrakeInput = 1f;
        racer.carPhysics?.SetInput(racer.playerInputs);
    }

    /// <summary>The time ran out: the level is not finished and is offered again (the message offers a retry).</summary>
    public void FailLevel()
    {
        if (waypathParticle is not null && !waypathParticle.isDestroyed) Destroy(waypathParticle);
        EndRace(finishedByPlayer: false);
        Log.Info($"level '{name}' failed: the time ran out");
        OfferLevels();
        GUM.singleton?.ShowLevelMessage(LevelTexts.TimeUp(title), retry: true);
    }

    /// <summary>Ends the race (the place the player came), the clock, the route arrow and the status panel; the
    /// opponents stop and leave a little later.</summary>
    private int EndRace(bool finishedByPlayer)
    {
        _lastElapsed = elapsed;
        int place = 1;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (racer is null || racer.isDestroyed) continue;
            if (racer.finished) place++;
            racer.finished = true;
            StopCar(racer);
        }
        if (finishedByPlayer) playerPlace = place;
        RemoveOpponents(OpponentsLeaveAfter);
        isStarted = false;
        pathCounter = 0;
        if (RouteArrow() is { } arrow)
        {
            arrow.DisableNavigator();
            arrow.navigatorArrow?.SetActive(false);
        }
        GUM.singleton?.HideRaceStatus();
        return place;
    }

    private void RemoveOpponents(float delay)
    {
        foreach (var racer in racers)
            if (racer is not null && !racer.isDestroyed) Destroy(racer.gameObject, delay);
        racers.Clear();
    }

    private static Navigator? RouteArrow() => GameObject.FindObjectOfType<Navigator>();

    /// <summary>The route arrow leads to the current target.</summary>
    private void PointRouteArrow()
    {
        if (pathCounter < 0 || pathCounter >= pathTargets.Length) return;
        RouteArrow()?.SetDestination(pathTargets[pathCounter]);
    }

    protected override void OnDestroy()
    {
        foreach (var racer in racers)
            if (racer is not null && !racer.isDestroyed) Destroy(racer.gameObject);
        racers.Clear();
    }
}
