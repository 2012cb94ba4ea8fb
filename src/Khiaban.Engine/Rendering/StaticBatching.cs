using System.Numerics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Merges the unmoving scenery under a root into a few large meshes: every enabled
/// <see cref="MeshRenderer"/> marked <see cref="MeshRenderer.isStatic"/>, grouped by material, becomes
/// part of one merged renderer per material (more when a group passes 65,535 vertices), placed as a
/// child of the root. The originals are switched off, not destroyed, so colliders and scripts on
/// them stay. Drawing one big mesh costs about half as much as the same boxes one by one.
/// </summary>
public static class StaticBatching
{
    /// <summary>Merges the static renderers under <paramref name="root"/>; returns the merged renderers made.</summary>
    public static List<MeshRenderer> Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var made = new List<MeshRenderer>();
        var groups = new Dictionary<Material, (MeshCombiner combiner, List<MeshRenderer> sources)>(ReferenceEqualityComparer.Instance);
        var toRoot = root.transform.worldToLocalMatrix;

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isStatic || !r.enabled || r.mesh is null || r.mesh.vertexCount == 0) continue;
            if (r.mesh.vertexCount > MeshCombiner.MaxVertices) continue;
            var m = r.transform.localToWorldMatrix * toRoot;
            for (int s = 0; s < r.mesh.subMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (material is null || r.mesh.GetTriangles(s).Length == 0) continue;
                if (!groups.TryGetValue(material, out var g))
                {
                    g = (new MeshCombiner(), new List<MeshRenderer>());
                    groups[material] = g;
                }
                g.combiner.Add(r.mesh, m, null, s);
                if (!g.sources.Contains(r)) g.sources.Add(r);
            }
        }

        foreach (var (material, (combiner, sources)) in groups)
        {
            foreach (var mesh in combiner.Build($"Combined {material.name}"))
            {
                var go = root.AddChild(mesh.name);
                go.layer = root.layer;
                made.Add(MeshRenderer.Add(go, mesh, material));
            }
            foreach (var r in sources) r.enabled = false;
        }
        return made;
    }
}
