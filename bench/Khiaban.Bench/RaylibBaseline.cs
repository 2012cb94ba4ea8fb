/*
 * Plays a recorded list of city frames through plain raylib and times each one, as a measure of
 * what the triangles and effects cost on their own. Run is the entry: Record rides the route with
 * no window open and returns the frames, and that list is all that passes on to Draw. Draw uploads
 * the meshes, then goes through the list twice, using View3D for the minimap and the screen, and
 * Pass and Full for the effects. Shader uniforms and raylib's matrix, blend and cull state outlive
 * each call, so every step must set or put back what the next one relies on.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Raylib_cs;
using EMesh = Khiaban.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Khiaban.Bench;

/// <summary>
/// The bare raylib program the city frame is held against: it first rides the benchmark's route without a window
/// at the default level and writes down every frame's draws (the screen's and the minimap's meshes with their
/// matrices and colours, the camera, the fog and the effects' values), then opens a plain raylib window and draws
/// exactly those triangles with a small lit, fogged shader and the same effects at the same sizes (the picture at
/// the level's render scale, bloom's bright pass and blur rounds, one final pass with grading, vignette and lens
/// distortion; or, when the game's surfaces grade themselves, the same grading in its surface shader and a sky quad),
/// the minimap into its texture and onto the screen, with no engine in between. It draws no HUD.
/// </summary>
public static unsafe class RaylibBaseline
{
    /// <summary>
    /// One mesh draw. The matrix and colour are values of the recorded moment, but the mesh's
    /// vertices are read only later, in Upload. All blended items must come after the opaque ones
    /// in a View, since View3D switches to blending once and does not switch back between items.
    /// </summary>
    private readonly record struct Item(EMesh mesh, int subMesh, Matrix4x4 model, Vector4 color, bool blended);

    private sealed class View
    {
        /// <summary>
        /// Kept in the engine's System.Numerics layout, with the translation in the fourth row;
        /// View3D explains which calls take that as it is and which need it transposed.
        /// </summary>
        public Matrix4x4 view, projection;
        public Vector3 camera;
        /// <summary>
        /// fog is (on, unused, start, end) and fade is (start, end, 0, 0), both in world units from
        /// the camera. A fog x of 0 or a fade end of 0 turns that step off in the surface shader.
        /// </summary>
        public Vector4 fog, fade;
        public Vector3 fogColor, background;
        public Item[] items = Array.Empty<Item>();
    }

    /// <summary>
    /// Everything Draw needs for one frame. A null map means no texture frame was recorded: the
    /// minimap's texture is then not redrawn, and whatever it last held is put on the screen.
    /// </summary>
    private sealed class Frame
    {
        public View screen = null!;
        public View? map;
        /// <summary>
        /// Already turned into shader values by Record. In grade and vignette W is 1 when the
        /// effect is present, and the zero a new Frame starts with means off; lens has no such flag
        /// and is off when X is 0.
        /// </summary>
        public Vector4 lens, grade, vignette;
        public Vector2 bloom; // threshold, intensity (0: none)
        public bool inSurfaces; // grading and vignette done by the surfaces (and the sky), as the game does then
    }

    /// <summary>
    /// Blocks until the GPU has carried out every command given so far. Without it the phase times
    /// would show only how long the commands took to queue.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>
    /// Records first and opens the window after, because the ride runs on a device without one. The
    /// result becomes the process's exit code: 0 when the frames were drawn and 3 when no window
    /// could be opened.
    /// </summary>
    public static int Run()
    {
        int level = WindowBench.DefaultLevel;
        var quality = RenderQuality.ForLevel(level);
        var frames = Record(level);
        // Raylib logs to standard output, where the results are printed too, so its information
        // lines are silenced.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var held = Engine.Platform.DisplayGuard.Hold(); // as the game's window does: Xvfb must not start afresh under it
        Raylib.InitWindow(1280, 720, "bare raylib baseline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window: the window could not be opened");
            return 3;
        }
        // The window is closed even when drawing throws, and the display hold is let go only after
        // that.
        try { return Draw(frames, quality); }
        finally
        {
            Raylib.CloseWindow();
            Engine.Platform.DisplayGuard.Release(held);
        }
    }

    /// <summary>
    /// Rides with a fixed time step and the forward axis held, and keeps the frames after the
    /// warm-up. Later drawing therefore depends on nothing in the engine's simulation.
    /// </summary>
    private static List<Frame> Record(int level)
    {
        var device = BenchRide.Make("baseline", out var dir);
        try
        {
            device.quality.level = level;
            var world = RenderWorld.Of(device);
            // A device without a window builds no draw lists unless asked to, and there would be
            // nothing to copy.
            world.drawListsWithoutWindow = true;
            device.input.SetAxisOverride("Vertical", 1f);
            var frames = new List<Frame>();
            for (int i = 0; i < WindowBench.Warmup + WindowBench.Frames; i++)
            {
                device.Tick(WindowBench.Dt);
                // The warm-up ticks still advance the ride; they are only not recorded. A tick
                // that left no frame is skipped too, so the list may be shorter than
                // WindowBench.Frames.
                if (i < WindowBench.Warmup || world.lastFrame is not { } f) continue;
                var fx = world.effects;
                var frame = new Frame { screen = Copy(world, f) };
                // With several texture frames the last one wins, as a Frame has room for a single
                // map.
                foreach (var t in world.textureFrames) frame.map = Copy(world, t);
                if (fx.bloom is { } b) frame.bloom = new Vector2(b.threshold.safe, b.intensity.safe);
                // An intensity of 15 becomes 15 * 0.01 * 0.6 = 0.09, the factor by which the final
                // shader pushes its sampling point outwards.
                if (fx.lens is { } l) frame.lens = new Vector4(l.intensity.safe * 0.01f * 0.6f, l.intensityX.safe, l.intensityY.safe, l.scale.safe);
                // Exposure is in stops and the other two in percent: exposure 1, saturation 20 and
                // contrast -10 give (2, 1.2, 0.9, 1).
                if (fx.grading is { } g)
                    frame.grade = new Vector4(MathF.Pow(2f, g.postExposure.safe), 1f + g.saturation.safe / 100f, 1f + g.contrast.safe / 100f, 1f);
                // The third value is the power that shapes the vignette: roundness 1 gives 1, a
                // plain round falloff, and roundness 0 gives 6, which is closer to the frame's
                // rectangle. An intensity of 0.4 becomes 1.2 and a smoothness of 0.2 becomes 1.
                if (fx.vignette is { } v) frame.vignette = new Vector4(v.intensity.safe * 3f, v.smoothness.safe * 5f, (1f - v.roundness.safe) * 6f + v.roundness.safe, 1f);
                frame.inSurfaces = fx.inSurfaces;
                frames.Add(frame);
            }
            return frames;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Flattens the opaque list and then the blended one into a single array, keeping the order
    /// inside each. View3D depends on this order for the sky and for blending.
    /// </summary>
    private static View Copy(RenderWorld world, FrameList f)
    {
        var env = world.environment;
        var items = new List<Item>();
        foreach (var list in new[] { f.opaque, f.blended })
            foreach (var d in list)
            {
                var c = d.material.color;
                items.Add(new Item(d.mesh, d.subMesh, d.model, new Vector4(c.r, c.g, c.b, c.a), list == f.blended));
            }
        return new View
        {
            view = f.view, projection = f.projection, camera = f.cameraPosition,
            fog = env.fog ? new Vector4(1f, 0f, f.fogStart, f.fogEnd) : Vector4.Zero,
            fade = new Vector4(f.fadeStart, f.fadeEnd, 0f, 0f),
            fogColor = new Vector3(env.fogColor.r, env.fogColor.g, env.fogColor.b),
            background = new Vector3(f.background.r, f.background.g, f.background.b),
            items = items.ToArray(),
        };
    }

    private static int Draw(List<Frame> frames, RenderQuality quality)
    {
        var surface = Raylib.LoadShaderFromMemory(SurfaceVertex, SurfaceFragment);
        var bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        var blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
        var final = Raylib.LoadShaderFromMemory(null, FinalFragment);
        var sky = Raylib.LoadShaderFromMemory(null, SkyFragment);
        var material = Raylib.LoadMaterialDefault();
        // The material gets a copy of the shader struct, but Locs is a pointer that both copies
        // share, so the slot written next also reaches DrawMesh, which sends the model matrix
        // through it.
        material.Shader = surface;
        surface.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(surface, "matModel");
        int colorLoc = Raylib.GetShaderLocation(surface, "_Color");

        // Keyed by mesh and submesh, so a mesh drawn in many frames is uploaded once. All uploads
        // happen here, before any frame is timed.
        var meshes = new Dictionary<(EMesh, int), RMesh[]>();
        foreach (var f in frames)
            foreach (var v in f.map is null ? new[] { f.screen } : new[] { f.screen, f.map })
                foreach (var it in v.items)
                    if (!meshes.ContainsKey((it.mesh, it.subMesh))) meshes[(it.mesh, it.subMesh)] = Upload(it.mesh, it.subMesh);

        // Must match the window size in Run and the 1280 by 720 written in Sky, since the shaders
        // divide pixel positions by it.
        int w = 1280, h = 720;
        float scale = Math.Clamp(quality.renderScale, 0.25f, 1f);
        // At a render scale of 0.75 the scene is 960 by 540, and with a bloom divisor of 4 the two
        // bloom textures are 240 by 135.
        int sw = (int)MathF.Round(w * scale), sh = (int)MathF.Round(h * scale);
        int div = Math.Clamp(quality.bloomDivisor, 1, 16);
        var scene = Raylib.LoadRenderTexture(sw, sh);
        var bloomA = Raylib.LoadRenderTexture(sw / div, sh / div);
        var bloomB = Raylib.LoadRenderTexture(sw / div, sh / div);
        var map = Raylib.LoadRenderTexture(256, 256);
        // Bilinear filtering smooths the enlarged scene, and the blur needs it as well: its
        // sampling points lie between texels.
        foreach (var t in new[] { scene, bloomA, bloomB, map }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);

        var samples = new FrameSamples();
        var phase = new double[6];
        var sceneSubmit = new List<double>();
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < frames.Count; i++)
            {
                var f = frames[i];
                long t0 = Stopwatch.GetTimestamp(), mark = t0;
                // Closes phase p: everything since the last mark is flushed, waited for and timed,
                // and the next phase starts at that moment. Phases 1 to 4 are the minimap, the 3-D
                // scene, the effects and the minimap on the screen; the swap is timed apart as 5.
                void Mark(int p)
                {
                    // Taken before the flush and the wait, so it holds only the processor's time
                    // for giving out the scene's draws.
                    if (p == 2) sceneSubmit.Add(Stopwatch.GetElapsedTime(mark).TotalMilliseconds);
                    // Raylib gathers quads in a batch of its own; glFinish could not wait for
                    // those not yet sent to GL.
                    Rlgl.DrawRenderBatchActive();
                    glFinish();
                    long now = Stopwatch.GetTimestamp();
                    phase[p] = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
                    mark = now;
                }

                Raylib.BeginDrawing();
                int tris = 0, mapTris = 0, calls = 0;
                if (f.map is { } m)
                {
                    Raylib.BeginTextureMode(map);
                    // A z of 0 turns grading off in the surface shader. The uniform keeps its
                    // value between draws, so without this the minimap would be graded like the
                    // last screen frame.
                    Set(surface, "_Screen", Vector3.Zero);
                    mapTris = View3D(m, surface, material, colorLoc, meshes, ref calls, null, f);
                    Raylib.EndTextureMode();
                }
                Mark(1);
                // The scene goes through a texture when any effect is on or the render scale is
                // below 1, as the final pass also does the enlarging. When the surfaces grade
                // themselves it is drawn straight to the window at full size.
                bool post = !f.inSurfaces && (f.bloom.Y > 0f || f.grade.W > 0f || f.vignette.W > 0f || f.lens.X != 0f || sw != w);
                if (post) Raylib.BeginTextureMode(scene);
                // Grading happens once: here in the surfaces when z is 1, otherwise in the final
                // pass.
                Set(surface, "_Screen", new Vector3(w, h, f.inSurfaces ? 1f : 0f));
                if (f.inSurfaces) Grade(surface, f, w, h);
                tris = View3D(f.screen, surface, material, colorLoc, meshes, ref calls, f.inSurfaces ? sky : null, f);
                if (post) Raylib.EndTextureMode();
                Mark(2);
                if (post)
                {
                    bool bloom = f.bloom.Y > 0f && quality.bloom;
                    if (bloom)
                    {
                        // The bright parts go from the scene into bloomA, are blurred sideways
                        // into bloomB and then up and down back into bloomA. A texture can't be
                        // read while it is drawn to, hence the two, and the final pass must read
                        // bloomA.
                        Pass(scene, bloomA, bright, "_Threshold", new Vector2(f.bloom.X, f.bloom.X * 0.5f + 1e-4f));
                        Pass(bloomA, bloomB, blur, "_Step", new Vector2(1f / bloomA.Texture.Width, 0f));
                        Pass(bloomB, bloomA, blur, "_Step", new Vector2(0f, 1f / bloomA.Texture.Height));
                        calls += 3;
                    }
                    Raylib.BeginShaderMode(final);
                    // Without lens distortion the scale is still set to 1, so the vector never
                    // carries a scale of 0.
                    Set(final, "_Lens", f.lens.X == 0f ? new Vector4(0, 0, 0, 1) : f.lens);
                    Set(final, "_Grade", f.grade);
                    Set(final, "_Vignette", f.vignette);
                    Set(final, "_Bloom", new Vector4(bloom ? f.bloom.Y : 0f, bloom ? 1f : 0f, 0f, 0f));
                    float aspect = w / (float)h;
                    Raylib.SetShaderValue(final, Raylib.GetShaderLocation(final, "_Aspect"), &aspect, ShaderUniformDataType.Float);
                    // Has to come after BeginShaderMode: raylib binds extra textures for the batch
                    // being built and forgets them once it is drawn, so it is set again for each
                    // frame.
                    Raylib.SetShaderValueTexture(final, Raylib.GetShaderLocation(final, "_BloomTex"), bloomA.Texture);
                    Full(scene, w, h);
                    Raylib.EndShaderMode();
                    calls++;
                }
                Mark(3);
                // the minimap's picture where the HUD shows it
                Raylib.DrawTexturePro(map.Texture, new Rectangle(0, 0, 256, -256), new Rectangle(w - 226, 27, 206, 206), Vector2.Zero, 0f, Raylib_cs.Color.White);
                Mark(4);
                long beforeSwap = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                phase[5] = Stopwatch.GetElapsedTime(beforeSwap).TotalMilliseconds;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (round == 0) continue; // the first round uploads and settles
                samples.Add(ms, tris, mapTris, calls, 0, phase[1], phase[2], phase[3], phase[4], phase[5]);
            }
        Console.WriteLine(samples.Result().Format());
        // The median: the middle element of the sorted times.
        Console.WriteLine(WindowBench.F($"detail: 3-D handed over after {sceneSubmit.OrderBy(x => x).ElementAt(sceneSubmit.Count / 2):F2} ms (before its wait for the GPU)"));
        return 0;
    }

    /// <summary>
    /// Uniforms belong to one shader program, so the surface and sky shaders each need their own
    /// call although they share the grading code.
    /// </summary>
    private static void Grade(Raylib_cs.Shader s, Frame f, int w, int h)
    {
        Set(s, "_Grade", f.grade);
        Set(s, "_Vignette", f.vignette);
        float aspect = w / (float)h;
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "_Aspect"), &aspect, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws one recorded view into the current target and returns its triangle count, adding its
    /// mesh draws to calls. It does BeginMode3D's work by hand, because the recorded matrices are
    /// used instead of a raylib camera. A null sky leaves the cleared background as it is.
    /// </summary>
    private static int View3D(View v, Raylib_cs.Shader shader, Raylib_cs.Material material, int colorLoc,
        Dictionary<(EMesh, int), RMesh[]> meshes, ref int calls, Raylib_cs.Shader? sky, Frame f)
    {
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(v.background.X * 255), (byte)(v.background.Y * 255), (byte)(v.background.Z * 255), (byte)255));
        // Quads still waiting in the batch would otherwise be drawn with the matrices set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = v.projection;
        // Rlgl reads the sixteen floats column by column, and the row-vector layout of
        // System.Numerics is the same in memory, so no transpose is needed here or for the view.
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var vw = v.view;
        Rlgl.MultMatrixf((float*)&vw);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // 0 culls the faces GL calls front, so the triangles that remain are its back faces. The
        // surface shader matches this and leaves their normals unturned.
        Rlgl.SetCullFace(0);
        Set(shader, "_CameraPosition", v.camera);
        Set(shader, "_FogParams", v.fog);
        Set(shader, "_Fade", v.fade);
        Set(shader, "_FogColor", v.fogColor);
        Set(shader, "_FadeColor", v.background);
        int tris = 0;
        bool blending = false;
        foreach (var it in v.items)
        {
            // The sky goes in after the opaque items and before the first blended one. Blended
            // items write no depth, so a sky drawn later would paint over them.
            if (it.blended && !blending && sky is { } s) Sky(s, v, f);
            if (it.blended && !blending)
            {
                Rlgl.DrawRenderBatchActive();
                // Blended surfaces are still hidden by opaque ones but do not hide each other;
                // they show in their recorded order.
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                blending = true;
            }
            var c = it.color;
            Raylib.SetShaderValue(shader, colorLoc, &c, ShaderUniformDataType.Vec4);
            // DrawMesh takes raylib's own matrix layout, with the translation in the last column,
            // unlike MultMatrixf above.
            var model = Matrix4x4.Transpose(it.model);
            foreach (var piece in meshes[(it.mesh, it.subMesh)])
            {
                Raylib.DrawMesh(piece, material, model);
                tris += piece.TriangleCount;
                calls++;
            }
        }
        if (blending)
        {
            Raylib.EndBlendMode();
            // A depth clear obeys this mask as well, so left off it would keep the next view's
            // clear from resetting the depth.
            Rlgl.EnableDepthMask();
        }
        else if (sky is { } s) Sky(s, v, f);
        Rlgl.DrawRenderBatchActive();
        // EndMode3D pops the projection pushed above and turns the depth test off, but it does not
        // restore the cull face, which the 2-D quads that follow rely on.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        return tris;
    }

    /// <summary>The graded, vignetted sky where nothing was drawn: one quad at the far plane.</summary>
    private static void Sky(Raylib_cs.Shader s, View v, Frame f)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // With culling off, the winding of the quad's corners does not matter.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(s);
        Set(s, "_SkyColor", v.background);
        Set(s, "_Screen", new Vector3(1280, 720, 1f));
        Grade(s, f, 1280, 720);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex3f(-1f, -1f, 0.99999f);
        Rlgl.Vertex3f(1f, -1f, 0.99999f);
        Rlgl.Vertex3f(1f, 1f, 0.99999f);
        Rlgl.Vertex3f(-1f, 1f, 0.99999f);
        Rlgl.End();
        // Sent while the sky shader and its matrices are still in place.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Turns one submesh into raylib meshes on the GPU. The result is an array because raylib's
    /// indices are 16 bits wide, so a large submesh has to be cut into pieces, each drawn by its
    /// own call.
    /// </summary>
    private static RMesh[] Upload(EMesh mesh, int subMesh)
    {
        var result = new List<RMesh>();
        var colors = mesh.colors;
        foreach (var piece in MeshSplitter.Split(mesh.GetTriangles(subMesh), MeshCombiner.MaxVertices))
        {
            // Both counts must be set before the Alloc calls, which size their buffers from them.
            var m = new RMesh { VertexCount = piece.vertices.Length, TriangleCount = piece.indices.Length / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            for (int i = 0; i < piece.vertices.Length; i++)
            {
                // A piece lists which of the mesh's vertices it uses, while its indices count
                // within that list. If vertices is {7, 9, 12}, index 2 means the mesh's vertex 12.
                int k = piece.vertices[i];
                var p = mesh.vertices[k];
                // A vertex beyond the end of the normals gets one pointing up, and one without a
                // colour gets white, which leaves the material's colour unchanged.
                var n = k < mesh.normals.Length ? mesh.normals[k] : Vector3.UnitY;
                var c = colors is not null && k < colors.Length ? colors[k] : Engine.Mathematics.Color.white;
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
                // Channels are cut to 0..1 first, since the cast to byte could not hold more;
                // fractions are dropped, so 0.5 becomes 127.
                m.Colors[i * 4] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255); m.Colors[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
                m.Colors[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255); m.Colors[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0f, 1f) * 255);
            }
            for (int i = 0; i < piece.indices.Length; i++) m.Indices[i] = (ushort)piece.indices[i];
            Raylib.UploadMesh(ref m, false);
            result.Add(m);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Draws source over the whole of target through a shader with one Vec2 uniform. The two must
    /// be different textures, and the source is scaled to fit the target.
    /// </summary>
    private static void Pass(RenderTexture2D source, RenderTexture2D target, Raylib_cs.Shader shader, string name, Vector2 value)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        Set(shader, name, value);
        Full(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The negative height turns the picture over, because GL keeps render textures with the bottom
    /// row first.
    /// </summary>
    private static void Full(RenderTexture2D source, int w, int h) =>
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);

    /// <summary>
    /// The location is looked up by name at each call. A name the shader does not have, or does not
    /// use, gives -1 and raylib then sets nothing.
    /// </summary>
    private static void Set(Raylib_cs.Shader s, string name, Vector2 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec2);

    private static void Set(Raylib_cs.Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);

    private static void Set(Raylib_cs.Shader s, string name, Vector4 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec4);

    private const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matModel) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lights with one fixed sun and a sky-to-ground ambient, then applies fog, the fade to the
    /// background and, if asked, grading, in that order. With fog from 100 to 300, a point 200 away
    /// keeps half its own colour. The shared grading text brings its own uniforms and is joined in
    /// after the #version line, which has to stay first.
    /// </summary>
    private const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 _Color;
        uniform vec3 _CameraPosition;
        uniform vec4 _FogParams;
        uniform vec4 _Fade;
        uniform vec3 _FogColor;
        uniform vec3 _FadeColor;
        uniform vec3 _Screen;
        """ + Grading + """
        void main()
        {
            vec4 albedo = fragColor * _Color;
            vec3 n = normalize(fragNormal);
            n = gl_FrontFacing ? -n : n;
            vec3 l = normalize(vec3(0.4, 0.8, -0.45));
            vec3 v = normalize(_CameraPosition - fragPosition);
            float ndl = max(dot(n, l), 0.0);
            float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 8.0) * 0.2 * ndl;
            vec3 c = albedo.rgb * (mix(vec3(0.3, 0.28, 0.25), vec3(0.5, 0.56, 0.66), n.y * 0.5 + 0.5) + vec3(1.0, 0.95, 0.86) * ndl) + vec3(0.04 * highlight);
            float d = length(fragPosition - _CameraPosition);
            if (_FogParams.x > 0.5) c = mix(_FogColor, c, clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-4), 0.0, 1.0));
            if (_Fade.y > 0.0) c = mix(c, _FadeColor, clamp((d - _Fade.x) / max(_Fade.y - _Fade.x, 1e-4), 0.0, 1.0));
            if (_Screen.z > 0.5) c = graded(c, gl_FragCoord.xy / _Screen.xy);
            finalColor = vec4(c, albedo.a);
        }
        """;

    /// <summary>Grading (exposure, saturation, contrast) and the vignette, for the final pass, the sky and the
    /// surfaces.</summary>
    private const string Grading = """
        uniform float _Aspect;
        uniform vec4 _Grade;
        uniform vec4 _Vignette;
        vec3 graded(vec3 c, vec2 uv)
        {
            if (_Grade.w > 0.5)
            {
                c *= _Grade.x;
                float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = (mix(vec3(luma), c, _Grade.y) - 0.5) * _Grade.z + 0.5;
            }
            if (_Vignette.w > 0.5)
            {
                vec2 d = abs(uv - 0.5) * _Vignette.x;
                d.x *= _Aspect;
                d = clamp(d, 0.0, 1.0);
                if (_Vignette.z != 1.0) d = pow(d, vec2(_Vignette.z));
                float f = clamp(1.0 - dot(d, d), 0.0, 1.0);
                if (_Vignette.y != 1.0) f = pow(f, _Vignette.y);
                c *= f;
            }
            return clamp(c, 0.0, 1.0);
        }
        """;

    private const string SkyFragment = """
        #version 330
        out vec4 finalColor;
        uniform vec3 _SkyColor;
        uniform vec3 _Screen;
        """ + Grading + """
        void main() { finalColor = vec4(graded(_SkyColor, gl_FragCoord.xy / _Screen.xy), 1.0); }
        """;

    /// <summary>
    /// Keeps the share of a pixel that its brightest channel has above the threshold, so the hue
    /// stays. With a threshold of 0.8, (1, 0.5, 0) becomes (0.2, 0.1, 0). The lower bound on the
    /// divisor covers black pixels.
    /// </summary>
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 _Threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float br = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * max(br - _Threshold.x, 0.0) / max(br, 1e-5), 1.0);
        }
        """;

    /// <summary>
    /// One direction of a Gaussian blur, chosen by _Step, which is one texel along x or y. Sampling
    /// between texels lets the filter blend two at a time, so five reads do the work of nine. The
    /// weights add up to about 1, which keeps the brightness.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 _Step;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + _Step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - _Step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + _Step * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - _Step * 3.230769).rgb * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Bends the sampling point, adds bloom from the same bent point and then grades. The vignette
    /// uses the unbent position, so it stays fixed to the screen. With _Lens (0.09, 1, 1, 1) at
    /// 16:9, a pixel at x 0.75 on the middle row reads from about 0.754.
    /// </summary>
    private const string FinalFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _BloomTex;
        uniform vec4 _Lens;
        uniform vec4 _Bloom;
        """ + Grading + """
        void main()
        {
            vec2 uv = fragTexCoord;
            if (_Lens.x != 0.0)
            {
                vec2 c = (uv - 0.5) / max(_Lens.w, 0.01);
                vec2 s = c * _Lens.yz * vec2(_Aspect, 1.0);
                uv = 0.5 + c * (1.0 + _Lens.x * dot(s, s));
            }
            vec3 c = texture(texture0, uv).rgb;
            if (_Bloom.y > 0.5) c += texture(_BloomTex, uv).rgb * _Bloom.x;
            finalColor = vec4(graded(c, fragTexCoord), 1.0);
        }
        """;
}
