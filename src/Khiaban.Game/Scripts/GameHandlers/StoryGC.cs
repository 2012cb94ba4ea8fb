using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The controller of a free ride: the first ride after installation is the demo ride with a fixed
/// car; every later ride spawns the player's active car at a spawn point and shows the driving
/// tutorial once. It starts a story level when the player confirms it, and goes back to the garage.
/// </summary>
public class StoryGC : Behaviour
{
    private static readonly DeviceSlot<StoryGC> SingletonSlot = new();

    /// <summary>The scene's one controller.</summary>
    public static StoryGC? singleton => SingletonSlot.value;

    /// <summary>Every story-level object of the scene.</summary>
    public List<GameObject> levels = new();

    /// <summary>One template per car model.</summary>
    public List<Template> cars = new();

    /// <summary>The car spawned for this ride.</summary>
    public GameObject? car;

    public string activeCarName = "";

    /// <summary>The car spawn points (position and rotation).</summary>
    public Transform[] CSPs = Array.Empty<Transform>();

    public int spawnPIndex;

    /// <summary>Chooses the spawn-point rule: the next point in turn (online) or a random one.</summary>
    public bool isOnline = true;

    public Template? demoCar;
    public GameObject? demoStuffs;
    public GameObject[] demoDeactivateObjects = Array.Empty<GameObject>();
    public GameObject? drivingTutorial;

    /// <summary>The level chosen for starting (set when the car enters a level trigger).</summary>
    public LevelData? ld;

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        if (!SavedStateStore.HasKey(SaveKeys.Demo))
        {
            LoadDemo();
            return;
        }
        LoadCar();
        if (!SavedStateStore.HasKey(SaveKeys.DrivingTutorial))
        {
            drivingTutorial?.SetActive(true);
            SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        }
    }

    public void LoadDemo()
    {
        foreach (var o in demoDeactivateObjects) o?.SetActive(false);
        demoStuffs?.SetActive(true);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        if (CSPs.Length == 0 || demoCar is null)
        {
            Log.Error("the demo ride needs a demo car and at least one spawn point");
            return;
        }
        if (!isOnline) spawnPIndex = Rng.current.Range(0, CSPs.Length);
        var point = CSPs[Math.Clamp(spawnPIndex, 0, CSPs.Length - 1)];
        car = Instantiate(demoCar, point.position, point.rotation);
        car.tag = Tags.Player;
        car.AddComponent<ICM>();
        FollowCar();
    }

    public void LoadCar()
    {
        if (SavedStateStore.HasKey(SaveKeys.ActiveCar)) activeCarName = SavedStateStore.GetString(SaveKeys.ActiveCar);
        else SceneManager.LoadScene(SceneNames.Garage);
        if (CSPs.Length == 0 || cars.Count == 0)
        {
            Log.Error("a ride needs at least one car template and one spawn point");
            return;
        }
        int n = CSPs.Length;
        if (!isOnline) spawnPIndex = Rng.current.Range(0, n);
        var template = cars[GetCarIndex(activeCarName)];
        var point = CSPs[Math.Clamp(spawnPIndex, 0, n - 1)];
        car = Instantiate(template, point.position, point.rotation);
        car.tag = Tags.Player;
        car.AddComponent<ICM>();
        if (PlayerData.self is not null) PlayerData.self.car = car;
        FollowCar();
        if (isOnline)
        {
            float t = spawnPIndex + 1;
            float r = Math.Clamp(t - MathF.Floor(t / n) * n, 0f, n);
            spawnPIndex = (int)r;
        }
    }

    /// <summary>The index of the first template whose car name matches exactly; 0 when none does.</summary>
    public int GetCarIndex(string _carName)
    {
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].GetPrototypeComponent<CarParts>()?.carName == _carName) return i;
        return 0;
    }

    public void StartLevel()
    {
        foreach (var level in levels) level?.SetActive(false);
        if (ld is null)
        {
            Log.Warning("no level is chosen to start");
            return;
        }
        ld.gameObject.SetActive(true);
        ld.Initialize();
    }

    public void BackToGarage() => SceneManager.LoadScene(SceneNames.Garage);

    private void FollowCar()
    {
        var main = GameObject.FindWithTag(Camera.MainCameraTag);
        var follow = main?.GetComponent<CameraSmoothFollow>();
        if (follow is null || car is null) return;
        follow.target = car.transform;
        follow.Snap();
    }
}
