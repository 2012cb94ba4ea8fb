namespace Khiaban.Engine.Typography;

/// <summary>The direction a line or a run of it is laid out in.</summary>
public enum TextDirection
{
    LeftToRight,
    RightToLeft,
}
