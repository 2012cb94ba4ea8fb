namespace Khiaban.Engine;

/// <summary>
/// How a scene is made. <see cref="build"/> creates the scene's objects (they wake up together once it
/// returns, as in a loaded scene file). <see cref="prepare"/>, if given, is run a step per frame by a
/// background load before the switch (generating meshes, for example); each value it yields is its
/// progress 0 .. 1.
/// </summary>
public sealed class SceneBuilder
{
    public string name { get; }
    public Action<Scene> build { get; }
    public Func<IEnumerable<float>>? prepare { get; }

    public SceneBuilder(string name, Action<Scene> build, Func<IEnumerable<float>>? prepare = null)
    {
        this.name = name;
        this.build = build;
        this.prepare = prepare;
    }
}
