using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Content.People;

/// <summary>Puts the player's character in the driver's seat of each car the ride gives the player, with its
/// ways in and out and the hands' sequence set up for that car.</summary>
public sealed class PlayerCharacterSeat : Behaviour
{
    public CHDriver? driver;

    private GameObject? _seated;

    protected override void Update()
    {
        if (driver is null) return;
        var car = StoryGC.singleton?.car;
        if (!car || car == _seated) return;
        _seated = car;
        Seat(driver, car!);
    }

    /// <summary>Puts a character in a car's driver's seat, the car's controls in the player's hands.</summary>
    public static void Seat(CHDriver driver, GameObject car)
    {
        if (driver.myCar && driver.myCar!.GetComponent<CarParts>() is { } old) old.ClearASit(driver.gameObject);
        driver.myCar = car;
        var parts = car.GetComponent<CarParts>();
        if (parts is null)
        {
            Log.Warning($"car '{car.name}' has no seats: the player's character stays where it is");
            return;
        }
        CarWays.Fit(car);
        PlayerCharacter.DrivingSequence(driver, parts);
        driver.SetMoveType(MoveType.Moving);
        driver.SetStateMode(CharacterStates.Driving);
        if (driver.anim) driver.anim!.Play("Sit");
    }
}
