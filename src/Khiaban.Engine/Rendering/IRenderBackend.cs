namespace Khiaban.Engine.Rendering;

/// <summary>What puts a device's frame on a real screen (the raylib renderer of a window).</summary>
internal interface IRenderBackend : IDisposable
{
    /// <summary>Before the frame is worked out: the window's size and toggles, so the camera sees the right screen.</summary>
    void BeginFrame(RenderWorld world);

    void Render(RenderWorld world, FrameList? frame);
}
