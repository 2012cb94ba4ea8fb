using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The garage's first-run flow. A fresh installation is sent straight into the demo ride; back in the
/// garage the player is asked for a name, made to buy and choose a first car, and shown the help
/// dialogues; after the first ride with the driving tutorial the game asks once to rate it. Its
/// progress is carried only by the saved keys, so every garage visit picks it up where it stands.
/// One per garage scene, reached through <see cref="singleton"/>.
/// </summary>
public sealed class Starter : Behaviour
{
    private static readonly DeviceSlot<Starter> SingletonSlot = new();

    /// <summary>The scene's first-run flow.</summary>
    public static Starter? singleton => SingletonSlot.value;

    /// <summary>The player's name as loaded or typed.</summary>
    public string playerName = "";

    /// <summary>The player has bought and chosen a car in this flow (set by the garage's car choice).</summary>
    public bool playerHaveCar;

    public GameObject? nameAsker_Dialuge;
    public InputField? nameInputField;

    /// <summary>The garage button that opens the car shop.</summary>
    public Button? buyCarButton;

    /// <summary>The cover shown while the flow decides.</summary>
    public GameObject? splashScreen;

    /// <summary>The help dialogues shown after the first car.</summary>
    public GameObject? helpDialuges_Parent;

    /// <summary>Developer switch: wipe the saved state at creation.</summary>
    public bool clearAllData;

    /// <summary>Developer switch: do not run the first-run flow (the garage is simply shown).</summary>
    public bool doNotLoadTheGame;

    /// <summary>Seconds the cover stays before the flow decides, and from then to the demo ride.</summary>
    public const float FirstWait = 3f, DemoDelay = 3f;

    /// <summary>The flow has run to its end on this visit.</summary>
    public bool flowDone { get; private set; }

    protected override void Awake()
    {
        SingletonSlot.value = this;
        if (clearAllData)
        {
            SavedStateStore.DeleteAll();
            Log.Info("first run: every saved value was removed (developer reset)");
        }
    }

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        nameInputField?.onSubmit.AddListener(_ => FillPlayerName());
        if (doNotLoadTheGame)
        {
            splashScreen?.SetActive(false);
            return;
        }
        StartCoroutine(Flow());
    }

    private IEnumerator Flow()
    {
        yield return new WaitForSeconds(FirstWait);
        if (!SavedStateStore.HasKey(SaveKeys.Demo))
        {
            // the demo ride first, at the device's starting quality: the lowest level draws at half the
            // window's resolution, no first look at the game
            SavedStateStore.SetInt(SaveKeys.Quality, QualitySettings.defaultLevel);
            QualitySettings.SetQualityLevel(QualitySettings.defaultLevel);
            Timer.Schedule(this, DemoDelay, () => Garage.singleton?.PlayStoryGame());
            yield break;
        }
        splashScreen?.SetActive(false);
        playerName = SavedStateStore.GetString(SaveKeys.PlayerName);
        if (playerName.Length == 0)
        {
            Dialog.Open(nameAsker_Dialuge);
            yield return new WaitUntil(() => playerName.Length > 0);
        }
        else ShowName();

        if (!SavedStateStore.HasKey(SaveKeys.ActiveCar))
        {
            if (Garage.singleton is { } garage) garage.StartCoroutine(garage.CarLoading());
            buyCarButton?.onClick.Invoke();
            yield return new WaitUntil(() => playerHaveCar);
            Dialog.Open(helpDialuges_Parent);
        }

        if (SavedStateStore.HasKey(SaveKeys.DrivingTutorial) && !SavedStateStore.HasKey(SaveKeys.RateUs))
            Garage.singleton?.OpenRateUsDialuge();
        flowDone = true;
    }

    /// <summary>The name dialogue's confirm control: takes a name that is not empty, shows and saves it.</summary>
    public void FillPlayerName()
    {
        string typed = (nameInputField?.text ?? "").Trim();
        if (typed.Length == 0) return;
        playerName = typed;
        ShowName();
        SavedStateStore.SetString(SaveKeys.PlayerName, typed);
        SavedStateStore.Save();
        Dialog.Close(nameAsker_Dialuge);
    }

    /// <summary>Opens the name dialogue with the present name in it, to rename.</summary>
    public void OpenChangeNameDialuge()
    {
        nameInputField?.SetTextWithoutNotify(playerName);
        Dialog.Open(nameAsker_Dialuge);
    }

    /// <summary>Opens an address given by the control in the system browser.</summary>
    public void OpenURL(string _url) => Application.OpenURL(_url);

    /// <summary>The player has bought and chosen a car.</summary>
    public void BoughtACar() => playerHaveCar = true;

    private void ShowName()
    {
        if (Garage.singleton?.playerName_Text is { } label) label.text = playerName;
    }

}
