namespace Khiaban.Engine.Animation;

/// <summary>How a transition's condition reads its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A boolean parameter is true.</summary>
    If,
    /// <summary>A boolean parameter is false.</summary>
    IfNot,
    /// <summary>A float parameter is above the threshold.</summary>
    Greater,
    /// <summary>A float parameter is below the threshold.</summary>
    Less,
}
