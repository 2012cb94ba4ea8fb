using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// The index of where pedestrian paths start: on the object "CharacterNPC-idx", the nodes named "CHNW-01" of the
/// scene, collected once on first use and handed out from then on.
/// </summary>
public class CHNW01 : Behaviour
{
    public const string IndexName = "CharacterNPC-idx";
    public const string StartNodeName = "CHNW-01";

    public Transform[] chnw01 = Array.Empty<Transform>();

    /// <summary>The nodes have been collected.</summary>
    public bool tested;

    /// <summary>Every node named "CHNW-01" of the loaded scenes, in scene order; collected on the first call only.</summary>
    public Transform[] getCHNW01()
    {
        if (tested) return chnw01;
        var found = new List<Transform>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Collect(root.transform, found);
        chnw01 = found.ToArray();
        tested = true;
        return chnw01;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        if (t.gameObject.name == StartNodeName) into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }
}
