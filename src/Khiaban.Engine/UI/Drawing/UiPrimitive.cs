namespace Khiaban.Engine.UI;

/// <summary>How a draw command's vertices make shapes: four per quad, or three per triangle. The
/// UI's own graphics send everything as quads (a triangle is a quad with a repeated corner).</summary>
public enum UiPrimitive
{
    Quads,
    Triangles,
}
