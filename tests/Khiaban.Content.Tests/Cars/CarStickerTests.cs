using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>The stickers' pictures, and where the painted body shows them: looked at the way the
/// renderer does, by the texture coordinates of the painted face a ray from outside meets.</summary>
public class CarStickerTests
{
    public static TheoryData<string> Stickers => new(CarStickers.All);

    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    private static readonly string[] PaintedParts = { "Body", "Bonnet", "Boot", "Door_FL", "Door_FR", "Door_RR", "Door_RL" };

    private static byte Alpha(Texture2D t, int x, int y) => t.pixels[(y * t.width + x) * 4 + 3];

    /// <summary>The sticker's alpha where <paramref name="uv"/> falls (nearest pixel, clamped as the texture is).</summary>
    private static byte Alpha(Texture2D t, Vector2 uv) =>
        Alpha(t, Math.Clamp((int)(uv.X * t.width), 0, t.width - 1), Math.Clamp((int)(uv.Y * t.height), 0, t.height - 1));

    [Theory]
    [MemberData(nameof(Stickers))]
    public void A_sticker_is_white_on_clear_with_soft_edges_and_clear_round_every_band(string id)
    {
        using var t = new TestDevice();
        var tex = CarStickers.Get(id);
        Assert.Same(tex, CarStickers.Get(id));
        Assert.Equal(TextureWrapMode.Clamp, tex.wrapMode);
        Assert.Equal((CarStickers.Width, CarStickers.Height), (tex.width, tex.height));

        int hard = 0, soft = 0;
        var covered = new int[3];
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            int k = (y * tex.width + x) * 4;
            byte a = tex.pixels[k + 3];
            if (a > 0)
            {
                Assert.True(tex.pixels[k] == 255 && tex.pixels[k + 1] == 255 && tex.pixels[k + 2] == 255, $"pixel {x},{y} is not white");
                covered[y / CarStickers.BandHeight]++;
            }
            int row = y % CarStickers.BandHeight;
            if (x == 0 || x == tex.width - 1 || row == 0 || row == CarStickers.BandHeight - 1) Assert.Equal(0, a);
            if (x + 1 < tex.width)
            {
                int step = Math.Abs(a - Alpha(tex, x + 1, y));
                if (step == 255) hard++;
                else if (step > 0) soft++;
            }
        }
        Assert.Equal(0, Alpha(tex, CarStickers.ClearUv));
        Assert.True(hard < soft / 10, $"{hard} hard edges against {soft} soft steps");
        // each side carries a real drawing, not a speck nor a flood; only the stripes run over the top
        int band = tex.width * CarStickers.BandHeight;
        foreach (int side in new[] { 0, 1 }) Assert.InRange(covered[side] / (double)band, 0.03, 0.5);
        if (id == CarStickers.Stripes) Assert.InRange(covered[2] / (double)band, 0.1, 0.5);
        else Assert.Equal(0, covered[2]);
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void The_four_stickers_are_four_different_drawings_and_an_unknown_one_is_clear()
    {
        using var t = new TestDevice();
        var textures = CarStickers.All.Select(CarStickers.Get).ToArray();
        for (int a = 0; a < textures.Length; a++)
        for (int b = a + 1; b < textures.Length; b++)
        {
            int differ = 0;
            for (int i = 3; i < textures[a].pixels.Length; i += 4)
                if (Math.Abs(textures[a].pixels[i] - textures[b].pixels[i]) > 128) differ++;
            Assert.True(differ > textures[a].pixels.Length / 4 / 50, $"{CarStickers.All[a]} and {CarStickers.All[b]} differ in only {differ} pixels");
        }

        var unknown = CarStickers.Get("Polkadots");
        Assert.All(Enumerable.Range(0, unknown.pixels.Length / 4), i => Assert.Equal(0, unknown.pixels[i * 4 + 3]));
        Assert.True(t.Logged(LogLevel.Warning, "Polkadots"));
    }

    /// <summary>A painted car's faces in the car's frame, with their texture coordinates.</summary>
    private sealed class PaintedBody
    {
        private readonly List<(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, string part)> _faces = new();

        public float nose = float.MinValue, tail = float.MaxValue;
        public float doorBottom = float.MaxValue, doorTop = float.MinValue;
        public readonly List<(float front, float rear)> doors = new();

