using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>One renderer slot that shows the car's body paint.</summary>
public class CarMultipleMaterial
{
    public Renderer? mesh;

    /// <summary>The slot in the renderer's material list.</summary>
    public int materialIndex;

    /// <summary>The paint material put there last.</summary>
    public Material? clonedMat;
}
