/*
 * Hands out seat transforms on the car and records who holds which index: 0 for the driver, 1 to 3
 * for passengers. Both getters build the seats on first use through Seats, then note the caller in
 * _seatTaken. A seat stays held until ClearASit releases it or its occupant tests false.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

// Four seats laid out from the car's size until the car's own fittings give them: the driver's (front left) and
// three passenger seats, each taken by one character at a time.
public partial class CarParts
{
    private readonly Dictionary<int, GameObject> _seatTaken = new();
    private Transform[]? _seats;

    private Transform[] Seats()
    {
        if (_seats is not null) return _seats;
        var seats = new Transform[4];
        var places = new[] { new Vector3(-0.38f, 0.35f, 0.1f), new Vector3(0.38f, 0.35f, 0.1f), new Vector3(-0.38f, 0.35f, -0.75f), new Vector3(0.38f, 0.35f, -0.75f) };
        for (int i = 0; i < 4; i++)
        {
            var seat = new GameObject(i == 0 ? "Driver Seat" : $"Seat {i}");
            seat.transform.SetParent(transform, false);
            seat.transform.localPosition = places[i];
            seats[i] = seat.transform;
        }
        return _seats = seats;
    }

    /// <summary>
    /// Asking again as the current driver returns the same seat; null means a different occupant
    /// still holds it.
    /// </summary>
    public Transform? GetDriverSit(GameObject driver)
    {
        var seats = Seats();
        if (_seatTaken.TryGetValue(0, out var who) && who != driver && who) return null;
        _seatTaken[0] = driver;
        return seats[0];
    }

    public Transform? GetAvailableSit(GameObject client)
    {
        var seats = Seats();
        // A client already seated gets that seat back, so repeated calls cannot take a second one.
        for (int i = 1; i < seats.Length; i++)
            if (_seatTaken.TryGetValue(i, out var who) && who == client) return seats[i];
        for (int i = 1; i < seats.Length; i++)
        {
            if (_seatTaken.TryGetValue(i, out var who) && who) continue;
            _seatTaken[i] = client;
            return seats[i];
        }
        return null;
    }

    public void ClearASit(GameObject client)
    {
        // Walks a copy, since entries are removed on the way.
        foreach (var (i, who) in _seatTaken.ToArray())
            if (who == client) _seatTaken.Remove(i);
    }
}
