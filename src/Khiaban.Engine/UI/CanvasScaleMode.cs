namespace Khiaban.Engine.UI;

/// <summary>How a canvas scales its reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>By the width, the height or a blend of both (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>As large as fits both ways: the canvas is at least the reference size in both directions, so
    /// elements anchored to its corners and edges never come closer together than they are at the reference size.</summary>
    Expand = 1,

    /// <summary>As small as covers both ways: the canvas is at most the reference size in both directions.</summary>
    Shrink = 2,
}
