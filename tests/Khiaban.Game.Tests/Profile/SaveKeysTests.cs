/*
 * Compares each constant and each composed key of SaveKeys with a literal string, so a rename
 * fails here before it loses saved values.
 */
namespace Khiaban.Game.Tests.Profile;

/// <summary>The saved state's keys are the ones earlier versions wrote: a renamed key would leave every
/// player's saved value behind under the old name.</summary>
public class SaveKeysTests
{
    /// <summary>
    /// The expected names are spelled out and must not be tidied: \"AndoridSteeringUI\" is right as
    /// it stands, because saved games hold it. As attribute arguments, the keys also have to remain
    /// compile-time constants.
    /// </summary>
    [Theory]
    [InlineData(SaveKeys.Coins, "coins")]
    [InlineData(SaveKeys.Chapter, "chapter")]
    [InlineData(SaveKeys.Tickets, "tickets")]
    [InlineData(SaveKeys.Quality, "GeneralQuality")]
    [InlineData(SaveKeys.Demo, "Demo")]
    [InlineData(SaveKeys.DrivingTutorial, "DrivingTutorial")]
    [InlineData(SaveKeys.ActiveCar, "ActiveCar")]
    [InlineData(SaveKeys.Steering, "AndoridSteeringUI")]
    [InlineData(SaveKeys.Occlusion, "Settings/OcclusionCharacters")]
    [InlineData(SaveKeys.SettingsQuality, "Settings/GeneralQuality")]
    [InlineData(SaveKeys.MusicVolume, "MusicSound")]
    [InlineData(SaveKeys.CarVolume, "CarSound")]
    [InlineData(SaveKeys.AmbientVolume, "AmbientSound")]
    public void Keys_keep_the_names_saved_games_hold(string key, string saved) => Assert.Equal(saved, key);

    [Fact]
    public void An_effect_s_state_is_saved_under_its_type_name() => Assert.Equal("Settings/LensDistortion", SaveKeys.Effect("LensDistortion"));

    [Fact]
    public void A_car_models_tank_is_saved_under_its_name() => Assert.Equal("Sahand/fuel", SaveKeys.Fuel("Sahand"));

    /// <summary>
    /// Unlike the tank's key, the prefix comes first here and the id last.
    /// </summary>
    [Fact]
    public void A_speed_cameras_best_is_saved_under_its_id() => Assert.Equal("SpeedCamera/Ring-South", SaveKeys.SpeedCamera("Ring-South"));
}
