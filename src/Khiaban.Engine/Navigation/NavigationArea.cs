namespace Khiaban.Engine.Navigation;

/// <summary>
/// A scene's drivable area: its <see cref="NavGraph"/> and the query the scene's agents share (everything runs
/// on the main thread). An agent without an area of its own uses the first one of its scene.
/// </summary>
public sealed class NavigationArea : Behaviour
{
    private NavGraph? _graph;
    private NavQuery? _query;

    public NavGraph? graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _query = value is null ? null : new NavQuery(value);
        }
    }

    public NavQuery? query => _query;
}
