using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>Keeps the settings screen's quality buttons showing which level is in force (that button lit) and its line
/// saying what the level trades.</summary>
public sealed class QualityChoiceDisplay : Behaviour
{
    /// <summary>One button per quality level, lowest first.</summary>
    public Button[] buttons = Array.Empty<Button>();

    /// <summary>What each level trades, lowest first.</summary>
    public string[] lines = Array.Empty<string>();

    public Text? line;

    public Color normal, chosen;

    private int _shown = -1;

    /// <summary>The level the buttons show as chosen.</summary>
    public int shownLevel => _shown;

    protected override void OnEnable() => _shown = -1;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        int level = QualitySettings.GetQualityLevel();
        if (level == _shown) return;
        _shown = level;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].targetGraphic is Image image) image.color = i == level ? chosen : normal;
        if (line is not null && (uint)level < (uint)lines.Length) line.text = lines[level];
    }
}
