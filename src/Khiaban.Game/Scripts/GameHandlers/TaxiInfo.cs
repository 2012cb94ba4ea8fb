using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>One taxi mission: the customer and the path they are to be driven to.</summary>
public class TaxiInfo
{
    public GameObject? SelectedTaxiMissionPerson;
    public GameObject? taxiDestination;
}
