using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>One element of the garage's shop list: the part it stands for; a click opens its detail panel.</summary>
public class ShopPartDetails : Behaviour
{
    public PartSection? partDetails;
    public PartSectionType sectionType;

    public void SetPurchaseDetails(PartSection _partDetails, PartSectionType _sectionType)
    {
        partDetails = _partDetails;
        sectionType = _sectionType;
        GetComponent<Button>()?.onClick.AddListener(ShopDetailPanel);
    }

    public void ShopDetailPanel()
    {
        if (partDetails is not null) Garage.singleton?.OpenShoppingDetailsPanel(partDetails, sectionType);
    }
}
