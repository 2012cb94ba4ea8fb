namespace Khiaban.Game;

/// <summary>What a traffic light shows an arm of its junction.</summary>
public enum SignalState
{
    Green,
    Amber,
    Red,
}
