using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>Layout checks of an open panel: its controls and texts on screen, each control found on top at its middle,
/// and no control or text lying over another (a text inside a control is part of it).</summary>
internal static class Layout
{
    public static List<string> Problems(GameObject panel, int w, int h)
    {
        var problems = new List<string>();
        var all = Walk(panel).Where(g => g.activeInHierarchy).ToList();
        var controls = all.Where(g => g.GetComponent<Selectable>() is not null).ToList();
        var texts = all.Where(g => g.GetComponent<Text>() is { } x && x.text.Length > 0 && !controls.Any(c => IsAncestor(c, g))).ToList();
        if (controls.Count < 3) problems.Add($"only {controls.Count} controls");
        foreach (var c in controls.Concat(texts))
        {
            var r = FreeRideHudLayoutTests.ScreenRect(c.GetComponent<RectTransform>()!);
            if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > w + 0.5f || r.yMax > h + 0.5f)
                problems.Add($"{c.name} at {r} is off the {w}×{h} screen");
        }
        foreach (var c in controls)
        {
            var r = FreeRideHudLayoutTests.ScreenRect(c.GetComponent<RectTransform>()!);
            var top = UiHitTest.TopmostAt(r.center);
            if (top is null || (top != c && !IsAncestor(c, top)))
                problems.Add($"{c.name}: the pointer at its middle {r.center} finds {top?.name ?? "nothing"}");
        }
        var items = controls.Concat(texts).ToList();
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                var ra = FreeRideHudLayoutTests.ScreenRect(a.GetComponent<RectTransform>()!);
                var rb = FreeRideHudLayoutTests.ScreenRect(b.GetComponent<RectTransform>()!);
                if (Overlap(ra, rb))
                    problems.Add($"{a.name} {ra} overlaps {b.name} {rb}");
            }
        return problems;
    }

    /// <summary>Two screen rectangles share more than half a pixel each way.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>An object and everything below it, depth first.</summary>
    public static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var c in Walk(go.transform.GetChild(i).gameObject)) yield return c;
    }

    /// <summary><paramref name="a"/> is above <paramref name="b"/> in its tree.</summary>
    public static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var x = b.transform.parent; x is not null; x = x.parent)
            if (x.gameObject == a) return true;
        return false;
    }
}
