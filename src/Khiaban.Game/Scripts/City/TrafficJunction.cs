using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The control of one intersection: traffic lights (the two crossing directions green in turn, with amber and
/// a moment of all red between) or give-way. Either way a traffic car asks before it drives in
/// (<see cref="RequestEntry"/>): cars coming in on one arm may cross together (unless their ways through meet),
/// but none from another arm while they are in it, and an arm whose cars have waited long gets its turn before more come from the arm that
/// holds the junction. A car leaves with <see cref="Leave"/> once it is out on its next lane. Arms: 0 +X,
/// 1 +Z, 2 −X, 3 −Z.
/// </summary>
public class TrafficJunction : Behaviour
{
    /// <summary>Traffic lights; give-way without.</summary>
    public bool hasLights;

    /// <summary>Seconds of green, amber and all red for each of the two directions.</summary>
    public float greenTime = 14f;
    public float amberTime = 3f;
    public float clearTime = 1.5f;

    /// <summary>Seconds into the cycle at the game clock's start, so that neighbouring lights do not switch together.</summary>
    public float phaseOffset;

    /// <summary>Seconds an arm may wait while another arm's cars keep coming before the junction turns to it.</summary>
    public float turnAfter = 4f;

    /// <summary>Seconds after which a car that has not left is let go of (a car stuck in the junction recovers).</summary>
    public float holdLimit = 25f;

    /// <summary>Per arm, the materials of the red, amber and green lamps of its lights (lit by "_EMISSION").</summary>
    public Material?[] redLamps = new Material?[4];
    public Material?[] amberLamps = new Material?[4];
    public Material?[] greenLamps = new Material?[4];

    private readonly List<(TrafficCar car, int arm, float since)> _holders = new();
    private readonly Dictionary<TrafficCar, (int arm, float since, float last)> _waiting = new();
    private readonly SignalState[] _shown = { (SignalState)(-1), (SignalState)(-1), (SignalState)(-1), (SignalState)(-1) };

    public float cycleLength => 2f * (greenTime + amberTime + clearTime);

    /// <summary>What the light of an arm shows at a time of the game clock; always green without lights.</summary>
    public SignalState StateAt(int arm, float time)
    {
        if (!hasLights) return SignalState.Green;
        float half = greenTime + amberTime + clearTime;
        float t = ((time + phaseOffset) % cycleLength + cycleLength) % cycleLength;
        int direction = t < half ? 0 : 1;
        float into = t - direction * half;
        if ((arm & 1) != direction) return SignalState.Red;
        return into < greenTime ? SignalState.Green : into < greenTime + amberTime ? SignalState.Amber : SignalState.Red;
    }

    public SignalState State(int arm) => StateAt(arm, Time.time);

    /// <summary>The cars in the junction now.</summary>
    public int holderCount => _holders.Count;

    public bool Holds(TrafficCar car) => _holders.Exists(h => h.car == car);

    /// <summary>Whether a car on an arm may drive in now; if so it holds the junction until it leaves. A car
    /// asks again every step while it waits.</summary>
    public bool RequestEntry(TrafficCar car, int arm)
    {
        float now = Time.time;
        if (Holds(car)) return true;
        Prune(now);
        if (hasLights && State(arm) == SignalState.Red) { _waiting.Remove(car); return false; }
        (int arm, float since, float last) me = _waiting.TryGetValue(car, out var w) ? (w.arm, w.since, now) : (arm, now, now);
        _waiting[car] = me;
        bool mine = false;
        foreach (var h in _holders)
        {
            if (h.arm != arm || Cross(h.car, car)) return false;
            mine = true;
        }
        // Another arm's car, waiting longer than this one (and, while this arm holds the junction, longer than
        // the patience of a driver), goes first.
        foreach (var (other, o) in _waiting)
        {
            if (other == car || o.arm == arm) continue;
            if (mine ? now - o.since > turnAfter : o.since < me.since) return false;
        }
        _waiting.Remove(car);
        _holders.Add((car, arm, now));
        return true;
    }

    /// <summary>Whether two cars coming in on one arm from different lanes would meet in the junction: both
    /// heading for the same lane, or for the same road with their lanes swapped over.</summary>
    public static bool Cross(TrafficCar a, TrafficCar b)
    {
        if (a.lane == b.lane || a.lane is null || b.lane is null || a.nextLane is null || b.nextLane is null) return false;
        if (a.nextLane == b.nextLane) return true;
        return a.nextTurn == b.nextTurn && (a.lane.slot - b.lane.slot) * (a.nextLane.slot - b.nextLane.slot) <= 0;
    }

    /// <summary>The car is out of the junction (or gone): it no longer holds it nor waits for it.</summary>
    public void Leave(TrafficCar car)
    {
        _holders.RemoveAll(h => h.car == car);
        _waiting.Remove(car);
    }

    private void Prune(float now)
    {
        _holders.RemoveAll(h => h.car == null || h.car.isDestroyed || now - h.since > holdLimit);
        List<TrafficCar>? gone = null;
        foreach (var (car, w) in _waiting)
            if (!car || now - w.last > 0.5f) (gone ??= new()).Add(car!);
        if (gone is not null) foreach (var car in gone) _waiting.Remove(car);
    }

    protected override void Update()
    {
        if (!hasLights) return;
        for (int arm = 0; arm < 4; arm++)
        {
            var state = State(arm);
            if (state == _shown[arm]) continue;
            _shown[arm] = state;
            Lamp(redLamps[arm], state == SignalState.Red);
            Lamp(amberLamps[arm], state == SignalState.Amber);
            Lamp(greenLamps[arm], state == SignalState.Green);
        }
    }

    private static void Lamp(Material? m, bool lit)
    {
        if (m is null) return;
        if (lit) m.EnableKeyword(Material.EmissionKeyword);
        else m.DisableKeyword(Material.EmissionKeyword);
    }
}
