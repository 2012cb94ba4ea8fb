/*
 * Takes the 3-D picture from an off-screen target to the window through bloom, lens, chroma,
 * grading, vignette and motion blur. EnsureTargets has to succeed first: it compiles the shaders
 * once and keeps the targets at the right size. DrawPost then runs the bloom passes, picks a final
 * shader that holds just the effects in use, and draws the result straight out or by way of a
 * history picture. DrawGradedSky serves the case where surfaces grade themselves and no final pass
 * does it for them. Both routes share _grade and the cache of uniform locations.
 */
using System.Numerics;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The two bloom targets take turns as source and target of the blur. Of the history pair, A
    /// receives the current frame and B holds the last one, and they swap after each frame.
    /// </summary>
    private RenderTexture2D _scene, _bloomA, _bloomB, _historyA, _historyB;
    private int _targetW, _targetH, _bloomDivisor;
    /// <summary>
    /// True when _historyB holds the frame just before this one. It is cleared whenever the targets
    /// are remade or a frame goes by without motion blur, so that a blank or old picture is not
    /// blended in.
    /// </summary>
    private bool _historyValid;
    private RShader _final, _bright, _blur, _sky;
    /// <summary>
    /// Must hold the current view's values before DrawPost or DrawGradedSky runs, since both send
    /// it to their shaders.
    /// </summary>
    private GradeValues _grade;
    private bool _surfaceGrading, _gradeThisView;
    private bool _postTried, _postBroken;
    /// <summary>
    /// The shader id is part of the key because the same name can have a different location in each
    /// program. A missing uniform's negative location is cached too.
    /// </summary>
    private readonly Dictionary<(uint shader, string name), int> _postLocs = new();
    private readonly Dictionary<int, RShader> _finals = new(); // by the effects in use: lens 1, chroma 2, bloom 4, motion 8

    /// <summary>Render textures for the 3-D picture's size (bloom's at the quality's share of it); false (drawing
    /// straight to the screen) when the post-processing shaders cannot be used.</summary>
    private bool EnsureTargets(int w, int h, RenderQuality quality)
    {
        // With a divisor of 4, a 1920 × 1080 picture gets bloom targets of 480 × 270.
        int divisor = Math.Clamp(quality.bloomDivisor, 1, 16);
        if (!_postTried)
        {
            _postTried = true;
            _final = LoadEffectShader("post-processing", BuiltinShaders.FinalWith(false, false, false, false));
            // Key 0 means no optional effect, so FinalFor finds this plain program without
            // compiling it again.
            _finals[0] = _final;
            _bright = LoadEffectShader("bloom", BuiltinShaders.BrightFragment);
            _blur = LoadEffectShader("blur", BuiltinShaders.BlurFragment);
            _sky = LoadEffectShader("sky", BuiltinShaders.SkyFragment);
            // Only the plain final shader is essential. Without the bright or blur shader DrawPost
            // leaves bloom out, and without the sky shader DrawGradedSky does nothing.
            _postBroken = _final.Id == 0;
        }
        if (_postBroken) return false;
        if (w == _targetW && h == _targetH && divisor == _bloomDivisor && _scene.Id != 0) return true;
        // Also frees the history pictures, which EnsureHistory makes again at the new size if
        // motion blur is in use.
        UnloadTargets();
        _targetW = w;
        _targetH = h;
        _bloomDivisor = divisor;
        _scene = Target(w, h);
        // Kept to at least one pixel, because a small window divided by the divisor can round down
        // to zero.
        _bloomA = Target(Math.Max(1, w / divisor), Math.Max(1, h / divisor));
        _bloomB = Target(Math.Max(1, w / divisor), Math.Max(1, h / divisor));
        _historyValid = false;
        return _scene.Id != 0;
    }

    /// <summary>Motion blur's two full-size pictures (this frame's and the last), made when it is first drawn.</summary>
    private bool EnsureHistory(int w, int h)
    {
        // The size is read from the texture itself, so no separate record has to be kept in step.
        var t = _historyA.Texture;
        if (_historyA.Id != 0 && t.Width == w && t.Height == h) return true;
        if (_historyA.Id != 0) Raylib.UnloadRenderTexture(_historyA);
        if (_historyB.Id != 0) Raylib.UnloadRenderTexture(_historyB);
        _historyA = Target(w, h);
        _historyB = Target(w, h);
        // The new pictures hold no earlier frame yet, so the first one drawn is not blended with
        // anything.
        _historyValid = false;
        return _historyA.Id != 0 && _historyB.Id != 0;
    }

    private static RenderTexture2D Target(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        // Clamping keeps blur samples beyond one edge from picking up colour from the opposite
        // edge, and bilinear filtering smooths the pictures when they are scaled.
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    private void UnloadTargets()
    {
        foreach (var t in new[] { _scene, _bloomA, _bloomB, _historyA, _historyB })
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        // Cleared ids and sizes make the next EnsureTargets build everything again.
        _scene = _bloomA = _bloomB = _historyA = _historyB = default;
        _targetW = _targetH = _bloomDivisor = 0;
    }

    private void UnloadPostShaders()
    {
        // Several keys can hold the same program, because FinalFor stores the plain one for a
        // variant that failed. Comparing by id unloads each program once.
        foreach (var s in _finals.Values.Append(_bright).Append(_blur).Append(_sky).DistinctBy(s => s.Id))
            if (s.Id != 0) Raylib.UnloadShader(s);
        _finals.Clear();
        _final = _bright = _blur = _sky = default;
        // Lets the next EnsureTargets compile the shaders again.
        _postTried = false;
    }

    /// <summary>Bloom (bright pass and blur at the quality's share of the size), then every other effect in one
    /// pass that also scales the picture up to the window; with motion blur the result also becomes the next
    /// frame's history. With no effect at all the picture is only scaled up.</summary>
    private void DrawPost(RenderWorld world, int w, int h, RenderQuality quality)
    {
        var fx = world.effects;
        if (!fx.any)
        {
            DrawFull(_scene.Texture, w, h);
            world.stats.drawCalls++;
            _historyValid = false;
            return;
        }
        bool bloom = fx.bloom is not null && _bright.Id != 0 && _blur.Id != 0;
        if (bloom)
        {
            var b = fx.bloom!;
            // The small addition keeps the knee above zero when the soft knee is 0. A threshold of
            // 1 with a soft knee of 0.5 gives 0.5001.
            float knee = b.threshold.safe * b.softKnee.safe + 1e-4f;
            Pass(_scene.Texture, _bloomA, _bright, s => SetVec2(s, "_Threshold", new Vector2(b.threshold.safe, knee)));
            // One round plus one for every full 4 of diffusion, up to the quality's limit: a
            // diffusion of 7 gives 2 rounds if the quality allows them.
            int rounds = Math.Clamp(1 + (int)(b.diffusion.safe / 4f), 1, Math.Max(1, quality.bloomRounds));
            for (int i = 0; i < rounds; i++)
            {
                // The sampling step widens by one texel each round, which spreads the glow further
                // without more samples. Each round blurs across into B and then down into A, so
                // the finished bloom is in A, where SetFinalUniforms expects it.
                float spread = 1f + i;
                Pass(_bloomA.Texture, _bloomB, _blur, s => SetVec2(s, "_Step", new Vector2(spread / _bloomA.Texture.Width, 0f)));
                Pass(_bloomB.Texture, _bloomA, _blur, s => SetVec2(s, "_Step", new Vector2(0f, spread / _bloomA.Texture.Height)));
            }
        }

        bool blur = fx.motionBlur is not null && EnsureHistory(w, h);
        // Read after EnsureHistory, which may have replaced both pictures.
        var output = _historyA;
        var history = _historyB;
        // Texture mode first: entering it (or a new shader) flushes the batch, which forgets bound samplers.
        if (blur) Raylib.BeginTextureMode(output);
        // Null until a previous frame exists, which also makes FinalFor choose a program without
        // motion blur.
        var past = blur && _historyValid ? history.Texture : (RTexture?)null;
        var final = FinalFor(fx, bloom, past is not null);
        Raylib.BeginShaderMode(final);
        SetFinalUniforms(final, fx, w, h, bloom, past);
        DrawFull(_scene.Texture, w, h);
        Raylib.EndShaderMode();
        if (blur) Raylib.EndTextureMode();
        world.stats.drawCalls += bloom ? 3 : 1;

        if (blur)
        {
            // The blended frame was drawn off screen, so it still has to be copied to the window.
            // The swap then makes it the next frame's history and frees the older picture to be
            // drawn over.
            DrawFull(output.Texture, w, h);
            (_historyA, _historyB) = (_historyB, _historyA);
            _historyValid = true;
            world.stats.drawCalls++;
        }
        else _historyValid = false;
    }

    /// <summary>
    /// Runs one shader over the whole of a target, scaling the source to fit. The uniforms are set
    /// inside texture and shader mode, because entering either flushes the batch and loses bound
    /// samplers.
    /// </summary>
    private void Pass(RTexture source, RenderTexture2D target, RShader shader, Action<RShader> uniforms)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.BeginShaderMode(shader);
        uniforms(shader);
        DrawFull(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a render texture over a target of w × h (render textures are stored upside down).</summary>
    private static void DrawFull(RTexture source, int w, int h) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));

    /// <summary>
    /// A lens intensity of 50 gives 0.3. SetFinalUniforms repeats this formula, so the two must
    /// change together or the chosen program may not match its uniforms.
    /// </summary>
    private static float LensStrength(PostEffects fx) => fx.lens is { } l ? l.intensity.safe * 0.01f * 0.6f : 0f;

    /// <summary>
    /// The share of the previous picture to keep: a shutter angle of 180 gives 0.375, and 360 or
    /// more gives 0.75, so the new frame keeps at least a quarter.
    /// </summary>
    private static float MotionBlend(PostEffects fx) =>
        fx.motionBlur is { } mb ? Math.Clamp(mb.shutterAngle.safe / 360f, 0f, 1f) * 0.75f : 0f;

    /// <summary>The final pass's program for the effects this frame uses (compiled the first time; the plain one
    /// when a variant does not compile).</summary>
    private RShader FinalFor(PostEffects fx, bool bloom, bool history)
    {
        bool lens = LensStrength(fx) != 0f, chroma = (fx.chroma?.intensity.safe ?? 0f) > 0f, motion = history && MotionBlend(fx) > 0f;
        // Each effect has its own bit: lens with bloom gives 1 + 4 = 5. With four bits there are
        // at most 16 programs.
        int key = (lens ? 1 : 0) | (chroma ? 2 : 0) | (bloom ? 4 : 0) | (motion ? 8 : 0);
        if (_finals.TryGetValue(key, out var s)) return s;
        s = LoadEffectShader("post-processing", BuiltinShaders.FinalWith(lens, chroma, bloom, motion));
        // The plain program is stored under the failed key, so the variant is not compiled again
        // each frame; the picture is then drawn without its optional effects.
        if (s.Id == 0) s = _final;
        _finals[key] = s;
        return s;
    }

    private void SetFinalUniforms(RShader s, PostEffects fx, int w, int h, bool bloom, RTexture? history)
    {

        // Without a lens the strength and centre are zero but the scale is set to 1, which leaves
        // the picture's size alone.
        var lens = Vector4.Zero;
        var lensCenter = Vector2.Zero;
        if (fx.lens is { } l)
        {
            lens = new Vector4(l.intensity.safe * 0.01f * 0.6f, l.intensityX.safe, l.intensityY.safe, l.scale.safe);
            lensCenter = new Vector2(l.centerX.safe, l.centerY.safe);
        }
        else lens.W = 1f;
        SetVec4(s, "_Lens", lens);
        SetVec2(s, "_LensCenter", lensCenter);
        SetF(s, "_Chroma", fx.chroma?.intensity.safe ?? 0f);

        if (bloom)
        {
            var b = fx.bloom!;
            SetVec4(s, "_Bloom", new Vector4(b.intensity.safe, 1f, 0f, 0f));
            SetVec3(s, "_BloomColor", Rgb(b.color.value));
            Raylib.SetShaderValueTexture(s, PostLoc(s, "_BloomTex"), _bloomA.Texture);
        }
        else SetVec4(s, "_Bloom", Vector4.Zero);

        // The lookup goes through PostLoc, so the names are resolved once for each program.
        _grade.Apply(s, n => PostLoc(s, n));

        if (history is { } hist && fx.motionBlur is not null)
        {
            SetF(s, "_MotionBlend", MotionBlend(fx));
            Raylib.SetShaderValueTexture(s, PostLoc(s, "_HistoryTex"), hist);
        }
        else SetF(s, "_MotionBlend", 0f);
    }

    /// <summary>With the surfaces grading themselves, the sky (what is still at the far plane after the opaque
    /// draws) gets the same grading and vignette from one quad at the far plane.</summary>
    private void DrawGradedSky(FrameList frame)
    {
        if (_sky.Id == 0) return;
        // Draws what is waiting under the camera's matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // With both matrices at identity the corners from −1 to 1 span the whole view, wherever
        // the camera looks.
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        // The sky is tested against depth but writes none, so the depth left by the opaque draws
        // stays as it was for whatever follows.
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        var s = _sky;
        SetVec3(s, "_SkyColor", new Vector3(frame.background.r, frame.background.g, frame.background.b));
        SetVec3(s, "_Screen", new Vector3(_grade.width, _grade.height, 1f));
        _grade.Apply(s, n => PostLoc(s, n));
        // Just short of the far plane at 1, so the quad is not clipped away yet lies behind nearer
        // surfaces.
        const float z = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.End();
        // The quad must be drawn before the shader ends, the depth mask returns and the camera's
        // matrices are popped.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Each matrix mode has to be selected before its own pop. Model-view comes last, so it is
        // the mode left current.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private int PostLoc(RShader s, string name)
    {
        if (!_postLocs.TryGetValue((s.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(s, name);
            _postLocs[(s.Id, name)] = loc;
        }
        return loc;
    }

    private void SetF(RShader s, string name, float v)
    {
        int loc = PostLoc(s, name);
        // A program variant may lack the uniform, since GLSL compilers drop unused ones; the
        // negative location is then skipped.
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    private void SetVec2(RShader s, string name, Vector2 v)
    {
        int loc = PostLoc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(RShader s, string name, Vector3 v)
    {
        int loc = PostLoc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    private void SetVec4(RShader s, string name, Vector4 v)
    {
        int loc = PostLoc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }
}
