using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A named builder of an object tree (a car, a pedestrian, a dialogue row). Each instantiation runs
/// the builder afresh on a new root; the root's behaviours wake up once the builder returns and the
/// copy is placed, so the builder can set every field first. The inactive <see cref="prototype"/> is
/// built once per device for code that reads a template's values (a car's name, its price) without
/// spawning it. Assets the builder takes from <see cref="Device.GetAsset{T}"/> are shared by every copy.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;
    private readonly DeviceSlot<GameObject> _prototype = new();

    public string name { get; }

    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    /// <summary>An inactive copy of the template that never wakes up; read it, don't change it.</summary>
    public GameObject prototype
    {
        get
        {
            var existing = _prototype.value;
            if (existing is not null) return existing;
            var device = Device.Current;
            var root = new GameObject(name, device, null);
            root.SetPrototypeInactive();
            device.lifecycle.BeginBuild();
            try { _build(root); }
            catch (Exception e) { Log.Error($"building template '{name}' failed: {e.GetType().Name}: {e.Message}"); }
            finally { device.lifecycle.EndBuild(); }
            _prototype.value = root;
            return root;
        }
    }

    public T? GetPrototypeComponent<T>() where T : class => prototype.GetComponentInChildren<T>(true);

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent, bool worldPose)
    {
        var device = Device.Current;
        device.lifecycle.BeginBuild();
        var root = new GameObject(name);
        try
        {
            _build(root);
            if (parent is not null) root.transform.SetParent(parent, false);
            if (worldPose)
            {
                if (position is { } p) root.transform.position = p;
                if (rotation is { } r) root.transform.rotation = r;
            }
        }
        catch (Exception e)
        {
            Log.Error($"building template '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            device.lifecycle.EndBuild();
        }
        return root;
    }

    public override string ToString() => $"template {name}";
}
