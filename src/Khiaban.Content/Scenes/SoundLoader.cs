using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// Hands the scene's <see cref="SoundMan"/> its music tracks and its ambient loop as soon as they have been made (they are
/// made on other threads, so a scene never waits for them): the music then starts on a track chosen at random and the
/// ambience starts looping. Until then the scene is silent but for its own sounds.
/// </summary>
public sealed class SoundLoader : Behaviour
{
    public Task<IReadOnlyList<AudioClip>>? music;
    public Task<AudioClip>? ambience;

    /// <summary>Start the music once the tracks are there.</summary>
    public bool playMusic = true;

    protected override void Start() => Hand();

    protected override void Update()
    {
        Hand();
        if (music is null && ambience is null) enabled = false;
    }

    private void Hand()
    {
        var sound = GetComponent<SoundMan>();
        if (sound is null) return;
        if (music is { IsCompleted: true })
        {
            if (music.IsCompletedSuccessfully)
            {
                sound.tracks = new List<AudioClip>(music.Result);
                if (playMusic && !sound.isMusicPlaying) sound.PlayMusic(true, 0);
            }
            else Log.Error($"the music could not be made: {music.Exception?.GetBaseException().Message}");
            music = null;
        }
        if (ambience is { IsCompleted: true })
        {
            if (ambience.IsCompletedSuccessfully && sound.ambientSound is { } source)
            {
                source.clip = ambience.Result;
                source.Play();
            }
            else if (!ambience.IsCompletedSuccessfully) Log.Error($"the city's ambience could not be made: {ambience.Exception?.GetBaseException().Message}");
            ambience = null;
        }
    }
}
