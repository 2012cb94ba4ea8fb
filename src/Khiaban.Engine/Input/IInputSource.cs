namespace Khiaban.Engine;

/// <summary>
/// Where a device's input comes from: the window, or a script in tests and scripted runs. The
/// input state asks it once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (handed over cleared) with what is held right now,
    /// the mouse and fingers, and the scrolling since the last call.</summary>
    void Sample(InputSnapshot into);
}
