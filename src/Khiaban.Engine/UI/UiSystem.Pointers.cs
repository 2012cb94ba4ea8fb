using System.Numerics;

namespace Khiaban.Engine.UI;

public sealed partial class UiSystem
{
    private const int MouseId = -1;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private GameObject? _selected;

    /// <summary>The selected control (the text field being typed in), or null.</summary>
    public GameObject? selected => _selected != null ? _selected : null;

    /// <summary>Makes <paramref name="go"/> (or nothing) the selected control, telling the old and the new one.</summary>
    public void SetSelected(GameObject? go)
    {
        var old = selected;
        if (old == go) return;
        _selected = go;
        if (old is not null) Execute<ISelectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (go is not null) Execute<ISelectHandler>(go, null, static (h, _) => h.OnSelect());
    }

    /// <summary>Whether a pointer (−1 the mouse, else a finger) is over some UI element (as of this frame's UI pass).</summary>
    public bool IsPointerOverUi(int pointerId = MouseId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerCurrent is not null;

    /// <summary>Whether any pointer is over the UI or holding a control (the camera should leave it alone).</summary>
    public bool anyPointerOnUi
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.pointerCurrent is not null || p.pointerPress is not null || p.pointerDrag is not null) return true;
            return false;
        }
    }

    /// <summary>The pointer's state as the controls see it, or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    private void ProcessPointers()
    {
        var input = _device.input;
        _seen.Clear();
        if (!input.touchDevice)
        {
            _seen.Add(MouseId);
            bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
            // both in one frame: a click quicker than the frame (down first), or a release and a new press
            // (up first) when the button is held again
            bool upFirst = down && up && input.GetMouseButton(0);
            Pointer(MouseId, input.mousePosition, input.mouseDelta, down, up, false, true, upFirst);
            Scroll(_pointers[MouseId], input.mouseScrollDelta);
        }
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            _seen.Add(t.fingerId);
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Pointer(t.fingerId, t.position, t.deltaPosition, t.phase == TouchPhase.Began, ended, t.phase == TouchPhase.Canceled, false, false);
        }
        // Pointers that vanished without a word (the mouse on a device turned touch) are let go.
        _gone.Clear();
        foreach (var (id, p) in _pointers)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            p.canceled = true;
            Release(p);
            SetHover(p, null);
            _pointers.Remove(id);
        }
    }

    /// <summary>One pointer's frame. A down and an up in the same frame are both delivered: the press, then the
    /// release (a click quicker than a frame), or with <paramref name="upFirst"/> the release of the old press first.</summary>
    private void Pointer(int id, Vector2 position, Vector2 delta, bool down, bool up, bool canceled, bool hovers, bool upFirst)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            _pointers[id] = p;
        }
        p.position = position;
        p.delta = delta;
        RaycastAll(position, _hits, walk: false);
        var top = _hits.Count > 0 ? _hits[0].gameObject : null;
        p.pointerCurrent = top;

        if (upFirst && up)
        {
            p.canceled = canceled;
            Release(p);
            up = false;
        }

        if (down)
        {
            SetHover(p, top);
            Press(p, top);
        }
        else if (hovers || p.pressedAny)
        {
            SetHover(p, top);
        }

        if (p.pressedAny && !down) Move(p);

        if (up)
        {
            p.canceled = canceled;
            Release(p);
            if (!hovers) SetHover(p, null);
            if (!hovers) _pointers.Remove(id);
        }
    }

    /// <summary>Sends the wheel's turn to the nearest scroll handler under the pointer.</summary>
    private void Scroll(PointerEventData p, Vector2 delta)
    {
        p.scrollDelta = delta;
        if (delta == Vector2.Zero) return;
        var target = FindHandler<IScrollHandler>(p.pointerCurrent);
        if (target is not null) Execute<IScrollHandler>(target, p, static (h, e) => h.OnScroll(e!));
    }

    private void Press(PointerEventData p, GameObject? top)
    {
        p.ResetPress();
        p.pressedAny = true;
        p.pressPosition = p.position;
        p.pressTime = (float)_device.time.time;
        p.rawPointerPress = top;
        p.eligibleForClick = true;

        var selectable = FindHandler<ISelectHandler>(top);
        SetSelected(selectable);

        var press = FindHandler<IPointerDownHandler>(top);
        if (press is not null) Execute<IPointerDownHandler>(press, p, static (h, e) => h.OnPointerDown(e!));
        else press = FindHandler<IPointerClickHandler>(top);
        p.pointerPress = press;
        p.pointerDrag = FindHandler<IDragHandler>(top);
        if (p.pointerDrag is not null && !p.useDragThreshold) BeginDrag(p);
    }

    private void Move(PointerEventData p)
    {
        if (p.pointerDrag is null) return;
        if (!p.dragging)
        {
            if (!p.useDragThreshold || Vector2.Distance(p.position, p.pressPosition) >= dragThreshold)
            {
                if (p.useDragThreshold) p.eligibleForClick = false; // a real drag is not a click
                BeginDrag(p);
            }
            return;
        }
        if (p.delta != Vector2.Zero) Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e!));
    }

    private void BeginDrag(PointerEventData p)
    {
        p.dragging = true;
        Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e!));
        Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e!));
    }

    private void Release(PointerEventData p)
    {
        if (!p.pressedAny) return;
        var press = p.pointerPress;
        if (press is not null)
        {
            Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e!));
            if (!p.canceled && p.eligibleForClick && FindHandler<IPointerClickHandler>(p.pointerCurrent) == press)
                Execute<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e!));
        }
        if (p.dragging && p.pointerDrag is not null)
            Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e!));
        p.ResetPress();
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over
    /// (an element and its parents count as under the pointer).</summary>
    private void SetHover(PointerEventData p, GameObject? top)
    {
        var old = p.hovered;
        if (old.Count > 0 && top is not null && old[0] == top) return;
        if (old.Count == 0 && top is null) return;
        var now = new List<GameObject>();
        for (var t = top?.transform; t is not null; t = t.parent) now.Add(t.gameObject);
        foreach (var go in old)
            if (!now.Contains(go) && go) Execute<IPointerExitHandler>(go, p, static (h, e) => h.OnPointerExit(e!));
        foreach (var go in now)
            if (!old.Contains(go)) Execute<IPointerEnterHandler>(go, p, static (h, e) => h.OnPointerEnter(e!));
        old.Clear();
        old.AddRange(now);
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live component of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every live handler of type T on the object (an exception is logged and the others still run).</summary>
    internal static void Execute<T>(GameObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target is null || target.isDestroyed) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            try { call(handler, data); }
            catch (Exception e)
            {
                Log.Error($"ui: {comps[i].GetType().Name} on '{target.name}' failed handling {typeof(T).Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
