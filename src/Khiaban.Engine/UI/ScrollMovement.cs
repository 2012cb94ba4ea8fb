namespace Khiaban.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovement
{
    /// <summary>The content stops at the ends.</summary>
    Clamped,

    /// <summary>A drag pulls the content past the ends against a growing resistance; let go, it springs back.</summary>
    Elastic,
}
