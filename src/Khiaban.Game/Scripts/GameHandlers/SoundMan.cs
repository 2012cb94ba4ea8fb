using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The scene's sound: the music player (its tracks one after another, the next one starting a second before the
/// current one ends; previous, pause and next from the controls or the number-pad keys 4 and 6), the ambient sound,
/// and the three volume sliders (music, car, ambient), whose saved values are applied at the scene's start and again
/// five seconds later; the player's car registers its sound driver in <see cref="vsm"/> and gets the car volume then.
/// One per scene, reached through <see cref="singleton"/>.
/// </summary>
public class SoundMan : Behaviour
{
    private static readonly DeviceSlot<SoundMan> SingletonSlot = new();

    /// <summary>The scene's sound manager.</summary>
    public static SoundMan? singleton => SingletonSlot.value;

    /// <summary>The music tracks, played in this order.</summary>
    public List<AudioClip> tracks = new();

    public bool playAtStart = true;

    /// <summary>The first track is chosen at random.</summary>
    public bool shuffle;

    /// <summary>The music source: this object's own.</summary>
    public AudioSource? musicPlayer;

    /// <summary>The sound driver of the player's car; set by the car when it starts.</summary>
    public VSM? vsm;

    public AudioSource? ambientSound;

    /// <summary>Index of the current track.</summary>
    public int track;

    public Slider? musicSound_Slider;
    public Slider? carSound_Slider;
    public Slider? ambientSound_Slider;

    /// <summary>Seconds after the scene's start at which the sliders' saved values are applied once more.</summary>
    public const float SliderReloadDelay = 5f;

    public const float DefaultMusicVolume = 1f, DefaultCarVolume = 0.5f, DefaultAmbientVolume = 1f;

    /// <summary>Keys whose unusable saved value has been reported (once each).</summary>
    private readonly HashSet<string> _warned = new();

    private bool _warnedNoTracks, _slidersLoaded;

