using Khiaban.Engine.Rendering;

namespace Khiaban.Bench;

/// <summary>Where the city frame's triangles come from: the window benchmark's route without a window at one
/// quality level, every 50th frame's draws summed by the first word of the mesh's name (the city's groups, the
/// cars, the coins), then the mean per frame. <c>-- census LEVEL</c>.</summary>
public static class Census
{
    public static int Run(int level)
    {
        var device = BenchRide.Make("census", out var dir);
        device.quality.level = level;
        var world = RenderWorld.Of(device);
        world.drawListsWithoutWindow = true;
        device.input.SetAxisOverride("Vertical", 1f);
        var by = new Dictionary<string, (long tris, long items)>();
        for (int i = 0; i < 500; i++)
        {
            device.Tick(0.02f);
            if (i < 100 || i % 50 != 0) continue;
            foreach (var d in world.lastFrame!.opaque.Concat(world.lastFrame.blended))
            {
                var key = d.mesh.name.Split(' ')[0];
                var (t, n) = by.GetValueOrDefault(key);
                by[key] = (t + d.mesh.GetTriangles(d.subMesh).Length / 3, n + 1);
            }
        }
        foreach (var (k, v) in by.OrderByDescending(x => x.Value.tris)) Console.WriteLine($"{k,-30} {v.tris / 8,8} {v.items / 8,6}");
        device.Dispose();
        Directory.Delete(dir, true);
        return 0;
    }
}