        public PaintedBody(GameObject car)
        {
            foreach (string name in PaintedParts)
            {
                var node = car.transform.Find(name) ?? throw new Xunit.Sdk.XunitException($"{car.name} has no {name}");
                var mesh = node.gameObject.GetComponent<MeshRenderer>()!.mesh!;
                var v = mesh.vertices.Select(node.TransformPoint).ToArray();
                var uv = mesh.uv;
                Assert.Equal(v.Length, uv.Length);
                var tris = mesh.triangles;
                for (int i = 0; i < tris.Length; i += 3)
                    _faces.Add((v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], uv[tris[i]], uv[tris[i + 1]], uv[tris[i + 2]], name));
                if (name == "Body")
                {
                    nose = v.Max(p => p.Z);
                    tail = v.Min(p => p.Z);
                }
                if (name.StartsWith("Door", StringComparison.Ordinal))
                {
                    doorBottom = Math.Min(doorBottom, v.Min(p => p.Y));
                    doorTop = Math.Max(doorTop, v.Max(p => p.Y));
                    if (name.EndsWith('L')) doors.Add((v.Max(p => p.Z), v.Min(p => p.Z)));
                }
            }
        }

        /// <summary>What a ray from outside a side (−1 left, +1 right) at height <paramref name="y"/> and
        /// <paramref name="z"/> along the car first meets: the part, its texture coordinates there and the face's normal.</summary>
        public (string part, Vector2 uv, Vector3 normal, Vector3 point)? Hit(float side, float y, float z) =>
            Hit(new Vector3(side * 5f, y, z), new Vector3(-side, 0f, 0f));

        /// <summary>What a ray straight down onto the car first meets.</summary>
        public (string part, Vector2 uv, Vector3 normal, Vector3 point)? HitFromAbove(float x, float z) =>
            Hit(new Vector3(x, 5f, z), -Vector3.UnitY);

