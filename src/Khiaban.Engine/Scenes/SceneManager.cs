using Khiaban.Engine.Scenes;

namespace Khiaban.Engine;

/// <summary>The current device's scenes. A switch takes effect after the current frame: the old
/// scene's objects are destroyed (not those moved to the persistent scene) and the new scene is built.</summary>
public static class SceneManager
{
    private static SceneRegistry registry => Device.Current.scenes;

    public static void LoadScene(string name) => registry.LoadScene(name);
    public static void LoadScene(int buildIndex) => registry.LoadScene(buildIndex);

    /// <summary>Starts a background load; null (with an error logged) when no such scene exists.</summary>
    public static AsyncOperation? LoadSceneAsync(string name) => registry.LoadSceneAsync(name);

    public static AsyncOperation? LoadSceneAsync(int buildIndex) => registry.LoadSceneAsync(buildIndex);

    public static Scene GetActiveScene() => registry.active;

    public static int sceneCountInBuildSettings => registry.buildList.Count;

    /// <summary>Registers a scene builder under its name (content does this at start-up).</summary>
    public static void Register(SceneBuilder builder) => registry.Register(builder);

    public static void Register(string name, Action<Scene> build, Func<IEnumerable<float>>? prepare = null) =>
        registry.Register(new SceneBuilder(name, build, prepare));

    public static bool IsRegistered(string name) => registry.IsRegistered(name);

    /// <summary>The scenes by build index (index 0 is the start scene).</summary>
    public static void SetBuildList(params string[] names) => registry.SetBuildList(names);

    public static IReadOnlyList<string> buildList => registry.buildList;

    public static event Action<Scene>? sceneLoaded
    {
        add => registry.sceneLoaded += value;
        remove => registry.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => registry.sceneUnloaded += value;
        remove => registry.sceneUnloaded -= value;
    }
}
