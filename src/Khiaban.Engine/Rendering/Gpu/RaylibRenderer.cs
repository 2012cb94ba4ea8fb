/*
 * Draws one frame per Render call, in a fixed order between BeginDrawing and EndDrawing, with a
 * finally block that closes the frame when a step throws. Draw3D loads the matrices and GL state,
 * and DrawItems walks a sorted list under them, changing state only where the material changes.
 * Both hand the state back as they found it, because the 2-D steps that follow rely on raylib's
 * defaults. raylib queues immediate vertices in a batch, so code here flushes it before altering
 * state, reading pixels or timing a phase. The timing fields carry marks from one phase, and one
 * frame, to the next.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine.Platform;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Puts a device's frame on the window with raylib: the views of cameras that draw into textures (a
/// minimap), then the 3-D pass through the frame's camera (meshes,
/// then blended meshes, particles, skid marks, debug lines), the post-processing chain, the 2-D
/// overlays (the UI) and the debug overlay, then a screenshot when one was asked for. Every GPU call
/// of the engine is made from here. The camera's matrices are the engine's own, which already show
/// +X on the right; the game's fronts then wind clockwise on screen, so the renderer culls the
/// faces GL calls front.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderBackend
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    internal WindowHost? host;
    private readonly RaylibPainter _painter;
    private readonly HashSet<(Action<IPainter2D>, string)> _overlayFailures = new();
    /// <summary>
    /// Timestamp of the previous Render call. Zero means there was none, so the first frame leaves
    /// frameMs alone.
    /// </summary>
    private long _lastFrameStart;
    private int _frameNumber;
    private bool _disposed;

    public RaylibRenderer()
    {
        _painter = new RaylibPainter(this);
    }

    public void BeginFrame(RenderWorld world) => host?.BeforeDraw();

    public void Render(RenderWorld world, FrameList? frame)
    {
        long start = Stopwatch.GetTimestamp();
        // Measured from start to start, so it also covers presenting and the work done outside
        // Render.
        if (_lastFrameStart != 0) world.stats.frameMs = Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalMilliseconds;
        _lastFrameStart = start;
        _frameNumber++;
        _phases = world.measurePhases;
        _phaseStart = start;

        int w = world.screenWidth, h = world.screenHeight;
        var effects = world.effects;
        var quality = world.device.quality.rendering;
        float scale = Math.Clamp(quality.renderScale, 0.25f, 1f);
        // A 1280×720 window at scale 0.5 gives 640×360; a scale of 0.1 is first raised to 0.25 and
        // gives 320×180. The lower bound of 1 keeps a texture size valid when the window reports
        // zero.
        int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
        // a smaller picture, or any effect, goes through a texture; otherwise straight to the window
        bool post = (effects.any && !effects.inSurfaces || sw != w || sh != h) && EnsureTargets(sw, sh, quality);
        // The two ways of grading exclude each other, or colours would be graded twice. With
        // inSurfaces set, a render scale below 1 still goes through the texture, and then the
        // surfaces stay ungraded.
        _surfaceGrading = effects.inSurfaces && !post;
        if (effects.any) _grade = GradeValues.Of(effects, w, h);

        Raylib.BeginDrawing();
        bool inTexture = false;
        try
        {
            // Comes before the scene texture is bound: raylib's texture modes do not nest, and
            // ending one returns to the window's framebuffer.
            DrawTextureViews(world);
            Phase(ref world.stats.textureViewsMs);
            if (post)
            {
                Raylib.BeginTextureMode(_scene);
                inTexture = true;
            }
            // Clears whichever target is bound, the scene texture or the window. A null frame
            // still clears, to dark grey, and the overlays are drawn on it.
            Raylib.ClearBackground(ToRaylib(frame?.background ?? new Color(0.1f, 0.1f, 0.12f, 1f)));
            if (frame is not null) Draw3D(world, frame);
            // Read before Phase waits for the GPU, so it holds only the CPU side. When phases are
            // not measured the mark never moves, and this counts from the start of Render.
            world.stats.sceneSubmitMs = Since(_phaseStart);
            Phase(ref world.stats.sceneMs);
            if (post)
            {
                Raylib.EndTextureMode();
                // Cleared at once so that the finally block does not end the texture mode a second
                // time if a later step throws.
                inTexture = false;
                DrawPost(world, w, h, quality);
            }
            Phase(ref world.stats.postMs);

            _painter.Begin(w, h);
            // Loops over a copy, so an overlay may add or remove overlays while it is being drawn.
            foreach (var overlay in world.overlays.ToArray())
            {
                try { overlay(_painter); }
                catch (Exception e)
                {
                    // Once per overlay and message: a broken overlay would otherwise fill the log every frame.
                    if (_overlayFailures.Add((overlay, e.Message)))
                        Log.Error($"a screen overlay failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
            var debug = DebugOverlay.Of(world.device);
            if (debug.visible) DrawDebugOverlay(debug);
            _painter.End();
            world.stats.overlaySubmitMs = Since(_phaseStart);
            Phase(ref world.stats.overlayMs);

            // Must stay after the overlays and before EndDrawing, which swaps the buffers: the
            // picture is read from the frame just drawn.
            if (world.TakeScreenshotRequest() is { } path) WriteScreenshot(path);
            SweepCaches();
        }
        finally
        {
            // Whatever failed, the frame is closed so the next one starts from a clean state.
            if (inTexture) Raylib.EndTextureMode();
            world.stats.meshUploads = _uploads;
            world.stats.uploadedVertices = _uploadedVertices;
            _uploads = _uploadedVertices = 0;
            // Splits the time here because EndDrawing swaps buffers and may wait for the display
            // or a frame-rate limit; that wait belongs in presentMs, not renderMs.
            long beforePresent = Stopwatch.GetTimestamp();
            world.stats.renderMs = Stopwatch.GetElapsedTime(start, beforePresent).TotalMilliseconds;
            Raylib.EndDrawing();
            world.stats.presentMs = Stopwatch.GetElapsedTime(beforePresent).TotalMilliseconds;
        }
    }

    private static double Since(long mark) => Stopwatch.GetElapsedTime(mark).TotalMilliseconds;

    /// <summary>
    /// Blocks until the GPU has finished its commands. The library name is a Linux one; where it
    /// cannot be loaded, Phase catches the failure, warns once and goes on without the wait.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    private bool _phases, _finishMissing;
    private long _phaseStart;

    /// <summary>With <see cref="RenderWorld.measurePhases"/>, waits for the GPU to finish what it was given and adds the
    /// time since the last mark to <paramref name="slot"/>, so each phase is timed with its GPU work.</summary>
    private void Phase(ref double slot)
    {
        if (!_phases) return;
        // Sends queued vertices now, otherwise their cost would land in a later phase.
        Rlgl.DrawRenderBatchActive();
        if (!_finishMissing)
        {
            try { glFinish(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _finishMissing = true;
                Log.Warning($"phase times without GPU sync: {e.Message}");
            }
        }
        long now = Stopwatch.GetTimestamp();
        // Assigned rather than accumulated, so a slot holds this frame's value only.
        slot = Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _phaseStart = now;
    }

    private void Draw3D(RenderWorld world, FrameList frame)
    {
        // Anything still queued must be drawn with the old matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = frame.projection;
        // System.Numerics stores row-vector matrices row by row, which is the same memory order as
        // GL's column-major layout, so no transpose is needed here.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = frame.view;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        BeginSceneUniforms(world, frame);
        DrawItems(world, frame.opaque, blended: false);
        if (_gradeThisView) DrawGradedSky(frame);
        // Blended surfaces, skid marks and particles are still tested against the opaque depth but
        // do not write their own, so they cannot hide one another. Writing must be back on before
        // the next clear, since GL's depth clear obeys the mask.
        Rlgl.DisableDepthMask();
        DrawItems(world, frame.blended, blended: true);
        DrawSkidmarks(world);
        DrawParticles(world, frame);
        Rlgl.EnableDepthMask();
        DrawDebugLines(world);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D(); // pops the projection, resets the model-view, depth test off
    }

    private void DrawItems(RenderWorld world, List<DrawItem> items, bool blended)
    {
        // These locals mirror the GL state on entry (culling on, no blend mode) and must match
        // what Draw3D has set, because later changes are made only on a difference.
        Material? current = null;
        GpuShader? shader = null;
        MaterialBlend blend = MaterialBlend.Opaque;
        bool culling = true;
        foreach (var item in items)
        {
            var gpuMesh = MeshFor(item.mesh);
            if (gpuMesh is null) continue;
            if (!ReferenceEquals(item.material, current))
            {
                current = item.material;
                shader = ShaderFor(current.shader, current);
                ApplyMaterial(shader, current);
                // An opaque material in the blended list changes nothing while no blend mode is
                // active; after an additive one it switches to alpha blending.
                if (blended && current.blend != blend)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginBlendMode(current.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    blend = current.blend;
                }
                bool wantCulling = !current.doubleSided;
                if (wantCulling != culling)
                {
                    if (wantCulling) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    culling = wantCulling;
                }
            }
            // DrawMesh takes raylib's matrix struct, whose fields are laid out in the transposed
            // order, unlike the float pointer used for the view and projection.
            var model = Matrix4x4.Transpose(item.model);
            // A sub-mesh index past the end uses the last one: index 3 on a mesh with two gives 1.
            // Each piece counts as its own draw call.
            foreach (var piece in gpuMesh.pieces[Math.Min(item.subMesh, gpuMesh.pieces.Length - 1)])
            {
                Raylib.DrawMesh(piece, shader!.material, model);
                world.stats.drawCalls++;
            }
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
        if (blended && blend != MaterialBlend.Opaque) Raylib.EndBlendMode();
    }

    private void DrawDebugOverlay(DebugOverlay overlay)
    {
        var lines = overlay.Lines();
        const int size = 18, pad = 8, lineHeight = 22;
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, Raylib.MeasureText(l, size));
        // Three lines give a box 3 × 22 + 16 = 82 pixels high, from y 8 to 90, with text starting
        // at 16, 38 and 60.
        _painter.FillRect(pad, pad, width + pad * 2, lines.Count * lineHeight + pad * 2, new Color(0f, 0f, 0f, 0.6f));
        for (int i = 0; i < lines.Count; i++)
            _painter.DrawDebugText(lines[i], pad * 2, pad * 2 + i * lineHeight, size, new Color(0.75f, 1f, 0.75f, 1f));
    }

    private static void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: cannot make the folder for {path}: {e.Message}");
            return;
        }
        // Overlay shapes may still be queued; without this flush they would be missing from the
        // image.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        int iw = image.Width, ih = image.Height;
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot written: {path} ({iw}×{ih})");
        else Log.Error($"screenshot: {path} could not be written");
    }

    internal static RColor ToRaylib(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// NaN is tested first because Clamp lets it through. Out-of-range values saturate: 1.5 gives
    /// 255, and 0.5 gives 127.5, rounded to 128.
    /// </summary>
    internal static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UnloadTargets();
        UnloadCameraTargets();
        UnloadMeshes();
        UnloadTextures();
        UnloadShaders();
    }
}
