using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>A painter that draws nothing and writes every call down, so a test can check what would
/// be drawn, and in which order, without a window.</summary>
public sealed class RecordingPainter : IPainter2D
{
    /// <summary>One call: its kind ("rect", "texture", "triangles", "quads", "line", "text", "clip", "unclip"),
    /// its rectangle (or the line's ends as x, y, x2, y2), colour, texture, text and angle.</summary>
    public readonly record struct Command(string kind, float x, float y, float w, float h, Color color,
        ITexture? texture = null, string? text = null, float degrees = 0f, int count = 0);

    public readonly List<Command> commands = new();

    public RecordingPainter(int width = 1280, int height = 720)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; set; }
    public int height { get; set; }

    public void FillRect(float x, float y, float w, float h, Color color) =>
        commands.Add(new Command("rect", x, y, w, h, color));

    public void FillRect(float x, float y, float w, float h, Color color, float degrees, Vector2 pivot) =>
        commands.Add(new Command("rect", x, y, w, h, color, degrees: degrees));

    public void DrawTexture(ITexture texture, float sx, float sy, float sw, float sh, float x, float y, float w, float h,
        Color tint, float degrees = 0f, Vector2 pivot = default) =>
        commands.Add(new Command("texture", x, y, w, h, tint, texture, degrees: degrees));

    public void DrawTriangles(ITexture? texture, ReadOnlySpan<Vertex2D> vertices) => Shapes("triangles", 3, texture, vertices);

    public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex2D> vertices) => Shapes("quads", 4, texture, vertices);

    private void Shapes(string kind, int corners, ITexture? texture, ReadOnlySpan<Vertex2D> vertices)
    {
        if (vertices.Length == 0) return;
        var lo = vertices[0].position;
        var hi = lo;
        foreach (var v in vertices)
        {
            lo = Vector2.Min(lo, v.position);
            hi = Vector2.Max(hi, v.position);
        }
        commands.Add(new Command(kind, lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y, vertices[0].color, texture, count: vertices.Length / corners));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        commands.Add(new Command("line", from.X, from.Y, to.X, to.Y, color));

    public void DrawDebugText(string text, float x, float y, int size, Color color) =>
        commands.Add(new Command("text", x, y, 0, size, color, text: text));

    public void PushClip(float x, float y, float w, float h) => commands.Add(new Command("clip", x, y, w, h, Color.white));

    public void PopClip() => commands.Add(new Command("unclip", 0, 0, 0, 0, Color.white));
}
