/*
 * Turns load requests into scene switches. LoadScene and LoadSceneAsync only look up a builder and
 * queue it; EndOfFrame performs the waiting switch first, then moves the background loads on. Both
 * routes, and LoadNow at once, end in Switch, which destroys the old roots, makes the new scene
 * active and runs its builder between the lifecycle's BeginBuild and EndBuild. The find methods
 * search the active scene and then the persistent one, whose objects a switch leaves alone.
 */
namespace Khiaban.Engine.Scenes;

/// <summary>The scenes of one device: the registered builders, the build list, the active scene, the
/// persistent scene for survivors, and the switches waiting for the end of the frame.</summary>
internal sealed class SceneRegistry
{
    private readonly Device _device;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _buildList = new();
    private readonly List<PendingLoad> _loading = new();
    /// <summary>
    /// Holds one request: a later LoadScene in the same frame replaces it, while a name or index
    /// that fails to resolve leaves it as it was.
    /// </summary>
    private (SceneBuilder builder, int index)? _pendingSwitch;
    private Scene? _persistent;

    private sealed class PendingLoad
    {
        public required AsyncOperation op;
        public required SceneBuilder builder;
        public required int index;
        /// <summary>
        /// Null until the first Advance, so no prepare code runs inside LoadSceneAsync.
        /// </summary>
        public IEnumerator<float>? preparing;
        public bool ready;
    }

    public SceneRegistry(Device device)
    {
        _device = device;
        active = new Scene("Untitled", -1) { isLoaded = true };
    }

    public Scene active { get; private set; }

