using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Audio;

/// <summary>The sounds by number.</summary>
public enum TypeAudio
{
    SoundMove = 0, SoundRotate = 1, SoundScore = 2, SoundClick = 3, SoundLose = 4,
    SoundBG = 5, SoundStop = 6, SoundDown = 7, SoundWaterDrop = 8, SoundClear = 9,
}

/// <summary>Pairs a sound with its clip.</summary>
public sealed class InputAudio
{
    public TypeAudio type;
    public AudioClip? audioClip;

    public InputAudio() { }

    public InputAudio(TypeAudio type, AudioClip? audioClip)
    {
        this.type = type;
        this.audioClip = audioClip;
    }
}

/// <summary>
/// Plays every sound of the game, one source per sound, so an effect restarts only itself.
/// Sound off works twice over: the listener volume silences everything and <see cref="isMute"/> keeps effects from starting.
/// </summary>
public sealed class MainAudio : Component
{
    public const float BackgroundVolume = 0.6f;
    /// <summary>Off, low, medium, high: a factor on the game's own mix (low and medium about −12 dB and −5 dB).</summary>
    public static readonly float[] LevelVolumes = { 0f, 0.25f, 0.55f, 1f };
    public const int SampleRate = 44100;

    /// <summary>The session's sound player (set when it wakes).</summary>
    public static MainAudio Main => MainOrNull!;
    internal static MainAudio? MainOrNull => SessionState.Current.Find<MainAudio>();

    public InputAudio[] listInputAudio = Array.Empty<InputAudio>();
    public AudioSource[] sound = Array.Empty<AudioSource>();
    readonly Dictionary<TypeAudio, AudioSource> audioDict = new();
    public bool isMute;
    int _musicLevel = LevelVolumes.Length - 1, _effectsLevel = LevelVolumes.Length - 1;

    public int musicLevel => _musicLevel;
    public int effectsLevel => _effectsLevel;

    protected override void Awake()
    {
        AddComponienAudioSources();
        SessionState.Current.Set(this);
    }

    protected override void Start()
    {
        if (!audioDict.TryGetValue(TypeAudio.SoundBG, out var bg)) return;
        bg.loop = true;
        ApplyLevels();
        PlaySound(TypeAudio.SoundBG);
    }

    public void AddComponienAudioSources()
    {
        sound = new AudioSource[listInputAudio.Length];
        for (int i = 0; i < listInputAudio.Length; i++)
        {
            var entry = listInputAudio[i];
            var source = gameObject.AddComponent<AudioSource>();
            sound[i] = source;
            source.playOnAwake = false;
            source.clip = entry.audioClip;
            audioDict[entry.type] = source;
            if (entry.audioClip != null) AudioDevice.Current.Preload(entry.audioClip);
        }
    }

    /// <summary>The source of a sound, or null when the scene gave it no clip.</summary>
    public AudioSource? SourceOf(TypeAudio type) => audioDict.TryGetValue(type, out var s) ? s : null;

    /// <summary>The music's and the effects' levels (0 off to 3 high), under the sound switch.</summary>
    public void SetLevels(int music, int effects)
    {
        _musicLevel = Math.Clamp(music, 0, LevelVolumes.Length - 1);
        _effectsLevel = Math.Clamp(effects, 0, LevelVolumes.Length - 1);
        ApplyLevels();
    }

    void ApplyLevels()
    {
        foreach (var kv in audioDict)
            kv.Value.volume = kv.Key == TypeAudio.SoundBG ? BackgroundVolume * LevelVolumes[_musicLevel] : LevelVolumes[_effectsLevel];
    }

    public void PlaySound(TypeAudio type)
    {
        if (isMute) return;
        // Effects set to off are not started at all, as with the sound switch; the music keeps its place at no volume.
        if (type != TypeAudio.SoundBG && _effectsLevel == 0) return;
        // A sound the scene has no clip for is skipped.
        if (audioDict.TryGetValue(type, out var source)) source.Play();
    }

    public void StopBGSound()
    {
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var source)) source.Stop();
    }

    /// <summary>True is sound on.</summary>
    public void MuteSound(bool bol)
    {
        isMute = !bol;
        AudioListener.volume = bol ? 1f : 0f;
    }

    /// <summary>
    /// The game's seven sounds, each synthesised at most once per process and wrapped in fresh clips for each boot.
    /// Nothing is synthesised here: a device that will play them makes them on a worker (see Preload), and a run
    /// with no sound device never makes them at all.
    /// </summary>
    public static InputAudio[] BuildDefaultInputs() => new[]
    {
        Clip(TypeAudio.SoundScore, SynthCache.Score, SoundSynth.SampleCount(SoundSynth.ScoreSeconds, SampleRate)),
        Clip(TypeAudio.SoundClick, SynthCache.Click, SoundSynth.SampleCount(SoundSynth.ClickSeconds, SampleRate)),
        Clip(TypeAudio.SoundBG, SynthCache.Background, SoundSynth.BackgroundSampleCount(SampleRate)),
        Clip(TypeAudio.SoundStop, SynthCache.Stop, SoundSynth.SampleCount(SoundSynth.StopSeconds, SampleRate)),
        Clip(TypeAudio.SoundDown, SynthCache.Down, SoundSynth.SampleCount(SoundSynth.DownSeconds, SampleRate)),
        Clip(TypeAudio.SoundLose, SynthCache.Lose, SoundSynth.SampleCount(SoundSynth.LoseSeconds, SampleRate)),
        Clip(TypeAudio.SoundClear, SynthCache.Clear, SoundSynth.SampleCount(SoundSynth.ClearSeconds, SampleRate)),
    };

    static InputAudio Clip(TypeAudio type, Lazy<float[]> samples, int count) =>
        new(type, new AudioClip(type.ToString(), count, SampleRate, () => samples.Value));

    // The samples are read-only once made; clips are not shared because a device keeps its own handle on them.
    static class SynthCache
    {
        public static readonly Lazy<float[]> Score = new(() => SoundSynth.Score(SampleRate));
        public static readonly Lazy<float[]> Click = new(() => SoundSynth.Click(SampleRate));
        public static readonly Lazy<float[]> Background = new(() => SoundSynth.Background(SampleRate));
        public static readonly Lazy<float[]> Stop = new(() => SoundSynth.Stop(SampleRate));
        public static readonly Lazy<float[]> Down = new(() => SoundSynth.Down(SampleRate));
        public static readonly Lazy<float[]> Lose = new(() => SoundSynth.Lose(SampleRate));
        public static readonly Lazy<float[]> Clear = new(() => SoundSynth.Clear(SampleRate));
    }
}

/// <summary>Pauses and resumes all sound output around full-screen adverts, whatever the mute switch says.</summary>
public static class AudioAdaper
{
    public static void Pause() => AudioListener.pause = true;
    public static void Reset() => AudioListener.pause = false;
    public static void SetGameSound() => AudioListener.pause = false;
}
