using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>A far target marked on the minimap: the target's node and the marker image that points at it.</summary>
public class MinimapMarkPoint
{
    public Transform? target;
    public RectTransform? marker;
}
