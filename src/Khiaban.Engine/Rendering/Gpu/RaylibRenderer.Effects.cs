/*
 * Draws particles, skid marks and debug lines as immediate quads and lines through raylib's batch,
 * and loads the shaders that batch drawing uses. Each drawing method flushes the batch before it
 * changes culling, blending or depth testing, and flushes again before it restores them, because
 * those states apply to everything in the batch when it is drawn. Particles face the camera by way
 * of the axes stored in the FrameList, while skid marks use the side points already worked out by
 * Skidmarks. Draw calls are counted in the world's statistics.
 */
using System.Numerics;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;
using RShader = Raylib_cs.Shader;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    private RShader _particleShader;
    /// <summary>
    /// Set before the first attempt, so a shader that does not compile is not compiled again every
    /// frame; particles then use raylib's default shader.
    /// </summary>
    private bool _particleShaderTried;

    private void DrawParticles(RenderWorld world, FrameList frame)
    {
        var systems = world.particleSystems;
        if (systems.Count == 0) return;
        if (!_particleShaderTried)
        {
            _particleShaderTried = true;
            _particleShader = LoadEffectShader("particles", BuiltinShaders.ParticleFragment);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (_particleShader.Id != 0) Raylib.BeginShaderMode(_particleShader);
        var right = frame.cameraRight;
        var up = frame.cameraUp;
        var forward = frame.cameraForward;
        // Additive systems are drawn after all the others. The first round takes every blend that
        // is not Additive, not just Transparent.
        foreach (var blend in new[] { MaterialBlend.Transparent, MaterialBlend.Additive })
        {
            bool any = false;
            foreach (var ps in systems)
            {
                if (!ps.isDrawable || (ps.blend == MaterialBlend.Additive) != (blend == MaterialBlend.Additive)) continue;
                // Blending is switched on at the first drawable system of the round, so a round
                // with none changes no state.
                if (!any)
                {
                    Raylib.BeginBlendMode(blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    any = true;
                }
                // Particles of a local-space system are stored relative to its transform and are
                // moved to the world here.
                var toWorld = ps.worldSpace ? Matrix4x4.Identity : ps.transform.localToWorldMatrix;
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in ps.particles)
                {
                    var (c, size) = ps.Look(p);
                    if (c.a <= 0.002f || size <= 0f) continue;
                    var at = ps.worldSpace ? p.position : Vector3.Transform(p.position, toWorld);
                    float h = size * 0.5f;
                    if (ps.stretch > 0f && p.velocity.LengthSquared() > 1e-6f)
                    {
                        // A streak along the flight, as wide as the particle, facing the camera.
                        var vel = ps.worldSpace ? p.velocity : Vector3.TransformNormal(p.velocity, toWorld);
                        // Half the streak's length, laid off both ways from the centre: speed 10
                        // with stretch 0.1 gives 0.5 each way, 1 in all.
                        var along = vel * ps.stretch * 0.5f;
                        // A particle flying straight along the view direction has no sideways
                        // direction, since the cross product is zero, so the camera's right is
                        // used instead.
                        var side = Vector3.Cross(vel, forward);
                        side = side.LengthSquared() > 1e-9f ? Vector3.Normalize(side) * h : right * h;
                        Quad(at - along - side, at - along + side, at + along + side, at + along - side, c);
                        continue;
                    }
                    // Without a streak the quad is spanned by the camera's right and up, so it
                    // faces the view squarely.
                    var a = right * h;
                    var b = up * h;
                    Quad(at - a - b, at + a - b, at + a + b, at - a + b, c);
                }
                Rlgl.End();
                world.stats.drawCalls++;
            }
            if (any)
            {
                // The quads must reach the GPU before the blend mode they were meant for ends.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
        }
        if (_particleShader.Id != 0) Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes the corners in order around the quad, and p0 to p3 get the texture corners (0,0),
    /// (1,0), (1,1) and (0,1). Must be called between Rlgl.Begin and Rlgl.End in quad mode.
    /// </summary>
    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    private static void DrawSkidmarks(RenderWorld world)
    {
        if (world.skidmarks.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var sk in world.skidmarks)
        {
            if (!sk.isDrawable) continue;
            var marks = sk.marks;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < marks.Length; i++)
            {
                // The first point of a strip has no band of its own. A point whose predecessor's
                // slot has been reused is skipped too, or the band would stretch to an unrelated
                // mark.
                if (!sk.IsLive(i) || !sk.JoinedToPrevious(i)) continue;
                ref var m = ref marks[i];
                ref var p = ref marks[m.previous];
                float fadeNow = sk.Fade(i), fadeBefore = sk.Fade(m.previous);
                // A band stays while either end is visible, so the older end can reach zero while
                // the newer one still shows. With a lifetime of 30 and a fade of 8, ends aged 30
                // and 28 seconds have fades of 0 and 0.25.
                if (fadeNow <= 0f && fadeBefore <= 0f) continue;
                var c = sk.color;
                byte r = Byte(c.r), g = Byte(c.g), b = Byte(c.b);
                // Each end has its own alpha, which the GPU blends along the band. A colour alpha
                // of 0.85, intensity 0.5 and fade 0.25 give about 0.106 before conversion to a
                // byte.
                byte a0 = Byte(c.a * p.intensity * fadeBefore), a1 = Byte(c.a * m.intensity * fadeNow);
                Rlgl.Color4ub(r, g, b, a0); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.left.X, p.left.Y, p.left.Z);
                Rlgl.Color4ub(r, g, b, a0); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.right.X, p.right.Y, p.right.Z);
                Rlgl.Color4ub(r, g, b, a1); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(m.right.X, m.right.Y, m.right.Z);
                Rlgl.Color4ub(r, g, b, a1); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(m.left.X, m.left.Y, m.left.Z);
            }
            Rlgl.End();
            world.stats.drawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawDebugLines(RenderWorld world)
    {
        var lines = world.debugLines;
        if (lines.Count == 0) return;
        // Depth-tested lines go first, then those that must show through everything. The flush at
        // the top of each pass draws the earlier lines under their own depth setting.
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            Rlgl.DrawRenderBatchActive();
            if (depth) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
            Rlgl.Begin(DrawMode.Lines);
            foreach (var l in lines)
            {
                if (l.depthTest != depth) continue;
                Rlgl.Color4ub(Byte(l.color.r), Byte(l.color.g), Byte(l.color.b), Byte(l.color.a));
                Rlgl.Vertex3f(l.start.X, l.start.Y, l.start.Z);
                Rlgl.Vertex3f(l.end.X, l.end.Y, l.end.Z);
            }
            Rlgl.End();
            world.stats.drawCalls++;
        }
        // The second pass must be flushed while depth testing is still off; after that it is
        // turned on again for later drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>An effect or pass shader drawn through the batch; none (id 0) when it does not compile.</summary>
    private static RShader LoadEffectShader(string what, string fragment)
    {
        // raylib reports compile errors through its log, so the messages are collected for the
        // check and for the error below.
        var messages = new List<string>();
        RShader s;
        using (Platform.RaylibLog.Capture(messages))
            s = Raylib.LoadShaderFromMemory(BuiltinShaders.BatchVertex, fragment);
        // When compiling fails raylib can hand back its default shader, which is itself valid, so
        // its id and any "Failed" message also count as failure.
        bool broken = !Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault() ||
                      messages.Exists(m => m.Contains("Failed", StringComparison.OrdinalIgnoreCase));
        if (!broken) return s;
        // The default shader belongs to raylib and must not be unloaded here.
        if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
        Log.Error($"the {what} shader did not compile; {what} are drawn without it: {string.Join(" | ", messages)}");
        return default;
    }

    private void UnloadEffectShaders()
    {
        // Id 0 stands for no shader. The field is reset after unloading so that the freed program
        // is not used or unloaded again.
        if (_particleShader.Id != 0) Raylib.UnloadShader(_particleShader);
        _particleShader = default;
        UnloadPostShaders();
    }
}
