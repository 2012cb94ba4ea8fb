using Khiaban.Engine;

namespace Khiaban.Content.Scenes;

/// <summary>Help shown page by page: opening it shows the first page, each "next" the following one,
/// and the last closes it.</summary>
public sealed class HelpPages : Behaviour
{
    public GameObject[] pages = Array.Empty<GameObject>();

    /// <summary>The page shown now.</summary>
    public int page { get; private set; }

    protected override void OnEnable() => Show(0);

    public void Next()
    {
        if (page + 1 < pages.Length) Show(page + 1);
        else gameObject.SetActive(false);
    }

    private void Show(int index)
    {
        page = index;
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == index);
    }
}
