/*
 * Checks the figures that Humanoid.Create builds from the everyday variants: their bone hierarchy,
 * their size, and the sharing of meshes and materials between them. Figures are created inside
 * TestDevice.Load and examined right after it, without a tick. Several checks pick variants by
 * index, so they depend on the order in which HumanoidVariant.Everyday returns them.
 */
using System.Numerics;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Animation;

public class HumanoidTests
{
    [Fact]
    public void A_figure_has_every_bone_in_its_hierarchy_and_stands_as_tall_as_its_variant()
    {
        using var t = new TestDevice();
        var variants = HumanoidVariant.Everyday();
        var figures = new List<Humanoid>();
        t.Load("figures", _ =>
        {
            for (int i = 0; i < variants.Length; i++) figures.Add(Humanoid.Create("figure " + i, variants[i]));
        });
        foreach (var h in figures)
        {
            foreach (HumanBone bone in Enum.GetValues<HumanBone>())
            {
                var node = h.GetBone(bone);
                Assert.Equal(bone.ToString(), node.name);
                var parent = Humanoid.ParentOf(bone);
                // ParentOf gives null for the bone at the top, which must hang directly from the
                // figure's own transform.
                Assert.Same(parent is { } p ? h.GetBone(p) : h.transform, node.parent);
            }
            // head top: the head renderer's box top; soles at the root
            float top = h.GetBone(HumanBone.Head).GetComponent<MeshRenderer>()!.bounds.max.Y;
            Assert.InRange(top, h.variant!.height - 0.03f, h.variant.height + 0.03f);
            float sole = h.GetBone(HumanBone.LeftFoot).GetComponent<SkinnedMeshRenderer>()!.bounds.min.Y;
            Assert.InRange(sole, -0.01f, 0.01f);
        }
        // wider builds are wider; a shorter figure has shorter legs
        float Width(Humanoid h) => h.GetBone(HumanBone.Chest).GetComponent<SkinnedMeshRenderer>()!.bounds.size.X;
        // Ties the test to the builds at these indices: a chest 0.30 wide on figure 4 would need
        // more than 0.42 on figure 3.
        Assert.True(Width(figures[3]) > Width(figures[4]) * 1.4f);
        Assert.True(figures[2].legLength > figures[4].legLength);
    }

    [Fact]
    public void Figures_of_one_variant_share_meshes_and_materials_and_other_variants_do_not()
    {
        using var t = new TestDevice();
        var v = HumanoidVariant.Everyday();
        Humanoid a = null!, b = null!, c = null!;
        t.Load("share", _ =>
        {
            a = Humanoid.Create("a", v[0]);
            b = Humanoid.Create("b", v[0]);
            c = Humanoid.Create("c", v[1]);
        });
        Assert.Equal(a.renderers.Length, b.renderers.Length);
        // Renderers are compared index by index, so figures must create them in the same order
        // whatever their variant.
        for (int i = 0; i < a.renderers.Length; i++)
        {
            Assert.Same(a.renderers[i].sharedMesh, b.renderers[i].sharedMesh);
            Assert.Same(a.renderers[i].material, b.renderers[i].material);
            Assert.NotSame(a.renderers[i].material, c.renderers[i].material);
        }
        // One is taken off the count, so this passes with exactly four different materials on a
        // figure.
        Assert.Equal(3, a.renderers.Select(r => r.material).Distinct().Count() - 1); // skin, shirt, trousers, shoes
    }
}
