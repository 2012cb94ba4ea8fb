/*
 * Checks how long debug lines live, what the debug overlay prints, and that the keyboard map is
 * complete. The line test depends on exact timing: a tick is 0.02 s of game time, and Drawer adds
 * its lines in its first Update only, so later ticks do nothing but age them.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class DebugDrawTests
{
    private sealed class Drawer : Behaviour
    {
        public int frames;
        protected override void Update()
        {
            frames++;
            if (frames == 1) DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.red);            // this frame only
            if (frames == 1) DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.green, 0.5f);   // half a second
            if (frames == 1) DebugDraw.Box(new Bounds(Vector3.Zero, Vector3.One), Color.blue, 1f, false);
        }
    }

    [Fact]
    public void Lines_last_one_frame_or_their_duration_in_game_time()
    {
        using var t = new TestDevice();
        t.Load("lines", _ => new GameObject("drawer").AddComponent<Drawer>());
        t.Tick();
        var world = RenderWorld.Of(t.device);
        // One line, one ray and the 12 edges of the box. The stats tell what was drawn in the
        // frame, while debugLineCount tells what is left after it.
        Assert.Equal(1 + 1 + 12, world.stats.debugLines); // drawn in the frame they were made
        Assert.Equal(13, world.debugLineCount);            // the one-frame line is gone afterwards

        // 26 ticks are 0.52 s, just past the ray's 0.5 s, and leave the box's 12 edges.
        t.Tick(26);                                        // past half a second: the ray has run out
        Assert.Equal(12, world.debugLineCount);
        // 51 ticks since the first frame make 1.02 s, just past the box's 1 s.
        t.Tick(25);                                        // past the box's second
        Assert.Equal(0, world.debugLineCount);
    }

    [Fact]
    public void The_debug_overlay_shows_frame_times_and_the_counters_given_to_it()
    {
        using var t = new TestDevice();
        t.Load("overlay", _ =>
        {
            new GameObject("crate").AddComponent<Engine.Physics.Rigidbody>();
            new GameObject("barrel").AddComponent<Engine.Physics.Rigidbody>();
        });
        t.Tick(3);
        var overlay = DebugOverlay.Of(t.device);
        Assert.Contains("bodies 2", overlay.Lines());
        // Setting a counter under a name already shown replaces it: "bodies 2" turns into "bodies
        // 42".
        overlay.SetCounter("bodies", () => "42");
        overlay.SetCounter("network", () => "1.2 KB/s");
        // A counter that throws must not take the overlay down; its line shows the exception's
        // type name instead.
        overlay.SetCounter("broken", () => throw new InvalidOperationException());
        var lines = overlay.Lines();
        Assert.Contains(lines, l => l.StartsWith("frame ", StringComparison.Ordinal) && l.Contains("fps"));
        Assert.Contains(lines, l => l.Contains("simulation") && l.Contains("drawing"));
        Assert.Contains(lines, l => l.StartsWith("fixed steps this frame 1", StringComparison.Ordinal));
        Assert.Contains("bodies 42", lines);
        Assert.Contains("network 1.2 KB/s", lines);
        Assert.Contains("broken (InvalidOperationException)", lines);
    }

    [Fact]
    public void Every_game_key_is_read_from_the_keyboard()
    {
        var mapped = Engine.Platform.RaylibKeys.Map.Select(m => m.key).ToHashSet();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToArray();
        Assert.Empty(missing);
        // Two game keys on one Raylib key would leave fewer distinct Raylib keys than game keys.
        Assert.Equal(mapped.Count, Engine.Platform.RaylibKeys.Map.Select(m => m.raylib).Distinct().Count());
    }
}
