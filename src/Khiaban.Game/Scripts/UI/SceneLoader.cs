using System.Collections;
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The loading screen: loads the scene at build index 1 (the garage) in the background and shows its
/// progress on a bar that slides in from the left over its parent and as a percentage. The load starts
/// after <see cref="loadDelay"/> seconds (none by default: the screen stays only as long as loading and
/// the version check take). The new scene opens once <see cref="AllowActivation"/> is called (the version
/// check allows the game), not before.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The bar's fill: a rectangle in its parent, which it fills when loading is done.</summary>
    public RectTransform? loadingBar;

    public Text? loadingText;

    /// <summary>The bar's horizontal positions when full and when empty, and their difference.</summary>
    public float firstPosition, secondPosition, fullValue;

    /// <summary>Seconds before the background load starts.</summary>
    public float loadDelay;

    /// <summary>The build index of the scene loaded.</summary>
    public int buildIndex = 1;

    /// <summary>The background load, once it has started.</summary>
    public AsyncOperation? operation { get; private set; }

    private bool _activationAllowed;

    /// <summary>The name of the scene this screen loads ("" when the build list has no such index).</summary>
    public string sceneName =>
        buildIndex >= 0 && buildIndex < SceneManager.buildList.Count ? SceneManager.buildList[buildIndex] : "";

    protected override void Start()
    {
        if (loadingBar is not null)
        {
            firstPosition = loadingBar.anchoredPosition.X;
            loadingBar.Stretch();
            secondPosition = -loadingBar.rect.width;
            loadingBar.anchoredPosition = new Vector2(secondPosition, 0f);
            fullValue = firstPosition - secondPosition;
        }
        ShowProgress(0f);
        StartCoroutine(Load());
    }

    private IEnumerator Load()
    {
        if (loadDelay > 0f) yield return new WaitForSeconds(loadDelay);
        operation = SceneManager.LoadSceneAsync(buildIndex);
        if (operation is null) yield break;
        operation.allowSceneActivation = _activationAllowed;
        while (!operation.isDone)
        {
            ShowProgress(operation.progress);
            yield return null;
        }
    }

    /// <summary>Lets the loaded scene open as soon as it is ready.</summary>
    public void AllowActivation()
    {
        _activationAllowed = true;
        if (operation is not null) operation.allowSceneActivation = true;
    }

    /// <summary>Shows a load's progress (0 .. 0.9 while loading): the bar's place and the percentage.</summary>
    public void ShowProgress(float progress)
    {
        float p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (loadingBar is not null) loadingBar.anchoredPosition = new Vector2((1f - p) * -loadingBar.rect.width, 0f);
        if (loadingText is not null) loadingText.text = PercentText(progress);
    }

    /// <summary>The percentage shown for a load's progress: a whole number and "%".</summary>
    public static string PercentText(float progress)
    {
        float p = Math.Clamp(progress / 0.9f, 0f, 1f);
        return ((int)MathF.Round(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
