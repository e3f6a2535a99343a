using Crossroll.Engine;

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
    public const int SampleRate = 44100;

    static MainAudio? s_main;
    public static MainAudio Main => s_main!;
    internal static MainAudio? MainOrNull => s_main;

    public InputAudio[] listInputAudio = Array.Empty<InputAudio>();
    public AudioSource[] sound = Array.Empty<AudioSource>();
    readonly Dictionary<TypeAudio, AudioSource> audioDict = new();
    public bool isMute;

    protected override void Awake()
    {
        AddComponienAudioSources();
        s_main = this;
    }

    protected override void Start()
    {
        if (!audioDict.TryGetValue(TypeAudio.SoundBG, out var bg)) return;
        bg.loop = true;
        bg.volume = BackgroundVolume;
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
        }
    }

    /// <summary>The source of a sound, or null when the scene gave it no clip.</summary>
    public AudioSource? SourceOf(TypeAudio type) => audioDict.TryGetValue(type, out var s) ? s : null;

    public void PlaySound(TypeAudio type)
    {
        if (isMute) return;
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

    /// <summary>The game's seven sounds, synthesised once per process and wrapped in fresh clips for each boot.</summary>
    public static InputAudio[] BuildDefaultInputs()
    {
        var s = SynthCache.Samples;
        return new[]
        {
            new InputAudio(TypeAudio.SoundScore, new AudioClip(nameof(TypeAudio.SoundScore), s.score, SampleRate)),
            new InputAudio(TypeAudio.SoundClick, new AudioClip(nameof(TypeAudio.SoundClick), s.click, SampleRate)),
            new InputAudio(TypeAudio.SoundBG, new AudioClip(nameof(TypeAudio.SoundBG), s.background, SampleRate)),
            new InputAudio(TypeAudio.SoundStop, new AudioClip(nameof(TypeAudio.SoundStop), s.stop, SampleRate)),
            new InputAudio(TypeAudio.SoundDown, new AudioClip(nameof(TypeAudio.SoundDown), s.down, SampleRate)),
            new InputAudio(TypeAudio.SoundLose, new AudioClip(nameof(TypeAudio.SoundLose), s.lose, SampleRate)),
            new InputAudio(TypeAudio.SoundClear, new AudioClip(nameof(TypeAudio.SoundClear), s.clear, SampleRate)),
        };
    }

    internal static void ResetStatics() => s_main = null;

    // The samples are read-only once made; clips are not shared because a device keeps its own handle on them.
    static class SynthCache
    {
        public static readonly (float[] score, float[] click, float[] background, float[] stop, float[] down, float[] lose, float[] clear) Samples =
            (SoundSynth.Score(SampleRate), SoundSynth.Click(SampleRate), SoundSynth.Background(SampleRate),
             SoundSynth.Stop(SampleRate), SoundSynth.Down(SampleRate), SoundSynth.Lose(SampleRate), SoundSynth.Clear(SampleRate));
    }
}

/// <summary>Pauses and resumes all sound output around full-screen adverts, whatever the mute switch says.</summary>
public static class AudioAdaper
{
    public static void Pause() => AudioListener.pause = true;
    public static void Reset() => AudioListener.pause = false;
    public static void SetGameSound() => AudioListener.pause = false;
}
