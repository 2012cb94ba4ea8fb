using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// A speed camera over the lanes of a fast stretch. When the player's car drives through its trigger at or above
/// <see cref="activateThreshold"/> it flashes; in the single-player city it records the speed when it beats (or
/// equals) the camera's best, pays the coins of every medal tier the new best reaches above the old one, puts the
/// player's row of its score table in its place among the tier rows and pops the table up for a few seconds.
/// <para>In a networked ride the camera only flashes: it does not load the saved best there, and recording a pass
/// without it would overwrite a higher best with a lower speed, so the single-player best stays as it is.</para>
/// </summary>
public partial class SpeedCamera : Behaviour
{
    public string cameraID = "";
    public ScoreTable scoreTable = new();

    /// <summary>km/h; slower passes are ignored.</summary>
    public float activateThreshold;

    /// <summary>True in the single-player city: the camera loads its best, pays and keeps its table.</summary>
    public bool isOffline;

    public List<PlayerScoreInfo> scores = new();

    /// <summary>The player's row of the score table (child 0 the name, child 1 the speed); its parent is the table,
    /// whose other children are the tier rows in the order of the tiers.</summary>
    public Transform? playerScoreTableRow;

    /// <summary>Lit for <see cref="FlashSeconds"/> on every pass at or above the threshold.</summary>
    public GameObject? flash;

    public const float FlashSeconds = 0.15f;

    /// <summary>Passes at or above the threshold since the scene started.</summary>
    public int passes;

    private float _flashUntil = float.NegativeInfinity;

    // the player's car's colliders inside the trigger (its body and wheels enter one by one: one pass)
    private readonly HashSet<Collider> _inside = new();

    protected override void Start()
    {
        flash?.SetActive(false);
        scoreTablePanel?.SetActive(false);
        if (!isOffline) return;
        scoreTable.LoadScore(cameraID);
        UpdateUITireList();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.transform.root.gameObject;
        if (!root.CompareTag(Tags.Player)) return;
        _inside.RemoveWhere(c => c.isDestroyed || !c.gameObject.activeInHierarchy);
        bool arriving = _inside.Count == 0;
        _inside.Add(other);
        if (!arriving) return;
        var car = root.GetComponent<CarPhysics>();
        if (car is null)
        {
            Log.Warning($"speed camera '{cameraID}': '{root.name}' is the player's but has no car; the pass is not measured");
            return;
        }
        CheckForCrime(car.speedKM);
    }

    protected override void OnTriggerExit(Collider other) => _inside.Remove(other);

    /// <summary>A pass at <paramref name="speed"/> km/h.</summary>
    public void CheckForCrime(float speed)
    {
        if (speed < activateThreshold) return;
        passes++;
        Flash();
        if (!isOffline) return;
        float bestBefore = scoreTable.lastScore;
        var result = scoreTable.CalculateRewards(speed, cameraID);
        if (result.reward > 0)
        {
            if (PlayerData.self is { } profile) profile.AddCoin(result.reward);
            else Log.Warning($"speed camera '{cameraID}': {result.reward} coins earned, but there is no profile to pay them to");
        }
        ReorderScoreTable(speed);
        ShowPass(speed, bestBefore, result);
    }

    private void Flash()
    {
        if (flash is null) return;
        flash.SetActive(true);
        _flashUntil = Time.time + FlashSeconds;
    }

    protected override void Update()
    {
        float now = Time.time;
        if (flash is not null && flash.activeSelf && now >= _flashUntil) flash.SetActive(false);
        if (scoreTablePanel is not null && scoreTablePanel.activeSelf && now >= _tableUntil) scoreTablePanel.SetActive(false);
    }
}
