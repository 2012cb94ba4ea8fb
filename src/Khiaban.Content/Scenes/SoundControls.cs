using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// The scenes' sound: a "Sound" object with the music source and the <see cref="SoundMan"/> playing the game's tracks
/// (and, in the city, the ambient source with the city's loop); and the sound controls of a settings panel, the same in
/// the ride and in the garage: the music, car and ambient volume sliders and the music player's previous, pause and next.
/// </summary>
public static class SoundControls
{
    public const string SoundObjectName = "Sound", AmbientName = "Ambient Sound";
    public const string MusicSliderName = "Music Volume", CarSliderName = "Car Volume", AmbientSliderName = "Ambient Volume";
    public const string PreviousTrackName = "Previous Track Button", PauseTrackName = "Pause Track Button", NextTrackName = "Next Track Button";
    public const string TrackTitleName = "Track Title";

    /// <summary>Height of what <see cref="Build"/> lays out.</summary>
    public const float Height = 306f;

    private static readonly Color SoftText = new(0.78f, 0.8f, 0.85f, 1f);

    /// <summary>The scene's sound manager with its music source, and in the city the ambient source; the tracks and the
    /// ambient loop reach them through a <see cref="SoundLoader"/> once they are made.</summary>
    public static SoundMan MakeSoundMan(bool cityAmbience)
    {
        var go = new GameObject(SoundObjectName);
        var music = go.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.spatialBlend = 0f;
        var sound = go.AddComponent<SoundMan>();
        // the loader starts the music, on a track chosen at random, when the tracks are there
        sound.playAtStart = false;
        sound.shuffle = true;
        var loader = go.AddComponent<SoundLoader>();
        loader.music = ClipFactory.MusicTracksAsync();
        if (cityAmbience)
        {
            var ambientObject = go.AddChild(AmbientName);
            var ambient = ambientObject.AddComponent<AudioSource>();
            ambient.loop = true;
            ambient.spatialBlend = 0f;
            ambient.playOnAwake = true;
            sound.ambientSound = ambient;
            loader.ambience = ClipFactory.CityAmbienceLoopAsync();
        }
        return sound;
    }

    /// <summary>The sound controls in the box of <paramref name="panel"/> from (x, y) (its bottom-left) of the given
    /// width and <see cref="Height"/>: a caption, three slider rows, then the music player.</summary>
    public static void Build(Transform panel, SoundMan sound, float x, float y, float width, float fontSize = 18f)
    {
        float top = y + Height;
        Caption(panel, "Sound Caption", "صدا", x, top - 36, width, fontSize + 2f);
        sound.musicSound_Slider = SliderRow(panel, MusicSliderName, "موسیقی", x, top - 84, width, fontSize);
        sound.carSound_Slider = SliderRow(panel, CarSliderName, "صدای ماشین", x, top - 132, width, fontSize);
        sound.ambientSound_Slider = SliderRow(panel, AmbientSliderName, "صدای شهر", x, top - 180, width, fontSize);

        Caption(panel, "Music Caption", "پخش موسیقی", x + width * 0.6f, top - 228, width * 0.4f, fontSize);
        var title = UiFactory.Label(panel, TrackTitleName, "", fontSize - 1f, TextAnchor.MiddleLeft, color: SoftText);
        title.raycastTarget = false;
        UiFactory.Box(title.rectTransform, x, top - 228, width * 0.6f - 8f, 36);

        // Persian reads from the right: the previous track on the right, the next on the left
        float w = (width - 2 * 12f) / 3f;
        var previous = UiFactory.Button(panel, PreviousTrackName, "قبلی ›", () => sound.ChangeMusic(-1), fontSize);
        UiFactory.Box(previous.GetComponent<RectTransform>()!, x + width - w, y, w, 50);
        var pause = UiFactory.Button(panel, PauseTrackName, MusicPlayerLabel.PauseText, sound.PauseAndPlay, fontSize);
        UiFactory.Box(pause.GetComponent<RectTransform>()!, x + w + 12f, y, w, 50);
        var next = UiFactory.Button(panel, NextTrackName, "‹ بعدی", () => sound.ChangeMusic(1), fontSize);
        UiFactory.Box(next.GetComponent<RectTransform>()!, x, y, w, 50);

        var label = panel.gameObject.AddComponent<MusicPlayerLabel>();
        label.title = title;
        label.pauseLabel = pause.GetComponentInChildren<Text>(true);
    }

    private static void Caption(Transform panel, string name, string text, float x, float y, float width, float fontSize)
    {
        var caption = UiFactory.Label(panel, name, text, fontSize, TextAnchor.MiddleRight);
        caption.fontStyle = FontStyle.Bold;
        caption.raycastTarget = false;
        UiFactory.Box(caption.rectTransform, x, y, width, 36);
    }

    /// <summary>A volume row: its caption on the right, the slider (0 .. 1) in the middle, its value on the left.</summary>
    private static Slider SliderRow(Transform panel, string name, string caption, float x, float y, float width, float fontSize)
    {
        var label = UiFactory.Label(panel, name + " Caption", caption, fontSize - 1f, TextAnchor.MiddleRight, color: SoftText);
        label.raycastTarget = false;
        UiFactory.Box(label.rectTransform, x + width - 130f, y, 130, 40);
        var slider = UiFactory.Slider(panel, name, 0f, 1f, 1f);
        UiFactory.Box(slider.rectTransform, x + 64f, y + 10f, width - 130f - 64f - 12f, 22);
        var value = UiFactory.Label(panel, name + " Value", "", fontSize - 3f, TextAnchor.MiddleLeft, rightToLeft: false, color: SoftText);
        value.raycastTarget = false;
        UiFactory.Box(value.rectTransform, x, y, 56, 40);
        value.gameObject.AddComponent<SliderValueLabel>().slider = slider;
        return slider;
    }
}
