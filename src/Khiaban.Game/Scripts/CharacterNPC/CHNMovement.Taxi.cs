using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

// Taxi: waiting at the kerb with the stop-area marker, boarding the player's car, riding, arriving and paying.
public partial class CHNMovement
{
    /// <summary>The waiting customer's trigger is this many times its walking radius, so a car finds it from further off.</summary>
    public const float WaitingReach = 5f;

    /// <summary>Metres from the stop area at which a passenger gets out.</summary>
    public const float ArrivalDistance = 5f;

    /// <summary>Metres of the straight line at pick-up per coin of the fare.</summary>
    public const int MetresPerCoin = 20;

    /// <summary>A passenger's scale after getting out of a car.</summary>
    public const float OutOfCarScale = 0.9f;

    public static readonly Color DestinationMarkColor = new(0f, 0f, 1f, 1f);

    /// <summary>Makes this pedestrian a customer for a ride to <paramref name="_taxiDestination"/>; its path follower
    /// sets it waiting on its next frame.</summary>
    public void ActivateLookForTaxi(CH_NPCWaypointsContainer _taxiDestination)
    {
        taxiDestination = _taxiDestination;
        if (pathfinder is { } pf) pf.isTaxiPlayer = true;
    }

    /// <summary>Waiting: stands where it is with the stop-area marker shown round it, found by cars from further off.</summary>
    public void LookForTaxi()
    {
        if (pathfinder is { } pf) pf.enabled = false;
        if (trigger is not null) trigger.radius = WaitingReach * baseCapsuleRadius;
        if (taxiStopArea is not null)
        {
            taxiStopArea.transform.localPosition = Vector3.Zero;
            taxiStopArea.SetActive(true);
        }
        isLookingForTaxi = true;
    }

    /// <summary>Boards the car <paramref name="_player"/> (its root) on a free passenger seat, or walks on when it has none.</summary>
    public void EnterToTaxi(GameObject _player)
    {
        hostedPlayerForTaxi = _player;
        sitPoint = _player.GetComponent<CarParts>()?.GetAvailableSit(gameObject);
        if (sitPoint is null)
        {
            DeactivateLookForTaxi();
            return;
        }
        SetRagdoll(false);
        if (controller is not null) controller.enabled = false;
        anim?.SetBool(SittingParameter, true);
        transform.SetParent(_player.transform, true);
        transform.SetPositionAndRotation(sitPoint.position, sitPoint.rotation);
        transform.localScale = sitPoint.localScale;
        ResetRagdollForces();
        if (trigger is not null)
        {
            trigger.radius = baseCapsuleRadius;
            // a passenger is never touched by the car it sits in
            trigger.enabled = false;
        }
        if (taxiStopArea is not null)
        {
            taxiStopArea.transform.SetParent(null, true);
            taxiStopArea.transform.SetPositionAndRotation(taxiDestination?.transform.position ?? transform.position, Quaternion.Identity);
        }
        haveEnteredInTaxi = true;
        taxiDestinationDistance = taxiStopArea is not null ? Vector3.Distance(transform.position, taxiStopArea.transform.position) : 0f;
        isLookingForTaxi = false;
        if (taxiStopArea is not null) GUM.singleton?.MakeMarkPointOnMinimap(DestinationMarkColor, taxiStopArea.transform);
    }

    /// <summary>Riding: stays on its seat; within 5 m of the stop area it gets out there, pays and walks on.</summary>
    public void CheckForReachingTaxiDestionation()
    {
        if (sitPoint is null || sitPoint.isDestroyed || taxiStopArea is null)
        {
            Log.Warning($"passenger '{name}' has lost its seat or its stop area; it gets out here");
            Arrive(pay: false);
            return;
        }
        transform.SetPositionAndRotation(sitPoint.position, sitPoint.rotation);
        if (Vector3.Distance(transform.position, taxiStopArea.transform.position) < ArrivalDistance) Arrive(pay: true);
    }

    /// <summary>The fare of a ride: the metres measured at pick-up rounded to the nearest whole metre (halves to the
    /// even one), one coin per full 20 m.</summary>
    public static int Fare(float metres) => (int)Math.Round(metres, MidpointRounding.ToEven) / MetresPerCoin;

    private void Arrive(bool pay)
    {
        var car = hostedPlayerForTaxi;
        transform.SetParent(null, true);
        if (taxiDestination is not null) transform.position = taxiDestination.transform.position;
        transform.rotation = Quat.Euler(0f, transform.eulerAngles.Y, 0f);
        transform.localScale = new Vector3(OutOfCarScale);
        if (controller is not null) controller.enabled = true;
        anim?.SetBool(SittingParameter, false);
        PutStopAreaBack();
        if (trigger is not null)
        {
            trigger.radius = baseCapsuleRadius;
            trigger.enabled = true;
        }
        var destination = taxiDestination;
        if (pathfinder is { } pf)
        {
            pf.enabled = true;
            pf.isTaxiPlayer = false;
            if (destination is not null) pf.InitPath(destination.gameObject);
        }
        isLookingForTaxi = false;
        haveEnteredInTaxi = false;
        if (taxiStopArea is not null) GUM.singleton?.RemoveMinimapMark(taxiStopArea);
        car?.GetComponent<CarParts>()?.ClearASit(gameObject);
        sitPoint = null;
        if (pay)
        {
            int fare = Fare(taxiDestinationDistance);
            PlayerData.self?.AddCoin(fare);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"taxi fare: {fare} coins for {taxiDestinationDistance:F1} m"));
        }
        NextCustomer();
    }

    /// <summary>No free seat: walks on from its path's place, and another pedestrian becomes a customer.</summary>
    public void DeactivateLookForTaxi()
    {
        if (controller is not null) controller.enabled = true;
        if (pathfinder is { } pf)
        {
            pf.enabled = true;
            pf.isTaxiPlayer = false;
        }
        if (trigger is not null) trigger.radius = baseCapsuleRadius;
        transform.SetParent(null, true);
        if (pathfinder?.path is { } path) transform.position = path.transform.position;
        transform.localScale = new Vector3(OutOfCarScale);
        PutStopAreaBack();
        taxiDestination = null;
        isLookingForTaxi = false;
        haveEnteredInTaxi = false;
        if (taxiStopArea is not null) GUM.singleton?.RemoveMinimapMark(taxiStopArea);
        NextCustomer();
    }

    /// <summary>Set while a customer done with its ride (taken or refused) asks for the next customer: the draw passes it over.</summary>
    public bool doneWithTaxi { get; private set; }

    /// <summary>Another pedestrian, not this one, becomes a customer.</summary>
    private void NextCustomer()
    {
        doneWithTaxi = true;
        try { Casualities.singleton?.ActiveTaxiMode(); }
        finally { doneWithTaxi = false; }
    }

    private void PutStopAreaBack()
    {
        if (taxiStopArea is null) return;
        taxiStopArea.transform.SetParent(transform, false);
        taxiStopArea.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        taxiStopArea.SetActive(false);
    }
}
