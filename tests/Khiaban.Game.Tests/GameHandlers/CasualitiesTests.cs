/*
 * Tests how Casualities scatters coins over a box when its scene starts. Scatter loads a scene
 * holding only the registry, lets the test set its counts, box and angles, then runs the one frame
 * in which the coins are laid. Scattered reads them back from the children of the single holder
 * object at the scene root. The random draws come from the device's seed, which one test uses to
 * compare two layouts coin by coin.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.GameHandlers;

public class CasualitiesTests
{
    /// <summary>A collectable whose disc stands on its edge under an unturned root, as the game's coins do.</summary>
    private static Template Coin(string name) => new(name, root =>
    {
        // Only the root is tagged, so a search by tag finds one object per coin.
        root.tag = Tags.Collectables;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1f;
        // The turn sits on the child, which leaves the root at identity. The tests can then read
        // the registry's own rotation from the root and the template's from the disc.
        root.AddChild("Disc").transform.localRotation = Quat.Euler(90f, 0f, 0f);
    });

    private static readonly Template CoinA = Coin("Coin A");
    private static readonly Template CoinB = Coin("Coin B");

    /// <summary>A scene with nothing but a registry set up by <paramref name="setUp"/>, after its first frame.</summary>
    private static Casualities Scatter(TestDevice t, Action<Casualities> setUp)
    {
        Casualities? registry = null;
        t.Load("city", _ =>
        {
            registry = new GameObject("Casualities").AddComponent<Casualities>();
            // Set before setUp runs, so a test can replace the templates with an empty list or one
            // with gaps.
            registry.coins = new Template?[] { CoinA, CoinB };
            setUp(registry);
        });
        // The singleton must already be in place once the scene is loaded, before the first frame.
        Assert.Same(registry, Casualities.singleton);
        t.Tick();
        return registry!;
    }

    private static List<GameObject> Scattered()
    {
        var holders = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.name == Casualities.CoinsName).ToList();
        // The holder has to exist exactly once even when no coin was laid; an empty result
        // therefore means an empty holder, not a missing one.
        var holder = Assert.Single(holders);
        return Enumerable.Range(0, holder.transform.childCount).Select(i => holder.transform.GetChild(i).gameObject).ToList();
    }

    public static TheoryData<string, int, Vector3, Vector3, bool> Boxes => new()
    {
        // what, counts, one corner, the opposite corner, random orientation
        { "no coins: only the empty holder", 0, new Vector3(0, 1, 0), new Vector3(10, 1, 10), true },
        { "equal corners in y: every coin at that height", 30, new Vector3(-20, 2.5f, 5), new Vector3(20, 2.5f, -5), false },
        { "a box given from its upper corner", 30, new Vector3(10, 4, 10), new Vector3(-10, 1, -10), false },
        { "no random orientation: the template's rotation", 12, new Vector3(0, 0, 0), new Vector3(50, 3, 50), false },
        { "random orientation: turned between the angles", 30, new Vector3(0, 0, 0), new Vector3(50, 3, 50), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Coins_are_scattered_inside_the_box_and_stand_as_they_are_told(string what, int counts, Vector3 from, Vector3 to, bool random)
    {
        using var t = new TestDevice();
        Scatter(t, c =>
        {
            c.counts = counts;
            c.fromThisPosRange = from;
            c.toThisPosRange = to;
            c.makeRandomOrientation = random;
            // The angle ranges are set in the rows without random orientation too, so those rows
            // prove that the ranges are ignored.
            c.XfromThisRotRange = new Vector3(0f, 30f, 0f);
            c.XtoThisRotRange = new Vector3(0f, 120f, 0f);
        });

        var coins = Scattered();
        Assert.True(counts == coins.Count, what);
        // Counted over the whole scene, so a coin left outside the holder would show up here.
        Assert.Equal(counts, GameObject.FindGameObjectsWithTag(Tags.Collectables).Length);
        // The corners may come in either order, so they are sorted per axis: (10, 4, 10) and (-10,
        // 1, -10) give a low corner of (-10, 1, -10). The small margin absorbs float rounding.
        var low = Vector3.Min(from, to) - new Vector3(1e-4f);
        var high = Vector3.Max(from, to) + new Vector3(1e-4f);
        foreach (var coin in coins)
        {
            var p = coin.transform.position;
            // Clamp returns the point unchanged only when it already lies inside the box.
            Assert.True(p == Vector3.Clamp(p, low, high), $"{what}: a coin at {p}, outside {from} .. {to}");
            // With equal heights there is nothing to interpolate, so the height must match
            // exactly, without the margin.
            if (from.Y == to.Y) Assert.Equal(from.Y, p.Y);
            Assert.Contains(coin.name, new[] { CoinA.name, CoinB.name });
            // the disc keeps the template's own turn under its root either way
            Assert.True(Quaternion.Dot(Quat.Euler(90f, 0f, 0f), coin.transform.GetChild(0).localRotation) > 0.9999f);
            var angles = coin.transform.eulerAngles;
            if (!random) Assert.True(Quaternion.Identity == coin.transform.rotation, $"{what}: a coin turned to {angles}");
            else
            {
                // Only Y has a range, 30 to 120 degrees; X and Z run from 0 to 0 and must stay
                // level.
                Assert.InRange(angles.Y, 30f - 0.01f, 120f + 0.01f);
                Assert.InRange(MathF.Abs(angles.X) + MathF.Abs(angles.Z), 0f, 0.01f);
            }
        }
        // With 30 coins an even draw practically always uses both templates and both halves of the
        // box; smaller counts could miss one by chance.
        if (counts >= 30)
        {
            // the templates are drawn too, and the points spread over the box rather than bunching
            Assert.Contains(coins, c => c.name == CoinA.name);
            Assert.Contains(coins, c => c.name == CoinB.name);
            var middle = (from + to) * 0.5f;
            Assert.Contains(coins, c => c.transform.position.X < middle.X);
            Assert.Contains(coins, c => c.transform.position.X > middle.X);
        }
        // Rounded to whole degrees, 30 coins must show more than 15 different headings, which
        // leaves room for chance repeats but fails if one angle is shared.
        if (random && counts > 0) Assert.True(coins.Select(c => MathF.Round(c.transform.eulerAngles.Y)).Distinct().Count() > counts / 2);
    }

    [Fact]
    public void The_angles_are_drawn_even_when_unused_so_the_same_seed_lays_the_same_coins_either_way()
    {
        (Vector3 position, string name)[] Lay(bool random)
        {
            using var t = new TestDevice(seed: 7);
            Scatter(t, c =>
            {
                c.counts = 20;
                c.fromThisPosRange = new Vector3(-30, 0, -30);
                c.toThisPosRange = new Vector3(30, 2, 30);
                c.makeRandomOrientation = random;
                c.XtoThisRotRange = new Vector3(360, 360, 360);
            });
            return Scattered().Select(c => (c.transform.position, c.name)).ToArray();
        }

        // Positions and names are compared in order. If the angles were drawn only when used, the
        // first coin could still match, but the draws for later ones would shift.
        Assert.Equal(Lay(random: true), Lay(random: false));
    }

    [Fact]
    public void Without_templates_nothing_is_scattered_and_a_warning_says_why()
    {
        using var t = new TestDevice();
        var registry = Scatter(t, c =>
        {
            c.coins = Array.Empty<Template?>();
            c.counts = 5;
        });
        Assert.Empty(Scattered());
        Assert.True(t.Logged(LogLevel.Warning, "no collectable templates"));

        using var gaps = new TestDevice();
        Scatter(gaps, c =>
        {
            c.coins = new Template?[] { null, CoinA };
            c.counts = 20;
        });
        var coins = Scattered();
        // A draw that hits the null entry lays no coin, so 20 draws over one null and one template
        // should give fewer than 20 coins but at least one.
        Assert.InRange(coins.Count, 1, 19);
        // Many draws hit the gap, yet the warning may appear only once.
        Assert.Single(gaps.log, e => e.level == LogLevel.Warning && e.text.Contains("empty entry", StringComparison.Ordinal));
        // This registry is the one from the first run, with no templates: its other collections
        // must be usable all the same.
        Assert.NotNull(registry.allHumanNpcs);
        Assert.Empty(registry.SelectedTaxiMissionPerson);
    }
}
