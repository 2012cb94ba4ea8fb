/*
 * Draws rectangles, textures, triangles, lines and text in window coordinates through raylib's
 * batch. Calls belong between Begin, which sets the size and the render state, and End, which
 * flushes the batch and puts the state back. Clips form a stack in which each entry is already cut
 * to the one outside it, so the top entry alone is what raylib's scissor needs. Textures are
 * resolved to their GPU copies by the renderer, and pictures rendered by a camera are flipped on
 * the way.
 */
using System.Numerics;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;

namespace Khiaban.Engine.Rendering;

/// <summary>The window's 2-D painter: raylib shapes and textures over the finished picture.</summary>
internal sealed class RaylibPainter : IPainter2D
{
    private readonly RaylibRenderer _renderer;
    /// <summary>
    /// Each entry is the intersection of its own rectangle with all those below it, so popping one
    /// needs no recalculation.
    /// </summary>
    private readonly Stack<(int x, int y, int w, int h)> _clips = new();

    public RaylibPainter(RaylibRenderer renderer) => _renderer = renderer;

    public int width { get; private set; }
    public int height { get; private set; }

    public void Begin(int w, int h)
    {
        width = w;
        height = h;
        _clips.Clear();
        // Draws what was batched earlier before culling changes, because the state in force at the
        // flush applies to the whole batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // callers' triangles may wind either way
    }

    public void End()
    {
        // A clip left open would go on cutting whatever is drawn after the overlay, so scissoring
        // is ended here as well as reported.
        if (_clips.Count > 0)
        {
            Log.Warning($"screen overlay: {_clips.Count} clip(s) left open at the end of the frame");
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        // The overlay's own triangles must be drawn while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void FillRect(float x, float y, float w, float h, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibRenderer.ToRaylib(color));

    /// <summary>
    /// raylib puts the pivot, not the corner, at the rectangle's position, so the pivot is added
    /// back: x 10 with pivot 5 is placed at 15 and its unrotated left edge is still at 10.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Color color, float degrees, Vector2 pivot) =>
        Raylib.DrawRectanglePro(new Rectangle(x + pivot.X, y + pivot.Y, w, h), pivot, degrees, RaylibRenderer.ToRaylib(color));

    public void DrawTexture(ITexture texture, float sx, float sy, float sw, float sh, float x, float y, float w, float h,
        Color tint, float degrees = 0f, Vector2 pivot = default)
    {
        if (texture is null) return;
        // For a camera picture 100 rows high, sy 10 and sh 20 give a source that starts at row 70
        // with height −20.
        var t = _renderer.TextureFor(texture);
        // a camera's picture lies bottom row first on the GPU: take the same rows from the other end, flipped
        var source = texture is RenderTexture ? new Rectangle(sx, t.Height - sy - sh, sw, -sh) : new Rectangle(sx, sy, sw, sh);
        Raylib.DrawTexturePro(t, source, new Rectangle(x + pivot.X, y + pivot.Y, w, h), pivot, degrees,
            RaylibRenderer.ToRaylib(tint));
    }

    public void DrawTriangles(ITexture? texture, ReadOnlySpan<Vertex2D> vertices) =>
        Shapes(texture, vertices, DrawMode.Triangles, 3);

    public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex2D> vertices) =>
        Shapes(texture, vertices, DrawMode.Quads, 4);

    private void Shapes(ITexture? texture, ReadOnlySpan<Vertex2D> vertices, DrawMode mode, int corners)
    {
        // Drops trailing vertices that do not complete a shape: 8 vertices drawn as triangles use
        // 6.
        int n = vertices.Length - vertices.Length % corners;
        if (n <= 0) return;
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : _renderer.TextureFor(texture).Id;
        bool flip = texture is RenderTexture; // bottom row first on the GPU
        // Begin first: a change of draw mode starts a new batch entry with the default texture.
        Rlgl.Begin(mode);
        Rlgl.SetTexture(id);
        Color last = default;
        bool haveColor = false;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            // The colour is sent when it changes. The flag forces the first one out even if it
            // equals the default value of last.
            if (!haveColor || !v.color.Equals(last))
            {
                Rlgl.Color4ub(RaylibRenderer.Byte(v.color.r), RaylibRenderer.Byte(v.color.g), RaylibRenderer.Byte(v.color.b), RaylibRenderer.Byte(v.color.a));
                last = v.color;
                haveColor = true;
            }
            Rlgl.TexCoord2f(v.uv.X, flip ? 1f - v.uv.Y : v.uv.Y);
            Rlgl.Vertex2f(v.position.X, v.position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Thickness is held to at least half a pixel, so a width of zero still gives a line.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(from, to, MathF.Max(0.5f, thickness), RaylibRenderer.ToRaylib(color));

    public void DrawDebugText(string text, float x, float y, int size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Raylib.DrawText(text, (int)x, (int)y, Math.Max(1, size), RaylibRenderer.ToRaylib(color));
    }

    public void PushClip(float x, float y, float w, float h)
    {
        // Rounds outwards so that partly covered pixels stay inside: x 1.5 with width 2 covers 1
        // to 4. A negative size counts as zero.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + MathF.Max(0f, w)), y1 = (int)MathF.Ceiling(y + MathF.Max(0f, h));
        if (_clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.x);
            y0 = Math.Max(y0, outer.y);
            x1 = Math.Min(x1, outer.x + outer.w);
            y1 = Math.Min(y1, outer.y + outer.h);
        }
        // A clip that lies wholly outside its outer one gets size zero rather than a negative
        // size, and so hides everything.
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        Raylib.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            Log.Warning("screen overlay: PopClip without a PushClip; ignored");
            return;
        }
        _clips.Pop();
        // raylib keeps one scissor rectangle and no stack, so the outer clip has to be set again.
        if (_clips.TryPeek(out var c)) Raylib.BeginScissorMode(c.x, c.y, c.w, c.h);
        else Raylib.EndScissorMode();
    }
}
