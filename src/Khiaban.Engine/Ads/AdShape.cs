namespace Khiaban.Engine.Ads;

/// <summary>What one layer of an ad card draws.</summary>
public enum AdShape
{
    Rect,
    Circle,
    Ring,
    Text,
}
