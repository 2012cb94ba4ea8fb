namespace Khiaban.Game;

/// <summary>
/// The game's identifiers at the house-ad network, each a GUID text of 36 characters: the application
/// and its two rewarded placements. The one place they are written; the ad manager takes them from
/// here, and the game's web server lists the same ones in its configuration.
/// </summary>
public static class AdIds
{
    public const string Application = "276aa9a3-20e8-4496-a4cb-2d554233b101";

    /// <summary>The garage shop's ads, which pay coins within the daily allowance.</summary>
    public const string ShopPlacement = "758ea452-c34a-49d5-9836-6d15f25c6938";

    /// <summary>The fuel pump's ads, which pay fuel without a limit.</summary>
    public const string FuelPlacement = "0e9a5ff5-871e-4f14-9420-94b27204ee7d";
}
