using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>What the player hears in the ride, the car flat out: the music (every track), the city's ambience and the
/// car together stay off the mixer's limiter at the first-run volumes and nearly so with every slider at its top, and
/// each slider is heard, the city's bed under the music.</summary>
public class FreeRideSoundMixTests
{
    private static float[] Listen(TestDevice t, float seconds)
    {
        var mixer = AudioMixer.For(t.device);
        mixer.StartCapture();
        t.Tick((int)(seconds / 0.02f));
        return mixer.StopCapture().GetData();
    }

    /// <summary>The share of the mix's samples past the limiter's knee (0.8), where it starts to bend the sound.</summary>
    private static double OnLimiter(float[] mix) => mix.Count(s => MathF.Abs(s) > 0.8f) / (double)mix.Length;

    [Fact]
    public void The_music_the_city_and_the_car_flat_out_mix_clear_of_the_limiter_and_every_slider_is_heard()
    {
        using var t = new TestDevice();
        FreeRideHudLayoutTests.Ride(t);
        var sound = FreeRideSettingsTests.SoundReady(t);
        t.device.input.SetAxisOverride("Vertical", 1f);
        t.Tick(50);

        var problems = new List<string>();
        foreach (var (what, volume, allowed) in new[] { ("first-run volumes", 0.5f, 0.0001), ("every slider at its top", 1f, 0.005) })
        {
            sound.carSound_Slider!.value = volume;
            for (int k = 0; k < ClipFactory.MusicTrackCount; k++)
            {
                sound.ChangeMusic(1);
                sound.musicPlayer!.time = 6f; // into the track, where all its parts play
                var mix = Listen(t, 1.5f);
                double on = OnLimiter(mix);
                Console.WriteLine($"{what}, {sound.trackTitle}: peak {Signal.Peak(mix):0.000}, rms {Signal.Rms(mix):0.000}, on the limiter {on:P4}");
                if (on > allowed) problems.Add($"{what}, {sound.trackTitle}: {on:P4} of the mix on the limiter");
                if (Signal.Rms(mix) < 0.05) problems.Add($"{what}, {sound.trackTitle}: the mix is nearly silent");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // each slider at 0 takes its part away: the mix gets quieter each time (heard once the change has faded in),
        // and silent with all three at 0
        double Settled() => Signal.Rms(Signal.Last(Signal.Mono(Listen(t, 1.5f)), 0.5f));
        double last = Settled();
        var left = new List<double>();
        foreach (var slider in new[] { sound.carSound_Slider!, sound.musicSound_Slider!, sound.ambientSound_Slider! })
        {
            slider.value = 0f;
            double now = Settled();
            Assert.True(now < last * 0.9, $"{slider.name} at 0 left the mix at {now:0.0000} (was {last:0.0000})");
            left.Add(now);
            last = now;
        }
        // the city is a bed under the music, not as loud as it (both at full volume)
        double ambience = left[1], music = Math.Sqrt(left[0] * left[0] - ambience * ambience);
        Assert.True(ambience < 0.8 * music, $"the ambience ({ambience:0.000} rms) is nearly as loud as the music ({music:0.000})");
        Assert.True(last < 0.002, $"all three at 0 still sound at {last:0.0000}");
    }
}