    /// <summary>
    /// Made on first use. Searches and UnloadAll read the _persistent field instead, so they don't
    /// create it.
    /// </summary>
    public Scene persistentScene => _persistent ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };

    /// <summary>The scene new objects go to.</summary>
    public Scene CreationScene => active;

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public IReadOnlyList<string> buildList => _buildList;

    /// <summary>
    /// A second builder with the same name replaces the first; loads already queued keep the
    /// builder they resolved.
    /// </summary>
    public void Register(SceneBuilder builder) => _builders[builder.name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Names aren't checked here: an unregistered one shows up as a logged error when it is loaded.
    /// </summary>
    public void SetBuildList(IEnumerable<string> names)
    {
        _buildList.Clear();
        _buildList.AddRange(names);
    }

    private bool Resolve(string name, out SceneBuilder builder, out int index)
    {
        // Gives −1 for a scene outside the build list, which can still be loaded by name.
        index = _buildList.IndexOf(name);
        if (_builders.TryGetValue(name, out var b)) { builder = b; return true; }
        Log.Error($"scene '{name}' cannot be loaded: no such scene is registered");
        builder = null!;
        return false;
    }

    private bool Resolve(int buildIndex, out SceneBuilder builder, out int index)
    {
        index = buildIndex;
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"scene with build index {buildIndex} cannot be loaded: the build list has {_buildList.Count} scenes");
            builder = null!;
            return false;
        }
        // The inner index is dropped because it is the name's first place: with the list A, B, A,
        // index 2 resolves to A and must stay 2, not become 0.
        return Resolve(_buildList[buildIndex], out builder, out _);
    }

    public void LoadScene(string name)
    {
        if (Resolve(name, out var b, out int i)) _pendingSwitch = (b, i);
    }

    public void LoadScene(int buildIndex)
    {
        if (Resolve(buildIndex, out var b, out int i)) _pendingSwitch = (b, i);
    }

    public AsyncOperation? LoadSceneAsync(string name) =>
        Resolve(name, out var b, out int i) ? StartLoad(b, i) : null;

    public AsyncOperation? LoadSceneAsync(int buildIndex) =>
        Resolve(buildIndex, out var b, out int i) ? StartLoad(b, i) : null;

    private AsyncOperation StartLoad(SceneBuilder builder, int index)
    {
        var op = new AsyncOperation(builder.name);
        _loading.Add(new PendingLoad { op = op, builder = builder, index = index });
        return op;
    }

    /// <summary>Builds the first scene at once (the app's start, a test's fixture).</summary>
    public void LoadNow(string name)
    {
        if (Resolve(name, out var b, out int i)) Switch(b, i);
    }

    /// <summary>End of frame: advances background loads and performs a switch that is due.</summary>
    public void EndOfFrame()
    {
        if (_pendingSwitch is { } pending)
        {
            // Cleared first, so a LoadScene made while the new scene is being built is kept for
            // the next frame, not wiped.
            _pendingSwitch = null;
            Switch(pending.builder, pending.index);
        }
        for (int k = 0; k < _loading.Count; k++)
        {
            var load = _loading[k];
            // A load with nothing to prepare becomes ready here and can switch in the same call.
            if (!load.ready) Advance(load);
            if (load.ready && load.op.allowSceneActivation)
            {
                // Taken out before the switch, since build code and event handlers may start loads
                // that change this list.
                _loading.RemoveAt(k);
                Switch(load.builder, load.index);
                // Comes after the switch so that completion handlers find the new scene active.
                load.op.Complete();
                break; // one switch a frame
            }
        }
    }

    /// <summary>
    /// Runs one step of prepare. A yielded 0.5 shows as progress 0.45. When the steps run out, or
    /// one throws, the load becomes ready at 0.9, so a failed preparation still leads to a switch.
    /// </summary>
    private void Advance(PendingLoad load)
    {
        if (load.builder.prepare is null)
        {
            load.ready = true;
        }
        else
        {
            try
            {
                load.preparing ??= load.builder.prepare().GetEnumerator();
                if (load.preparing.MoveNext())
                {
                    load.op.progress = 0.9f * Math.Clamp(load.preparing.Current, 0f, 1f);
                    return;
                }
                load.ready = true;
            }
            catch (Exception e)
            {
                Log.Error($"preparing scene '{load.builder.name}' failed: {e.Message}");
                load.ready = true;
            }
        }
        load.op.progress = 0.9f;
    }

    private void Switch(SceneBuilder builder, int index)
    {
        var old = active;
        // Loops over a copied array, so roots leaving the scene's list as they are destroyed don't
        // disturb it.
        foreach (var root in old.GetRootGameObjects()) root.DestroyNow();
        old.isLoaded = false;
        // Handlers run while active is still the old scene, already marked as not loaded.
        Notify(sceneUnloaded, old);

        var scene = new Scene(builder.name, index) { isLoaded = true };
        // Set before the build so that CreationScene already gives the new scene.
        active = scene;
        _device.lifecycle.BeginBuild();
        try
        {
            builder.build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{builder.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            // Runs even when the builder throws, so the build phase is closed; the part-built
            // scene stays active and sceneLoaded is still raised.
            _device.lifecycle.EndBuild();
        }
        Log.Info($"scene '{scene.name}' loaded");
        Notify(sceneLoaded, scene);
    }

    private static void Notify(Action<Scene>? handler, Scene scene)
    {
        if (handler is null) return;
        // Calls handlers one by one, so one that throws is logged and the rest still run.
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Scene>)d)(scene); }
            catch (Exception e) { Log.Error($"scene event for '{scene.name}' failed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Unlike Switch, raises no scene events, puts no new scene in place and empties the persistent
    /// scene too.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var root in active.GetRootGameObjects()) root.DestroyNow();
        if (_persistent is not null)
            foreach (var root in _persistent.GetRootGameObjects()) root.DestroyNow();
        _device.lifecycle.FlushDestroys();
    }

    // ---- finding objects ----

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return active;
        if (_persistent is not null) yield return _persistent;
    }

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes "A" and "B/C": the first must be a root's name, the rest is looked
            // up below it. "/A" gives a single part and so matches only roots.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var s in LoadedScenes())
                foreach (var root in s.roots)
                {
                    if (root.name != parts[0] || !root.activeInHierarchy) continue;
                    var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var s in LoadedScenes())
            foreach (var root in s.roots)
            {
                var found = FindDeep(root, g => g.name == name);
                if (found is not null) return found;
            }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var s in LoadedScenes())
            foreach (var root in s.roots)
            {
                var found = FindDeep(root, g => g.CompareTag(tag));
                if (found is not null) return found;
            }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in LoadedScenes())
            foreach (var root in s.roots) CollectDeep(root, g => g.CompareTag(tag), list);
        return list.ToArray();
    }

    /// <summary>
    /// Goes depth first, a parent before its children. An inactive object ends its branch, since
    /// nothing below it can be active in the hierarchy.
    /// </summary>
    private static GameObject? FindDeep(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.activeInHierarchy) return null;
        if (match(go)) return go;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var found = FindDeep(go.transform.GetChild(i).gameObject, match);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Walks like FindDeep but carries on below a match, so nested matches are listed too.
    /// </summary>
    private static void CollectDeep(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (match(go)) into.Add(go);
        for (int i = 0; i < go.transform.childCount; i++)
            CollectDeep(go.transform.GetChild(i).gameObject, match, into);
    }

    /// <summary>
    /// Can take in inactive objects, unlike the searches by name and tag; the active scene's
    /// components come first.
    /// </summary>
    public T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes())
            foreach (var root in s.roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }
}
