using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The garage's sound: the music plays here too, and a settings button in the bottom-left corner opens a panel with the
// same volumes and music player as the ride's settings; closing it saves the volumes.
public static partial class GarageScene
{
    public const string SoundSettingsButtonName = "Sound Settings Button", SoundSettingsName = "Sound Settings";

    private static void BuildSoundSettings(Transform root, Transform bottomBar)
    {
        const float width = 520f, height = SoundControls.Height + 150f;
        var sound = SoundControls.MakeSoundMan(cityAmbience: false);
        var dialog = Dialog.Create(root, SoundSettingsName, new Vector2(width, height), panelColor: PanelColor);
        dialog.closeOnBackground = true;
        var panel = dialog.panel!.transform;
        Title(panel, "تنظیمات صدا", height - 52, width);
        SoundControls.Build(panel, sound, 30f, 84f, width - 60f);
        var close = UiFactory.Button(panel, CloseButtonName, "بستن", dialog.Hide, 21f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, (width - 180f) * 0.5f, 18, 180, 52);
        dialog.onClosed.AddListener(() => SoundMan.singleton?.SaveSliderValues());

        var open = UiFactory.Button(bottomBar, SoundSettingsButtonName, "تنظیمات", dialog.Show, 19f);
        open.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(130, 60), new Vector2(20, 16));
    }
}
