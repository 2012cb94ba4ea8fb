using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The garage, the game's home screen: one car model at a time on its spot, stepped through with
/// previous and next; the car shop that sells the model and makes it the active car; the part shop of
/// each section (lists, detail panels, buy and install); suspension and drift tuning; paint, finish and
/// sticker tint; the coins; the rate-us question; and the way out to a ride or to the multiplayer lobby.
/// One per garage scene, reached through <see cref="singleton"/>.
/// </summary>
public partial class Garage : Behaviour
{
    private static readonly DeviceSlot<Garage> SingletonSlot = new();

    /// <summary>The scene's garage.</summary>
    public static Garage? singleton => SingletonSlot.value;

    /// <summary>The car instance shown now.</summary>
    public GameObject? car;

    /// <summary>The shown model's index in <see cref="cars"/>.</summary>
    public int carIndex;

    /// <summary>The car name of the player's active car ("" when there is none).</summary>
    public string activeCarName = "";

    /// <summary>Every car model, in showroom order.</summary>
    public List<Template> cars = new();

    /// <summary>Where the shown car stands; the car is its child.</summary>
    public Transform? carSpawnPoint;

    public Text? playerName_Text;
    public Text? coins_Text;
    public Text? carName_Text;

    /// <summary>The part shop list; its list content node is four levels down, always through the first child.</summary>
    public Transform? shoppingList;

    /// <summary>One shop list element (carries <see cref="ShopPartDetails"/> and a button).</summary>
    public Template? purchasePart_ElementPrefab;

    /// <summary>The panel of section buttons; its children hide while a shop list is open.</summary>
    public GameObject? listsPanel;

    public Transform? shoppingDetails_Panel;
    public Transform? stickerShopDetails_Panel;

    /// <summary>The car's own detail panel; its parent is the car shop panel.</summary>
    public Transform? carDetails_Panel;

    public GameObject? notEnoughMoney_Dialogue;

    public Slider? front_SuspensionDostance_Sider;
    public Slider? rare_SuspensionDostance_Sider;
    public Slider? driftTendency_Slider;

    /// <summary>The panels the car-only view hides.</summary>
    public GameObject[] showCarOnly_Panels = Array.Empty<GameObject>();

    /// <summary>The car-only view is on.</summary>
    public bool isUIsHided;

    /// <summary>The body-colour picker.</summary>
    public ColorPicker? ColorPickerRef;

    /// <summary>The sticker-tint picker.</summary>
    public ColorPicker? ColorStickerRef;

    /// <summary>The paint being edited: the shown car's paint material.</summary>
    public Material? carMaterial;

    public Slider? metalicSlider;
    public Slider? smoothnessSlider;
    public Slider? clearCoatStrengthSlider;
    public Slider? clearCoatSmoothnessSlider;
    public Slider? frenselSlider;

    /// <summary>The shop's rewarded-advertisement button, with the allowance's count and countdown labels.</summary>
    public Button? dailyAdButton;

    public Text? dailyAdWatchCount_Text;
    public Text? dailyAdWatchTimer_Text;

    /// <summary>Refreshes the advertisement allowance labels.</summary>
    public Button? openShopAdTimer;

    /// <summary>The rate-us question.</summary>
    public GameObject? rateUs_Dialuge;

    /// <summary>The part (or car) whose detail panel is open.</summary>
    public PartSection? selectedPurchase;

    public PartSectionType selectedPurchaseType;

    /// <summary>The orbit camera that looks at the shown car.</summary>
    public GarageCameraController? garageCamera;

    /// <summary>Shown when the player asks for a ride without an active car.</summary>
    public GameObject? noActiveCar_Dialogue;

    /// <summary>Makes the shown car the active car; shown while the shown car is bought.</summary>
    public Button? selectCar_Button;

    /// <summary>Says that the shown car is the active one.</summary>
    public GameObject? activeCar_Mark;

