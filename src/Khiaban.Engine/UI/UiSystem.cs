using System.Numerics;
using System.Runtime.CompilerServices;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>
/// The UI of one device: its canvases, the screen size they fill, the pointers (the mouse, or the
/// fingers on a touch device) and the selected control (the text field being typed in). Once a
/// frame, when the first canvas updates, it lays out the vertical layouts, finds what is under each
/// pointer and sends the pointer events: enter and exit, down, up (always to the control where the
/// press began, wherever the pointer is let go), click (up over the control that got the down),
/// and begin-drag, drag and end-drag.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly ConditionalWeakTable<Device, UiSystem> Systems = new();

    private readonly Device _device;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiNode> _nodes = new();
    private int _registrations;
    private int _lastFrame = -1;

    private UiSystem(Device device) => _device = device;

    public static UiSystem For(Device device) => Systems.GetValue(device, d => new UiSystem(d));

    /// <summary>The current device's UI.</summary>
    public static UiSystem current => For(Device.Current);

    public Device device => _device;

    /// <summary>The screen in pixels the canvases cover: the device's screen (<see cref="Screen"/>),
    /// the window's size, 1280 × 720 without one.</summary>
    public int screenWidth => RenderWorld.Of(_device).screenWidth;

    public int screenHeight => RenderWorld.Of(_device).screenHeight;

    /// <summary>How far (pixels) a pointer must move while pressed before a drag begins, for
    /// controls that keep the threshold (sliders and the like start dragging at once).</summary>
    public float dragThreshold = 5f;

    /// <summary>Sets the screen's size (the window does; tests may).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"ui: a screen of {width} × {height} pixels is not possible; it stays {screenWidth} × {screenHeight}");
            return;
        }
        RenderWorld.Of(_device).SetScreenSize(width, height);
    }

    /// <summary>The live canvases, lowest first (by sorting order, then by when they came alive).</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private void SortCanvases() =>
        _canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));

    /// <summary>Runs the UI's part of the frame once (the first canvas's Update calls it).</summary>
    internal void RunFrame()
    {
        int frame = _device.time.frameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Walk();
        ProcessPointers();
    }

    /// <summary>Lays out and lists every visible UI object in draw order (layouts run as they are met).</summary>
    internal List<UiNode> Walk()
    {
        _nodes.Clear();
        _canvases.RemoveAll(static c => c.isDestroyed);
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            var go = canvas.gameObject;
            var rt = canvas.rectTransform;
            var m = canvas.RootMatrix();
            var size = canvas.size;
            var rect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            VisitChildren(go, canvas, rect, m, false, default);
        }
        return _nodes;
    }

    private void VisitChildren(GameObject go, Canvas canvas, Rect rect, Matrix3x2 m, bool clipped, Rect clip)
    {
        var layout = go.GetComponent<VerticalLayout>();
        if (layout is not null && layout.isActiveAndEnabled) rect = layout.Apply(rect);
        _nodes.Add(new UiNode { gameObject = go, canvas = canvas, rect = rect, toScreen = m, clipped = clipped, clip = clip });
        var mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.isActiveAndEnabled)
        {
            var own = RectMask.ScreenBounds(rect, m);
            clip = clipped ? RectMask.Intersect(clip, own) : own;
            clipped = true;
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            if (child.GetComponent<Canvas>() is { } inner && inner.isActiveAndEnabled) continue; // drawn as its own canvas, in its own order
            var rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                VisitChildren(child, canvas, rect, m, clipped, clip);
                continue;
            }
            var size = rt.GetSize(rect.size);
            var childRect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            VisitChildren(child, canvas, childRect, rt.LocalMatrix(rect) * m, clipped, clip);
        }
    }

    internal static bool IsLive(Component c) =>
        c is Behaviour b ? b.isActiveAndEnabled : !c.isDestroyed && c.gameObject.activeInHierarchy;

    /// <summary>Every UI element under a screen point, topmost first (see <see cref="UiHitTest"/>).</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results, bool walk = true)
    {
        results.Clear();
        if (walk) Walk();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (node.clipped && (node.clip.width <= 0f || node.clip.height <= 0f || !node.clip.Contains(screenPoint))) continue; // scrolled or cut out of sight
            var comps = node.gameObject.components;
            for (int c = comps.Count - 1; c >= 0; c--)
            {
                if (comps[c] is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled) continue;
                if (!Matrix3x2.Invert(node.toScreen, out var inverse)) continue;
                var local = Vector2.Transform(screenPoint, inverse);
                if (!g.HitTest(node.rect, local)) continue;
                results.Add(new UiHit(node.gameObject, g, node.canvas, i, local));
            }
        }
    }
}
