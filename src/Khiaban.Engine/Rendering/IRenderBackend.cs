namespace Khiaban.Engine.Rendering;

/// <summary>What puts a device's frame on a real screen (the raylib renderer of a window).</summary>
internal interface IRenderBackend : IDisposable
{
    void Render(RenderWorld world, FrameList? frame);
}
