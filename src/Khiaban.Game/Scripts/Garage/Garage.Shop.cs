using System.Globalization;
using System.Text;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class Garage
{
    /// <summary>What the car panel calls each list when it lists the car's installed parts (list name → title);
    /// a list without a title is shown by its name.</summary>
    public Dictionary<string, string> sectionTitles = new(StringComparer.Ordinal);

    // A detail panel's children, by position.
    private const int DescriptionChild = 0, NameChild = 1, BuyChild = 2, InstallChild = 3, InstalledChild = 4;

    /// <summary>Opens the detail panel of a part (or of the car itself) with its buy or install state.</summary>
    public void OpenShoppingDetailsPanel(PartSection _partDetails, PartSectionType _sectionType)
    {
        selectedPurchase = _partDetails;
        selectedPurchaseType = _sectionType;
        Transform? panel;
        switch (_sectionType)
        {
            case PartSectionType.Sticker:
                panel = stickerShopDetails_Panel;
                PreviewSticker(_partDetails);
                break;
            case PartSectionType.Car:
                panel = carDetails_Panel;
                break;
            default:
                panel = shoppingDetails_Panel;
                break;
        }
        if (panel is null) return;
        ShowSidePanel(_sectionType == PartSectionType.Car ? carShopPanel : panel.gameObject);
        ConfigureDetailPanel(panel, _partDetails, _sectionType);
    }

    private void ConfigureDetailPanel(Transform panel, PartSection part, PartSectionType type)
    {
        panel.gameObject.SetActive(true);
        string description = part.desctiption;
        if (type == PartSectionType.Car && shownParts is { } parts) description += PartsLines(parts);
        SetLabel(panel, DescriptionChild, description + "\n\n" + part.helpDesctiption);
        SetLabel(panel, NameChild, part.name);

        var buy = Child(panel, BuyChild);
        var install = Child(panel, InstallChild);
        var installed = Child(panel, InstalledChild);
        if (part.isPurchased)
        {
            buy?.SetActive(false);
            string equipped = shownParts is { } p ? SavedStateStore.GetString(SaveKeys.Equip(p.carName, part.Section)) : "";
            bool isInstalled = equipped == part.name;
            install?.SetActive(!isInstalled);
            installed?.SetActive(isInstalled);
            if (!isInstalled && install?.GetComponent<Button>() is { } b) OnlyHandler(b, InstallPart);
        }
        else
        {
            buy?.SetActive(true);
            if (buy?.GetComponent<Button>() is { } b) OnlyHandler(b, PurchasePart);
            if (buy is not null && buy.transform.childCount > 0 && buy.transform.GetChild(0).childCount > 0
                && buy.transform.GetChild(0).GetChild(0).GetComponent<Text>() is { } price)
                price.text = "قیمت " + part.price.ToString(CultureInfo.InvariantCulture);
            install?.SetActive(false);
            installed?.SetActive(false);
        }
        if (type == PartSectionType.Car) UpdateSelectCar(part);
    }

    /// <summary>The car's installed parts, one line each ("\n" title " : " part), every list but the first.</summary>
    private string PartsLines(CarParts parts)
    {
        var text = new StringBuilder();
        for (int i = 1; i < parts.parts.Count; i++)
        {
            var L = parts.parts[i];
            string title = sectionTitles.TryGetValue(L.listName, out var t) ? t : L.listName;
            string part = L.activePart;
            text.Append('\n').Append(title).Append(" : ").Append(part);
        }
        return text.ToString();
    }

    /// <summary>The select button shows on a bought car that is not the active one; the mark on the active one.</summary>
    private void UpdateSelectCar(PartSection self)
    {
        bool active = self.isPurchased && shownParts?.carName == activeCarName && activeCarName.Length > 0;
        selectCar_Button?.gameObject.SetActive(self.isPurchased && !active);
        activeCar_Mark?.SetActive(active);
    }

    private static GameObject? Child(Transform panel, int index) =>
        index < panel.childCount ? panel.GetChild(index).gameObject : null;

    private static void SetLabel(Transform panel, int index, string text)
    {
        if (Child(panel, index) is not { } holder || holder.transform.childCount == 0) return;
        if (holder.transform.GetChild(0).GetComponent<Text>() is { } label) label.text = text;
    }

    private static void OnlyHandler(Button button, Action handler)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }

    /// <summary>Buys the part whose panel is open: the coins and the purchase record are saved as one step.</summary>
    public void PurchasePart()
    {
        var part = selectedPurchase;
        var profile = PlayerData.self;
        var parts = shownParts;
        if (part is null || profile is null || parts is null || !Sells(parts, part)) return;
        if (profile.coins < part.price)
        {
            Dialog.Open(notEnoughMoney_Dialogue);
            return;
        }
        SavedStateStore.CommitTogether(() =>
        {
            profile.AddCoin(-part.price);
            part.isPurchased = true;
            SavedStateStore.SetInt(SaveKeys.Purchase(parts.carName, part.name), 1);
        });
        Log.Info("Purchased!");
        OpenShoppingDetailsPanel(part, selectedPurchaseType);
        UpdateCoinUI();
    }

    /// <summary>Installs the part whose panel is open and reloads the car with it.</summary>
    public void InstallPart()
    {
        var part = selectedPurchase;
        var parts = shownParts;
        if (part is null || parts is null || !Sells(parts, part) || !part.isPurchased) return;
        SavedStateStore.SetString(SaveKeys.Equip(parts.carName, part.Section), part.name);
        SavedStateStore.Save();
        Log.Info("Installed!");
        OpenShoppingDetailsPanel(part, selectedPurchaseType);
        parts.LoadCarParts();
    }

    /// <summary>Whether the part is one of the shown car's own (not of a car shown before it).</summary>
    private static bool Sells(CarParts parts, PartSection part)
    {
        foreach (var L in parts.parts)
            if (L.list.Contains(part)) return true;
        Log.Warning($"garage: '{part.name}' is not a part of the car on show ({parts.carName}); nothing is bought or installed");
        return false;
    }

    /// <summary>The node the shop list's elements go under.</summary>
    private Transform? shopContent
    {
        get
        {
            var node = shoppingList;
            for (int depth = 0; depth < 4 && node is not null; depth++) node = node.childCount > 0 ? node.GetChild(0) : null;
            return node;
        }
    }

    /// <summary>Opens the shop list of one section of the shown car.</summary>
    public void LoadPartShopList(string partsName)
    {
        PartList? L = null;
        if (shownParts is { } parts)
            foreach (var list in parts.parts)
                if (list.listName == partsName) L = list;
        L ??= new PartList { listName = partsName };

        var content = shopContent;
        if (content is not null)
            for (int i = content.childCount - 1; i >= 0; i--)
            {
                var old = content.GetChild(i).gameObject;
                old.transform.SetParent(null, false);
                Destroy(old);
            }
        if (listsPanel is not null)
            for (int i = 0; i < listsPanel.transform.childCount; i++) listsPanel.transform.GetChild(i).gameObject.SetActive(false);
        shoppingList?.gameObject.SetActive(true);
        if (shoppingTitle_Text is not null)
            shoppingTitle_Text.text = sectionTitles.TryGetValue(partsName, out var title) ? title : partsName;

        if (content is null || purchasePart_ElementPrefab is null) return;
        foreach (var part in L.list)
        {
            var element = Instantiate(purchasePart_ElementPrefab, content);
            element.GetComponent<ShopPartDetails>()?.SetPurchaseDetails(part, L.sectionType);
            var t = element.transform;
            if (t.childCount > 1 && t.GetChild(1).GetComponent<Text>() is { } name) name.text = part.name;
            if (t.childCount > 2)
            {
                var badge = t.GetChild(2);
                badge.gameObject.SetActive(!part.isPurchased);
                if (!part.isPurchased && badge.childCount > 0 && badge.GetChild(0).GetComponent<Text>() is { } price)
                    price.text = part.price.ToString(CultureInfo.InvariantCulture);
            }
            // an element with room for it says what the part does
            if (t.childCount > 3 && t.GetChild(3).GetComponent<Text>() is { } about) about.text = part.desctiption;
        }
    }

    /// <summary>The shop list's title (the section shown).</summary>
    public Text? shoppingTitle_Text;

    /// <summary>Closes the shop list and brings the section buttons back.</summary>
    public void CloseShopList()
    {
        shoppingList?.gameObject.SetActive(false);
        if (listsPanel is not null)
            for (int i = 0; i < listsPanel.transform.childCount; i++) listsPanel.transform.GetChild(i).gameObject.SetActive(true);
    }
}
