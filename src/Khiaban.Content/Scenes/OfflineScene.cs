/*
 * Builds the multiplayer lobby as a set of controls wired to one NetworkConnector. Register hands
 * Build to the SceneManager, and Build makes the connector before the canvas because the widgets
 * need it: the buttons call its methods, and the address field edits its serverUrl. In the other
 * direction, the connector receives the status label, the discovery button's label, the list's
 * content and the ServerEntry template. The screen is laid out in two columns around the canvas
 * centre.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>"OfflineScene", the multiplayer lobby: host a game, search for hosts and pick one from the list,
/// join an address typed in, choose where searches go (this machine or the local network), and go back to the
/// garage. Its network manager lives on into the game; a later visit keeps the one that lives.</summary>
public static class OfflineScene
{
    public const string Name = SceneNames.Offline;
    public const string BackButtonName = "Back To Garage Button";
    public const string HostButtonName = "Host Button";
    public const string SearchButtonName = "Search Button";
    public const string DiscoveryButtonName = "Discovery Button";
    public const string AddressFieldName = "Address Field";
    public const string JoinButtonName = "Join Address Button";
    public const string ServerListName = "Server List";
    public const string Title = "بازی شبکه‌ای";

    /// <summary>
    /// Shared by the list, its heading and the entry template. At 460 the list is 480 wide and
    /// centred at x = -230, so it spans -470 to 10; the right column starts at 260 - 140 = 120, and
    /// a much wider entry would run into it.
    /// </summary>
    private const float EntryWidth = 460f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>().backgroundColor = new Color(0.07f, 0.08f, 0.11f);

        // The singleton is looked up first, so coming back to the lobby does not make a second
        // manager.
        var manager = FR_NetworkManager.singleton ?? NetworkCars.MakeManager();
        var connector = new GameObject("NetworkConnector").AddComponent<NetworkConnector>();
        connector.networkManager = manager;
        connector.serverJoinButton_Prefab = ServerEntry;

        var canvas = UiFactory.CreateCanvas("Lobby UI");
        canvas.scaleMode = CanvasScaleMode.Expand;
        var root = canvas.transform;
        var centre = new Vector2(0.5f, 0.5f);
        var title = UiFactory.Label(root, "Title", Title, 44f, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        title.rectTransform.Place(centre, new Vector2(800, 70), new Vector2(0, 290));
        var status = UiFactory.Label(root, "Status", "", 20f, TextAnchor.MiddleCenter, color: new Color(0.75f, 0.78f, 0.82f));
        status.raycastTarget = false;
        status.rectTransform.Place(centre, new Vector2(800, 36), new Vector2(0, 240));
        connector.statusLabel = status;

        // the right column: what this device does
        Button(root, HostButtonName, "میزبانی بازی", connector.MakeLanConnection, new Vector2(260, 150));
        Button(root, SearchButtonName, "جستجوی میزبان‌ها", connector.FindLanHosts, new Vector2(260, 70));
        // The caption starts empty, and the button's Text goes to the connector on the next line,
        // since nothing here writes it.
        var discovery = Button(root, DiscoveryButtonName, "", connector.ToggleDiscovery, new Vector2(260, -10));
        connector.discoveryLabel = discovery.GetComponentInChildren<Text>();
        // Laid out left to right, unlike the Persian labels, because a host address is Latin text
        // and digits.
        var field = UiFactory.InputField(root, AddressFieldName, "نشانی میزبان، مثلاً 127.0.0.1:7777", 20f, rightToLeft: false);
        field.GetComponent<RectTransform>()!.Place(centre, new Vector2(280, 52), new Vector2(260, -100));
        field.text = connector.serverUrl;
        field.onValueChanged.AddListener(text => connector.serverUrl = text.Trim());
        Button(root, JoinButtonName, "پیوستن به این نشانی", connector.JoinOnlineServer, new Vector2(260, -165));

        // the left column: the hosts found
        var listTitle = UiFactory.Label(root, "List Title", "میزبان‌های پیدا شده", 22f, TextAnchor.MiddleCenter);
        listTitle.raycastTarget = false;
        listTitle.rectTransform.Place(centre, new Vector2(EntryWidth, 40), new Vector2(-230, 180));
        var list = UiFactory.ScrollView(root, ServerListName, new Vector2(EntryWidth + 20, 330), new Color(0f, 0f, 0f, 0.3f), 6f);
        list.GetComponent<RectTransform>()!.Place(centre, new Vector2(EntryWidth + 20, 330), new Vector2(-230, -10));
        // The content's transform, not the view's, so that entries parented to it scroll.
        connector.serverLists_Parent = list.content!.transform;

        Button(root, BackButtonName, "بازگشت به گاراژ", connector.DisconnectAndBackToGarage, new Vector2(0, -270));
        SavingNotice.Ensure();
    }

    /// <summary>
    /// Gives the lobby's buttons one size, 280 × 58, with the offset measured from the canvas
    /// centre; the right column's 80 steps leave 22 between neighbours.
    /// </summary>
    private static Button Button(Transform root, string name, string label, Action onClick, Vector2 at)
    {
        var b = UiFactory.Button(root, name, label, onClick, 22f);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 58), at);
        return b;
    }

    /// <summary>One found host: a button whose first child is the label with the host's address.</summary>
    public static readonly Template ServerEntry = new("Server Entry", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(EntryWidth, 56);
        var back = root.AddComponent<Image>();
        back.color = new Color(0.16f, 0.2f, 0.27f, 1f);
        var button = root.AddComponent<Button>();
        button.targetGraphic = back;
        root.AddComponent<DiscoveredNetButton>();
        var label = UiFactory.Label(root.transform, "Address", "", 22f, TextAnchor.MiddleCenter, rightToLeft: false);
        // Leaves the background image as the pointer's target across the whole entry, since the
        // label is stretched over it.
        label.raycastTarget = false;
        label.rectTransform.Stretch();
    });
}
