/*
 * Drives the sound loader with tasks the tests control, so the moment at which the clips arrive,
 * or fail, is fixed to a frame. The tasks are assigned while the scene is being built, before the
 * first tick can look at them. One test completes music and ambience separately, the other hands
 * over a task that has already failed.
 */
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The scene's music and ambience arrive when they have been made: the scene runs silent until then and never
/// waits for them.</summary>
public class SoundLoaderTests
{
    [Fact]
    public void The_scene_runs_silent_until_the_clips_are_made_then_the_music_and_the_ambience_start()
    {
        using var t = new TestDevice();
        // Neither task completes until its SetResult below, so the first 20 frames run with both
        // sounds still pending.
        var music = new TaskCompletionSource<IReadOnlyList<AudioClip>>();
        var ambience = new TaskCompletionSource<AudioClip>();
        SoundMan? sound = null;
        t.Load("sound loading", _ =>
        {
            sound = SoundControls.MakeSoundMan(cityAmbience: true);
            var loader = sound.GetComponent<SoundLoader>()!;
            loader.music = music.Task;
            loader.ambience = ambience.Task;
        });
        t.Tick(20);
        Assert.False(sound!.musicPlayer!.isPlaying);
        Assert.False(sound.ambientSound!.isPlaying);
        // Waiting for clips is a normal state and must not be logged as a problem.
        Assert.DoesNotContain(t.log, e => e.level == LogLevel.Warning);

        var tracks = Enumerable.Range(0, 3).Select(i => AudioClip.Create($"track {i}", 44100 * 5, 2, 44100)).ToList();
        music.SetResult(tracks);
        // One frame is enough for a finished task to be picked up. The ambience stays silent
        // because its own task is still open.
        t.Tick();
        Assert.True(sound.musicPlayer.isPlaying);
        Assert.Contains(sound.musicPlayer.clip, tracks);
        Assert.Equal(3, sound.tracks.Count);
        Assert.False(sound.ambientSound.isPlaying);

        ambience.SetResult(AudioClip.Create("city", 44100, 2, 44100));
        t.Tick();
        Assert.True(sound.ambientSound.isPlaying && sound.ambientSound.loop);
    }

    [Fact]
    public void Clips_that_could_not_be_made_are_one_error_and_the_scene_goes_on_without_them()
    {
        using var t = new TestDevice();
        // The error has to be announced before it is logged, as this test causes it on purpose.
        t.ExpectError("the music could not be made");
        SoundMan? sound = null;
        t.Load("sound failing", _ =>
        {
            sound = SoundControls.MakeSoundMan(cityAmbience: false);
            sound.GetComponent<SoundLoader>()!.music = Task.FromException<IReadOnlyList<AudioClip>>(new InvalidOperationException("no memory"));
        });
        t.Tick(10);
        // Ten frames have passed, so a single entry also shows that the failure is not reported
        // again on each frame.
        Assert.Single(t.log, e => e.level == LogLevel.Error && e.text.Contains("the music could not be made: no memory"));
        Assert.False(sound!.musicPlayer!.isPlaying);
    }
}
