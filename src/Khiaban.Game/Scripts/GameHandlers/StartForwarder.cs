using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>The start scene's one job until the loading screen and the version check live there:
/// go on to the scene at build index 1 (the garage) on the first frame.</summary>
public sealed class StartForwarder : Behaviour
{
    protected override void Start() => SceneManager.LoadScene(1);
}
