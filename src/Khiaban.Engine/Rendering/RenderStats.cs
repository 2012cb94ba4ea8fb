namespace Khiaban.Engine.Rendering;

/// <summary>What the last frame drew (shown by the debug overlay).</summary>
public sealed class RenderStats
{
    /// <summary>Renderers on screen and those the camera's view left out.</summary>
    public int visibleRenderers;
    public int culledRenderers;

    /// <summary>Mesh draws asked for (one per renderer and sub-mesh).</summary>
    public int drawItems;

    /// <summary>Calls to the GPU (a mesh past 65,535 vertices takes several; effects and the UI add theirs).</summary>
    public int drawCalls;

    public int triangles;

    /// <summary>Views drawn into textures this frame (a minimap), and their mesh draws.</summary>
    public int textureViews;
    public int textureDrawItems;
    public int textureTriangles;
    public int particles;
    public int debugLines;

    /// <summary>Meshes sent to the GPU this frame (new ones, and those whose vertices changed), and their vertices.</summary>
    public int meshUploads;
    public int uploadedVertices;

    /// <summary>Milliseconds spent putting the frame together and handing it to the GPU.</summary>
    public double renderMs;

    /// <summary>Milliseconds spent showing it (buffer swap and the wait for the frame rate).</summary>
    public double presentMs;

    /// <summary>With <see cref="RenderWorld.measurePhases"/>: milliseconds of the frame's phases, each ended by a wait for
    /// the GPU (the views into textures, the 3-D picture, post-processing, the 2-D overlays).</summary>
    public double textureViewsMs, sceneMs, postMs, overlayMs;

    /// <summary>Of <see cref="sceneMs"/> and <see cref="overlayMs"/>: the milliseconds until their last draw was handed
    /// over, before the wait for the GPU (on a CPU renderer this holds the vertex work, the rest is the pixels').</summary>
    public double sceneSubmitMs, overlaySubmitMs;

    /// <summary>Milliseconds spent on the window's events before drawing, and on building the frame's draw lists
    /// (culling and sorting, the views into textures among them).</summary>
    public double windowEventsMs, listsMs;

    /// <summary>Milliseconds from the start of one frame to the start of the next.</summary>
    public double frameMs;

    internal void BeginFrame()
    {
        visibleRenderers = culledRenderers = drawItems = drawCalls = triangles = particles = debugLines = 0;
        textureViews = textureDrawItems = textureTriangles = meshUploads = uploadedVertices = 0;
    }
}