    /// <summary>The panels that share the garage's side (detail panels, tuning, paint): opening one closes the others.</summary>
    public GameObject[] sidePanels = Array.Empty<GameObject>();

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        if (SavedStateStore.HasKey(SaveKeys.ActiveCar)) activeCarName = SavedStateStore.GetString(SaveKeys.ActiveCar);
        carIndex = IndexOf(activeCarName);
        if (cars.Count == 0) Log.Warning("the garage has no car models to show");
        SpawnCar();
        UpdateCoinUI();
        if (playerName_Text is not null && PlayerData.self is { } profile) playerName_Text.text = profile.playerName;
        ColorPickerRef?.onColorChanged.AddListener(ChangeColorOfSelectedCube);
        ColorStickerRef?.onColorChanged.AddListener(_ => GetUpdatedStickerColor());
        WireShopAds();
        UpdateRateUsOffer();
        LoadCarShop();
    }

    /// <summary>The shop's ad button asks for a shop ad, the refresh button checks the allowance again,
    /// and the allowance labels are filled at once.</summary>
    private void WireShopAds()
    {
        if (dailyAdButton is not null)
        {
            dailyAdButton.gameObject.SetActive(true);
            dailyAdButton.onClick.AddListener(() => Adman.singleton?.PrepareMyRewardedAd(Adman.Shop));
        }
        if (openShopAdTimer is not null)
        {
            openShopAdTimer.gameObject.SetActive(true);
            openShopAdTimer.onClick.AddListener(() => Adman.singleton?.RefreshAllowance());
        }
        Adman.singleton?.RefreshAllowance();
    }

    /// <summary>The index of the first model whose car name is exactly this one; 0 when none is.</summary>
    private int IndexOf(string name)
    {
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].GetPrototypeComponent<CarParts>()?.carName == name) return i;
        return 0;
    }

    /// <summary>The parts model of the shown car.</summary>
    public CarParts? shownParts => car ? car!.GetComponent<CarParts>() : null;

    /// <summary>Puts a copy of the model at <see cref="carIndex"/> on the spot; the copy loads its parts itself.</summary>
    private void SpawnCar()
    {
        if (cars.Count == 0 || carSpawnPoint is null) return;
        var template = cars[carIndex];
        car = Instantiate(template, carSpawnPoint.position, carSpawnPoint.rotation, carSpawnPoint);
        if (PlayerData.self is { } profile) profile.car = car;
        if (garageCamera is not null) garageCamera.car = car;
        if (carName_Text is not null) carName_Text.text = ShownName(template);
    }

    /// <summary>The name the garage shows for a model: its own entry's (the name it is sold under), or the template's.</summary>
    public static string ShownName(Template template) =>
        template.GetPrototypeComponent<CarParts>()?.GetCarShopPartSection(CarParts.SelfList)?.name is { Length: > 0 } name ? name : template.name;

    /// <summary>Shows the next (+1) or the previous (−1) model, wrapping round at both ends.</summary>
    public void ChangeCar(int _index)
    {
        carShopPanel?.SetActive(false);
        // what is open belongs to the car that goes: its shop list, its part's panel, its paint
        ShowSidePanel(null);
        if (shoppingList is not null && shoppingList.gameObject.activeSelf) CloseShopList();
        selectedPurchase = null;
        carMaterial = null;
        if (cars.Count == 0) return;
        int n = cars.Count;
        carIndex = ((carIndex + _index) % n + n) % n;
        if (carSpawnPoint is not null && carSpawnPoint.childCount > 0) Destroy(carSpawnPoint.GetChild(0).gameObject);
        SpawnCar();
        StartCoroutine(CarLoading());
    }

    /// <summary>Opens the car shop panel once the shown car has loaded its parts.</summary>
    public void LoadCarShop() => StartCoroutine(CarLoading());

    /// <summary>Waits until the shown car has loaded its parts, then opens the car shop panel.</summary>
    public IEnumerator CarLoading()
    {
        var shown = car;
        yield return new WaitUntil(() => !shown || (shown!.GetComponent<CarParts>()?.upgradeCalculated ?? true));
        if (shown && shown == car) OpenCarShopPanel();
    }

    /// <summary>The panel round the car's own detail panel.</summary>
    private GameObject? carShopPanel => carDetails_Panel?.parent?.gameObject;

    /// <summary>Shows the car shop panel with the shown car's own entry.</summary>
    public void OpenCarShopPanel()
    {
        if (shownParts?.GetCarShopPartSection(CarParts.SelfList) is not { } self)
        {
            Log.Warning($"car '{car?.name}' has no entry of its own to sell");
            return;
        }
        ShowSidePanel(carShopPanel);
        OpenShoppingDetailsPanel(self, PartSectionType.Car);
    }

    /// <summary>Makes the shown car the active car, when it is bought.</summary>
    public void SelectCar()
    {
        var parts = shownParts;
        if (parts is null || parts.GetCarShopPartSection(CarParts.SelfList) is not { isPurchased: true }) return;
        activeCarName = parts.carName;
        SavedStateStore.SetString(SaveKeys.ActiveCar, activeCarName);
        if (PlayerData.self is { } profile)
        {
            profile.carPrefab = cars[carIndex];
            profile.car = car;
        }
        carShopPanel?.SetActive(false);
        if (Starter.singleton is { } starter) starter.playerHaveCar = true;
        if (!SavedStateStore.HasKey(SaveKeys.Paint(parts.carName))) SaveCarMaterialChanges();
        SavedStateStore.Save();
        Log.Info($"garage: {activeCarName} is the active car");
    }

    /// <summary>Shows or hides every panel of the car-only view; the second call undoes the first.</summary>
    public void HideAllUIs()
    {
        foreach (var panel in showCarOnly_Panels) panel?.SetActive(isUIsHided);
        isUIsHided = !isUIsHided;
    }

    /// <summary>Starts the ride in the city with the active car (the demo ride needs none).</summary>
    public void PlayStoryGame()
    {
        if (SavedStateStore.HasKey(SaveKeys.Demo) && !HasActiveCar())
        {
            Dialog.Open(noActiveCar_Dialogue);
            return;
        }
        SceneManager.LoadScene(SceneNames.FreeRide);
    }

    /// <summary>An active car is saved and one of the models carries its name.</summary>
    private bool HasActiveCar()
    {
        if (!SavedStateStore.HasKey(SaveKeys.ActiveCar)) return false;
        string name = SavedStateStore.GetString(SaveKeys.ActiveCar);
        return name.Length > 0 && cars.Any(t => t.GetPrototypeComponent<CarParts>()?.carName == name);
    }

    /// <summary>Goes to the multiplayer lobby.</summary>
    public void PlayOnlineGame() => SceneManager.LoadScene(SceneNames.Offline);

    /// <summary>The coin label shows the profile's coins.</summary>
    public void UpdateCoinUI()
    {
        if (coins_Text is null) return;
        coins_Text.text = (PlayerData.self?.coins ?? SavedStateStore.GetInt(SaveKeys.Coins)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }


    /// <summary>Shows one of the side panels and closes the others.</summary>
    public void ShowSidePanel(GameObject? panel)
    {
        foreach (var p in sidePanels)
            if (p is not null && p != panel) p.SetActive(false);
        panel?.SetActive(true);
    }
}
