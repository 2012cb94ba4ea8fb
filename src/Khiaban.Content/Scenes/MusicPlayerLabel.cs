using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>Keeps the music player's caption on the track playing and its middle button saying what a press does
/// (pause while the music plays, play while it does not).</summary>
public sealed class MusicPlayerLabel : Behaviour
{
    public Text? title;
    public Text? pauseLabel;

    public const string PauseText = "مکث", PlayText = "پخش";

    protected override void Update()
    {
        var sound = SoundMan.singleton;
        if (sound is null) return;
        if (title is not null && title.text != sound.trackTitle) title.text = sound.trackTitle;
        string action = sound.isMusicPlaying ? PauseText : PlayText;
        if (pauseLabel is not null && pauseLabel.text != action) pauseLabel.text = action;
    }
}
