namespace Khiaban.Engine;

/// <summary>
/// A scene loading in the background. <see cref="progress"/> climbs from 0 to 0.9 while the scene
/// prepares; it then waits at 0.9 until <see cref="allowSceneActivation"/> is true, switches at the
/// end of that frame and reads 1 with <see cref="isDone"/> set. A coroutine can yield it.
/// </summary>
public sealed class AsyncOperation : Coroutines.IYieldInstruction
{
    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation = true;

    /// <summary>Called once the new scene is active.</summary>
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(string sceneName) => this.sceneName = sceneName;

    bool Coroutines.IYieldInstruction.keepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"scene load completion of '{sceneName}' failed: {e.Message}"); }
    }
}