        private (string part, Vector2 uv, Vector3 normal, Vector3 point)? Hit(Vector3 from, Vector3 dir)
        {
            float best = float.MaxValue;
            (string, Vector2, Vector3, Vector3)? hit = null;
            foreach (var f in _faces)
            {
                var e1 = f.b - f.a;
                var e2 = f.c - f.a;
                var p = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, p);
                if (MathF.Abs(det) < 1e-9f) continue;
                var s = from - f.a;
                float u = Vector3.Dot(s, p) / det;
                if (u < 0f || u > 1f) continue;
                var q = Vector3.Cross(s, e1);
                float w = Vector3.Dot(dir, q) / det;
                if (w < 0f || u + w > 1f) continue;
                float d = Vector3.Dot(e2, q) / det;
                if (d <= 0f || d >= best) continue;
                best = d;
                var n = Vector3.Normalize(Vector3.Cross(e1, e2));
                if (Vector3.Dot(n, dir) > 0f) n = -n;
                hit = (f.part, f.ua * (1f - u - w) + f.ub * u + f.uc * w, n, from + dir * d);
            }
            return hit;
        }
    }

    private static PaintedBody Spawn(TestDevice t, string name)
    {
        GameObject? car = null;
        t.Load("sticker check", _ => car = EngineObject.Instantiate(CarTemplateTests.Find(name), Vector3.Zero, Quaternion.Identity));
        return new PaintedBody(car!);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_side_shows_its_band_from_tail_to_nose_running_on_across_the_door_gaps(string name)
    {
        using var t = new TestDevice();
        var body = Spawn(t, name);
        float length = body.nose - body.tail;
        // a line along each side at mid-door height, and one just under the door tops
        foreach (float up in new[] { 0.5f, 0.85f })
        {
            float y = body.doorBottom + up * (body.doorTop - body.doorBottom);
            foreach (float side in new[] { -1f, 1f })
            {
                var along = new List<(float z, Vector2 uv, string part)>();
                for (float z = body.tail + 0.02f * length; z < body.nose - 0.02f * length; z += 0.01f)
                    if (body.Hit(side, y, z) is { } h && MathF.Abs(h.normal.X) > 0.9f) along.Add((z, h.uv, h.part));
                Assert.True(along.Count > 0.5f * 0.96f * length / 0.01f, $"{name}: only {along.Count} points of the side face outward at {y:0.00} m");
                // both doors and the shell between and round them
                Assert.Contains(along, p => p.part == "Body");
                Assert.Equal(2, along.Select(p => p.part).Where(p => p.StartsWith("Door", StringComparison.Ordinal)).Distinct().Count());

                float v0 = along[0].uv.Y;
                foreach (var (z, uv, part) in along)
                {
                    // u is the share of the length from the tail, on both sides and on every panel
                    Assert.InRange(uv.X, (z - body.tail) / length - 0.01f, (z - body.tail) / length + 0.01f);
                    // v stays on the side's own band and, along a level line, does not move
                    Assert.InRange(uv.Y, side < 0 ? 0f : 1f / 3f, side < 0 ? 1f / 3f : 2f / 3f);
                    Assert.True(MathF.Abs(uv.Y - v0) < 0.004f, $"{name} {part} at z {z:0.00}: v {uv.Y:0.000}, the line's {v0:0.000}");
                }
                // v runs from the sill (the band's bottom) up toward the belt line
                float share = (v0 - (side < 0 ? 0f : 1f / 3f)) * 3f;
                Assert.InRange(share, up - 0.15f, up + 0.15f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_flames_lick_back_from_the_nose_and_the_number_reads_the_right_way_on_both_sides(string name)
    {
        using var t = new TestDevice();
        var body = Spawn(t, name);
        var flames = CarStickers.Get(CarStickers.Flames);
        var number = CarStickers.Get(CarStickers.RaceNumber);
        float length = body.nose - body.tail;
        float centreZ = body.tail + CarStickers.RoundelAlong * length;
        float height = body.doorTop - body.doorBottom;

        byte Seen(Texture2D sticker, float side, float y, float z) =>
            body.Hit(side, y, z) is { } h ? Alpha(sticker, h.uv) : (byte)0;

        int flameFront = 0, flameBack = 0, asymmetric = 0, numberPoints = 0, misread = 0;
        for (float up = 0.2f; up <= 0.8f; up += 0.05f)
        {
            float y = body.doorBottom + up * height;
            for (float z = body.tail + 0.05f * length; z < body.nose - 0.05f * length; z += 0.02f)
            {
                // the flames lie the same way along the car on both sides, and they are at the front
                byte left = Seen(flames, -1f, y, z), right = Seen(flames, 1f, y, z);
                Assert.True(Math.Abs(left - right) < 40, $"{name}: flames {left} on the left, {right} on the right at {y:0.00}, {z:0.00}");
                if (left > 128) _ = z > centreZ ? flameFront++ : flameBack++;
            }
            // Seen from outside, the viewer's right is toward the tail on the left side and toward the
            // nose on the right side: the number must look the same from both.
            for (float d = -0.3f; d <= 0.3f; d += 0.01f)
            {
                byte fromLeft = Seen(number, -1f, y, centreZ - d), fromRight = Seen(number, 1f, y, centreZ + d);
                if (Math.Abs(fromLeft - fromRight) > 128) misread++;
                if (Math.Abs(Seen(number, 1f, y, centreZ + d) - Seen(number, 1f, y, centreZ - d)) > 128) asymmetric++;
                numberPoints++;
            }
        }
        // (a point on a digit's very edge may fall either side of it)
        Assert.True(misread < numberPoints / 50, $"{name}: the number looks different from the two sides at {misread} of {numberPoints} points");
        Assert.True(flameFront > 10 * Math.Max(1, flameBack), $"{name}: flames {flameFront} ahead of the doors' middle, {flameBack} behind");
        // the test means something only if the number is not its own mirror image
        Assert.True(asymmetric > numberPoints / 20, $"{name}: the number looks the same mirrored ({asymmetric} of {numberPoints} points differ)");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_stripes_run_over_the_bonnet_and_the_roof(string name)
    {
        using var t = new TestDevice();
        var body = Spawn(t, name);
        var stripes = CarStickers.Get(CarStickers.Stripes);
        float length = body.nose - body.tail;
        int bonnet = 0, roof = 0;
        for (float z = body.tail; z < body.nose; z += 0.05f)
            foreach (float x in new[] { -0.13f, 0.13f })
            {
                // straight down onto the car, a little off its middle line
                if (body.HitFromAbove(x, z) is not { } hit || Alpha(stripes, hit.uv) < 200) continue;
                if (hit.part == "Bonnet") bonnet++;
                if (hit.part == "Body" && hit.point.Y > body.doorTop + 0.2f) roof++;
            }
        Assert.True(bonnet > 10, $"{name}: stripes on the bonnet at {bonnet} points");
        Assert.True(roof > 10, $"{name}: stripes on the roof at {roof} points");
    }
}
