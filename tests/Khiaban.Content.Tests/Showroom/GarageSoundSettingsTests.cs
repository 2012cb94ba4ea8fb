/*
 * Works the garage's sound dialog by simulated clicks and checks that each choice reaches the
 * playing sounds, the saved state and the next scene. Two test devices run one after the other
 * over one temporary directory. The first opens the garage, sets three volumes, steps and pauses
 * the music, and closes the dialog; the second starts a ride and reads the volumes back. The
 * directory carries the values across, so the first device is disposed before the second opens.
 */
using Khiaban.Content.Scenes;
using Khiaban.Content.Sounds;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The garage's music and its sound settings: the volumes and the music player the ride's settings have,
/// worked by clicks, saved on closing and shared with the ride.</summary>
public class GarageSoundSettingsTests
{
    [Fact]
    public void The_garage_plays_the_music_its_settings_set_the_volumes_and_closing_saves_them_for_the_ride_too()
    {
        var dir = TempDir.Make("khiaban-garage-sound");
        try
        {
            using (var t = new TestDevice(dir))
            {
                Open(t, new List<Template>(Khiaban.Content.Cars.CarCatalog.cars)); // the showroom's cars, with their sound drivers
                var sound = FreeRideSettingsTests.SoundReady(t);
                Assert.True(sound.musicPlayer!.isPlaying);
                Assert.Contains(sound.musicPlayer.clip, ClipFactory.MusicTracks());
                Assert.Null(sound.ambientSound); // the showroom has no street outside

                Click(t, GarageScene.SoundSettingsButtonName);
                var dialog = Find(GarageScene.SoundSettingsName);
                Assert.True(dialog.activeSelf);
                FreeRideSettingsTests.Click(t, Find(dialog.transform, SoundControls.MusicSliderName), 0.4f);
                Assert.Equal(0.4f, sound.musicPlayer.volume, 0.02f);
                var engine = Garage.singleton!.car!.GetComponent<VSM>()!.engineSound!;
                // The volume before any click on the car slider, so the 0.3 read below has to come
                // from that click.
                Assert.Equal(0.5f, engine.masterVolume);
                FreeRideSettingsTests.Click(t, Find(dialog.transform, SoundControls.CarSliderName), 0.3f);
                t.Tick();
                Assert.Equal(0.3f, engine.masterVolume, 0.02f); // the car on the plinth idles at the car volume
                // With no ambient source in the showroom, this value can be checked only in the
                // saved state and later in the ride.
                FreeRideSettingsTests.Click(t, Find(dialog.transform, SoundControls.AmbientSliderName), 0.9f);

                int track = sound.track;
                Click(t, Find(dialog.transform, SoundControls.NextTrackName));
                // The modulo covers a start on the last track, where the next one is track 0.
                Assert.Equal((track + 1) % ClipFactory.MusicTrackCount, sound.track);
                Click(t, Find(dialog.transform, SoundControls.PauseTrackName));
                Assert.False(sound.musicPlayer.isPlaying);
                Click(t, Find(dialog.transform, SoundControls.PauseTrackName));
                Assert.True(sound.musicPlayer.isPlaying);

                Click(t, Find(dialog.transform, GarageScene.CloseButtonName));
                Assert.False(dialog.activeSelf);
                Assert.Equal(0.4f, SavedStateStore.GetFloat("MusicSound"), 0.02f);
                Assert.Equal(0.3f, SavedStateStore.GetFloat("CarSound"), 0.02f);
                Assert.Equal(0.9f, SavedStateStore.GetFloat("AmbientSound"), 0.02f);
            }
            using (var t = new TestDevice(dir))
            {
                FreeRideHudLayoutTests.Ride(t);
                var sound = FreeRideSettingsTests.SoundReady(t);
                Assert.Equal(0.4f, sound.musicPlayer!.volume, 0.02f);
                Assert.Equal(0.9f, sound.ambientSound!.volume, 0.02f);
                // In the ride the car volume is read as the ceiling on the skid sound.
                Assert.Equal(0.3f, sound.vsm!.maxSkidVolume, 0.02f);
            }
        }
        finally
        {
            // Runs after a failed assertion too, once the using blocks have disposed their
            // devices.
            TempDir.Delete(dir);
        }
    }
}