    /// <summary>The sound driver that last got the car slider's value.</summary>
    private VSM? _carVolumeGiven;

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        musicPlayer = GetComponent<AudioSource>();
        if (musicPlayer is not null) musicPlayer.loop = false; // the next track follows instead
        if (playAtStart) PlayMusic(shuffle, 0);
        if (musicSound_Slider is null) return;
        musicSound_Slider.onValueChanged.AddListener(MusicSoundSlider);
        carSound_Slider?.onValueChanged.AddListener(CarSoundSlider);
        ambientSound_Slider?.onValueChanged.AddListener(AmbientSoundSlider);
        // at once, so nothing plays louder than the player wants it even for a moment; and again once the car is there
        LoadSliders();
        StartCoroutine(LoadSlidersLater());
    }

    private IEnumerator LoadSlidersLater()
    {
        yield return new WaitForSeconds(SliderReloadDelay);
        LoadSliders();
    }

    protected override void Update()
    {
        // a car that has just registered gets the car volume the slider shows, not its own until the next load
        if (vsm != _carVolumeGiven && carSound_Slider is not null && _slidersLoaded)
        {
            _carVolumeGiven = vsm;
            CarSoundSlider(carSound_Slider.value);
        }
        var clip = musicPlayer?.clip;
        if (clip is not null && (musicPlayer!.isPlaying || musicPlayer.isPaused) && musicPlayer.time + 1f >= clip.length)
            PlayMusic(false, 1);
        if (Input.GetKeyDown(KeyCode.Keypad6)) ChangeMusic(1);
        if (Input.GetKeyDown(KeyCode.Keypad4)) ChangeMusic(-1);
    }

    /// <summary>Plays a track from its start: a random one with <paramref name="shuffle"/>, else the one
    /// <paramref name="pluser"/> after the current one (−1 from the first is the last).</summary>
    public void PlayMusic(bool shuffle, int pluser)
    {
        int n = tracks.Count;
        if (n == 0)
        {
            if (!_warnedNoTracks) Log.Warning($"SoundMan: '{name}' has no music tracks to play");
            _warnedNoTracks = true;
            return;
        }
        int index = shuffle ? Rng.current.Range(0, n) : (int)(((long)track + pluser) % n + n) % n;
        track = index;
        if (musicPlayer is null)
        {
            Log.Warning($"SoundMan: '{name}' has no music source to play track {index} on");
            return;
        }
        musicPlayer.clip = tracks[index];
        musicPlayer.Stop();
        musicPlayer.Play();
    }

    /// <summary>The next (1) or previous (−1) track.</summary>
    public void ChangeMusic(int _pluser) => PlayMusic(false, _pluser);

    /// <summary>Pauses the music while it plays, else goes on with it (or starts it, when it never played).</summary>
    public void PauseAndPlay()
    {
        if (musicPlayer is null) return;
        if (musicPlayer.isPlaying) musicPlayer.Pause();
        else if (musicPlayer.isPaused) musicPlayer.UnPause();
        else PlayMusic(false, 0);
    }

    /// <summary>True while the music plays (not paused).</summary>
    public bool isMusicPlaying => musicPlayer is not null && musicPlayer.isPlaying;

    /// <summary>The name of the current track, or empty.</summary>
    public string trackTitle => musicPlayer?.clip?.name ?? "";

    public void MusicSoundSlider(float _value)
    {
        if (musicPlayer is not null) musicPlayer.volume = _value;
    }

    /// <summary>The car's engine and tyres; nothing until a car has registered its sound driver.</summary>
    public void CarSoundSlider(float _value)
    {
        if (vsm is not null) vsm.ChangeVolume(_value);
    }

    public void AmbientSoundSlider(float _value)
    {
        if (ambientSound is not null) ambientSound.volume = _value;
    }

    /// <summary>Sets each slider to its saved value (which applies the volume); an absent value is saved as the default
    /// first. A saved value the slider cannot show (not a number, outside its range) is reported once and the slider
    /// gets the nearest value it can show (the default, for one that is not a number); the saved value is left alone.</summary>
    public void LoadSliders()
    {
        _slidersLoaded = true;
        Load(musicSound_Slider, SaveKeys.MusicVolume, DefaultMusicVolume);
        Load(carSound_Slider, SaveKeys.CarVolume, DefaultCarVolume);
        Load(ambientSound_Slider, SaveKeys.AmbientVolume, DefaultAmbientVolume);
    }

    private void Load(Slider? slider, string key, float fallback)
    {
        if (!SavedStateStore.HasKey(key)) SavedStateStore.SetFloat(key, fallback);
        if (slider is null) return;
        float value;
        if (!SavedStateStore.TryGetFloat(key, out value) || float.IsNaN(value))
        {
            if (_warned.Add(key)) Log.Warning($"SoundMan: the saved volume '{key}' is not a number; {fallback} is used");
            value = fallback;
        }
        else if (value < slider.minValue || value > slider.maxValue)
        {
            float kept = Math.Clamp(value, slider.minValue, slider.maxValue);
            if (_warned.Add(key)) Log.Warning($"SoundMan: the saved volume '{key}' of {value} is outside {slider.minValue} .. {slider.maxValue}; {kept} is used");
            value = kept;
        }
        // the slider's notification applies the volume; the same value set again still applies it (a car may be new)
        if (slider.value == value) slider.onValueChanged.Invoke(value);
        else slider.value = value;
    }

    /// <summary>Saves the three sliders' values.</summary>
    public void SaveSliderValues()
    {
        if (musicSound_Slider is not null) SavedStateStore.SetFloat(SaveKeys.MusicVolume, musicSound_Slider.value);
        if (carSound_Slider is not null) SavedStateStore.SetFloat(SaveKeys.CarVolume, carSound_Slider.value);
        if (ambientSound_Slider is not null) SavedStateStore.SetFloat(SaveKeys.AmbientVolume, ambientSound_Slider.value);
    }
}
