using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;

namespace Khiaban.Engine.UI;

/// <summary>
/// The UI of a device turned into screen-space quads and triangles, in draw order, without touching
/// the GPU: <see cref="Build"/> walks the canvases (running their layouts) and has every visible
/// graphic add its shapes. Text comes from the list's own <see cref="atlas"/>. The raylib drawer
/// replays it after the 3-D pass; tests read it to check what would be drawn, and where.
/// </summary>
public sealed class UiDrawList
{
    private Vertex2D[] _vertices = new Vertex2D[4096];
    private readonly List<UiDrawCommand> _commands = new();
    private GameObject? _source;
    private bool _clipped;
    private Rect _clip;

    public UiDrawList(GlyphAtlas? atlas = null) => this.atlas = atlas ?? new GlyphAtlas();

    public GlyphAtlas atlas { get; }

    public int vertexCount { get; private set; }

    public ReadOnlySpan<Vertex2D> vertices => _vertices.AsSpan(0, vertexCount);

    public IReadOnlyList<UiDrawCommand> commands => _commands;

    /// <summary>Pixels per reference pixel of the canvas being drawn (for crisp text).</summary>
    internal float canvasScale;

    public void Clear()
    {
        vertexCount = 0;
        _commands.Clear();
    }

    /// <summary>Rebuilds the list from the device's canvases at the given screen size.</summary>
    public void Build(Device device, int screenWidth, int screenHeight)
    {
        var system = UiSystem.For(device);
        if (screenWidth > 0 && screenHeight > 0 && (screenWidth != system.screenWidth || screenHeight != system.screenHeight))
            system.SetScreenSize(screenWidth, screenHeight);
        Build(system);
    }

    /// <summary>What a command samples, as the painter takes it (null: plain colour never happens;
    /// solid colours sample the white square of atlas page 0).</summary>
    public ITexture TextureOf(UiTexture texture) =>
        texture.image ?? (ITexture?)texture.sprite ?? atlas.GetPage(Math.Clamp(texture.atlasPage, 0, atlas.pageCount - 1));

    public void Build(UiSystem system)
    {
        Clear();
        var nodes = system.Walk();
        foreach (var node in nodes)
        {
            var comps = node.gameObject.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic g || !g.isActiveAndEnabled) continue;
                _source = node.gameObject;
                _clipped = node.clipped;
                _clip = node.clip;
                canvasScale = node.canvas.scaleFactor;
                try { g.Populate(this, node.rect, node.toScreen); }
                catch (Exception e)
                {
                    Log.Error($"ui: drawing {g.GetType().Name} on '{node.gameObject.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        _source = null;
        _clipped = false;
    }

    /// <summary>The commands that the given object's graphics began (tests).</summary>
    public IEnumerable<UiDrawCommand> CommandsOf(GameObject go) => _commands.Where(c => c.source == go);

    private Span<Vertex2D> Reserve(UiPrimitive primitive, UiTexture texture, int count)
    {
        if (vertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, vertexCount + count));
        int n = _commands.Count;
        if (n > 0 && _commands[n - 1].primitive == primitive && _commands[n - 1].texture == texture && _commands[n - 1].source == _source
            && _commands[n - 1].clipped == _clipped && (!_clipped || _commands[n - 1].clip == _clip))
        {
            var last = _commands[n - 1];
            last.vertexCount += count;
            _commands[n - 1] = last;
        }
        else
        {
            _commands.Add(new UiDrawCommand { primitive = primitive, texture = texture, firstVertex = vertexCount, vertexCount = count, source = _source, clipped = _clipped, clip = _clip });
        }
        var span = _vertices.AsSpan(vertexCount, count);
        vertexCount += count;
        return span;
    }

    internal static Vertex2D Vertex(Vector2 p, float u, float v, Color c) => new(p, new Vector2(u, v), c);

    /// <summary>A quad: corners in order top-left, bottom-left, bottom-right, top-right as seen on screen.</summary>
    internal void AddQuad(UiTexture texture, in Vertex2D a, in Vertex2D b, in Vertex2D c, in Vertex2D d)
    {
        var s = Reserve(UiPrimitive.Quads, texture, 4);
        s[0] = a; s[1] = b; s[2] = c; s[3] = d;
    }

    /// <summary>A triangle, stored as a quad whose last corner repeats the third, so the whole UI is
    /// one kind of primitive and runs on in one batch.</summary>
    internal void AddTriangle(UiTexture texture, in Vertex2D a, in Vertex2D b, in Vertex2D c)
    {
        var s = Reserve(UiPrimitive.Quads, texture, 4);
        s[0] = a; s[1] = b; s[2] = c; s[3] = c;
    }

    /// <summary>The middle of the atlas's white square, for solid colour.</summary>
    internal Vector2 whiteUv
    {
        get
        {
            var w = atlas.white;
            float inv = 1f / atlas.pageSize;
            return new Vector2((w.x + w.width * 0.5f) * inv, (w.y + w.height * 0.5f) * inv);
        }
    }

    /// <summary>A rectangle of the element's space, filled with one colour or a sprite (uv from the rectangle's corners).</summary>
    internal void AddRect(Rect r, in Matrix3x2 m, Color color, Sprite? sprite, Rect uv)
    {
        var tl = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var bl = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var br = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        if (sprite is null)
        {
            var w = whiteUv;
            AddQuad(UiTexture.Atlas(0), Vertex(tl, w.X, w.Y, color), Vertex(bl, w.X, w.Y, color), Vertex(br, w.X, w.Y, color), Vertex(tr, w.X, w.Y, color));
        }
        else
        {
            AddQuad(UiTexture.Of(sprite), Vertex(tl, uv.xMin, uv.yMin, color), Vertex(bl, uv.xMin, uv.yMax, color),
                Vertex(br, uv.xMax, uv.yMax, color), Vertex(tr, uv.xMax, uv.yMin, color));
        }
    }

    /// <summary>A rectangle of the element's space showing part of a texture (uv: u right, v down the picture).</summary>
    internal void AddTexturedRect(Rect r, in Matrix3x2 m, Color color, UiTexture texture, Rect uv)
    {
        var tl = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var bl = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var br = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        AddQuad(texture, Vertex(tl, uv.xMin, uv.yMin, color), Vertex(bl, uv.xMin, uv.yMax, color),
            Vertex(br, uv.xMax, uv.yMax, color), Vertex(tr, uv.xMax, uv.yMin, color));
    }

    /// <summary>A rectangle with a colour at each corner (gradients): top-left, bottom-left, bottom-right, top-right.</summary>
    internal void AddGradientRect(Rect r, in Matrix3x2 m, Color tl, Color bl, Color br, Color tr)
    {
        var w = whiteUv;
        AddQuad(UiTexture.Atlas(0),
            Vertex(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), w.X, w.Y, tl),
            Vertex(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), w.X, w.Y, bl),
            Vertex(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), w.X, w.Y, br),
            Vertex(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), w.X, w.Y, tr));
    }
}
