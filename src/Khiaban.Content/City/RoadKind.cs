namespace Khiaban.Content.City;

/// <summary>The three kinds of road of the city.</summary>
public enum RoadKind
{
    /// <summary>Two lanes each way, a double yellow line between them.</summary>
    Street,
    /// <summary>Three lanes each way either side of a painted median.</summary>
    Avenue,
    /// <summary>The fast road round the city: two lanes each way either side of a wide painted median.</summary>
    Ring,
}
