using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The pause menu (Escape, or the pause button at the end of the HUD's top row): go on with the ride, the
// settings, back to the garage, or quit the game. Game time stands still while it is open.
public static partial class FreeRideScene
{
    public const string PauseMenuName = "Pause Menu";

    /// <summary>The pause menu's buttons, top to bottom, and what each does.</summary>
    public static readonly (string name, string label)[] PauseButtons =
    {
        ("Resume Button", "ادامه"),
        ("Settings Button", "تنظیمات"),
        ("Garage Button", "بازگشت به گاراژ"),
        ("Quit Button", "خروج"),
    };

    private static void BuildPauseMenu(Transform root, GUM gum)
    {
        const float width = 400f, rowHeight = 64f;
        float height = 96f + PauseButtons.Length * rowHeight;
        var dialog = Dialog.Create(root, PauseMenuName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        gum.pauseMenu = dialog.gameObject;

        DialogTitle(panel, "بازی متوقف شد", 28f, 20, height - 62, width - 40, 46);

        var actions = new Action[] { gum.Resume, gum.OpenSettings, gum.BackToGarage, gum.QuitGame };
        for (int i = 0; i < PauseButtons.Length; i++)
        {
            var (name, label) = PauseButtons[i];
            var b = UiFactory.Button(panel, name, label, actions[i], 22f);
            UiFactory.Box(b.GetComponent<RectTransform>()!, 60, height - 80 - (i + 1) * rowHeight, width - 120, rowHeight - 12);
        }

        // the pause button at the end of the HUD's top row, for the mouse and for a finger
        var open = UiFactory.Button(root, "Pause Button", "مکث", gum.Pause, 18f);
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(76, 52), new Vector2(480, -20));
    }
}
