using System.Runtime.CompilerServices;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>
/// Puts a device's UI on screen through the renderer's 2-D painter, over the finished 3-D picture:
/// the first canvas of a device registers <see cref="Draw"/> as one of the device's screen
/// overlays, so nothing else needs wiring. Each frame it builds the device's draw list (layout,
/// shaping, the glyph atlas: all CPU work) and hands its runs of quads and triangles to the painter
/// with their textures and clip rectangles (a <see cref="RectMask"/>'s descendants; atlas pages and sprites, which the renderer uploads when their version
/// moves). The UI itself makes no GPU call.
/// </summary>
public static class UiDrawer
{
    private sealed class State
    {
        public readonly UiDrawList list = new(new Typography.GlyphAtlas(1024, 4));
        public bool attached;
    }

    private static readonly ConditionalWeakTable<Device, State> States = new();

    private static State For(Device device) => States.GetValue(device, _ => new State());

    /// <summary>The device's draw list as last drawn (the debug overlay and tests read it).</summary>
    public static UiDrawList DrawListOf(Device device) => For(device).list;

    /// <summary>Adds the device's UI to its screen overlays (once; canvases call it when they come alive).</summary>
    public static void Attach(Device device)
    {
        var state = For(device);
        if (state.attached) return;
        state.attached = true;
        RenderWorld.Of(device).overlays.Add(painter => Draw(painter, device));
    }

    /// <summary>Draws the device's canvases with the painter, at the painter's size.</summary>
    public static void Draw(IPainter2D painter, Device device)
    {
        var list = For(device).list;
        list.Build(device, painter.width, painter.height);
        var vertices = list.vertices;
        bool clipping = false;
        Rect clip = default;
        foreach (var cmd in list.commands)
        {
            if (clipping && (!cmd.clipped || cmd.clip != clip))
            {
                painter.PopClip();
                clipping = false;
            }
            if (cmd.clipped && !clipping)
            {
                painter.PushClip(cmd.clip.x, cmd.clip.y, cmd.clip.width, cmd.clip.height);
                clipping = true;
                clip = cmd.clip;
            }
            var run = vertices.Slice(cmd.firstVertex, cmd.vertexCount);
            var texture = list.TextureOf(cmd.texture);
            if (cmd.primitive == UiPrimitive.Quads) painter.DrawQuads(texture, run);
            else painter.DrawTriangles(texture, run);
        }
        if (clipping) painter.PopClip();
    }
}
