namespace Crossroll.Engine;

/// <summary>
/// Mono PCM samples in [-1, 1]. A clip can be made from a recipe: its length is known at once and its samples are
/// made on first use, or ahead of time on a worker, so a run without a sound device never makes them.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    readonly int _sampleCount;
    readonly Lazy<float[]> _samples;
    /// <summary>The device's own copy of the clip, made on first play.</summary>
    internal object? deviceHandle;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        _sampleCount = samples.Length;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> produces when first needed.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        _sampleCount = sampleCount;
        _samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount) throw new InvalidOperationException($"the clip {name} came out {made.Length} samples long, not {sampleCount}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The samples; made now (on the calling thread) if they are not yet.</summary>
    public float[] samples => _samples.Value;
    public bool samplesReady => _samples.IsValueCreated;
    public float length => _sampleCount / (float)sampleRate;
}

/// <summary>Plays one clip at a time; playing again restarts it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;
    internal object? deviceHandle;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play() { if (clip != null) AudioDevice.Current.Play(this); }
    public void Stop() => AudioDevice.Current.Stop(this);
    public bool isPlaying => AudioDevice.Current.IsPlaying(this);

    protected override void OnDestroy() => AudioDevice.Current.Stop(this);
}

/// <summary>The global listener: a volume over every source, and a pause of all sound output.</summary>
public static class AudioListener
{
    // The current engine's.
    public static float volume
    {
        get => EngineCore.current.listenerVolume;
        set { EngineCore.current.listenerVolume = Mathx.Clamp01(value); AudioDevice.Current.ListenerChanged(); }
    }

    public static bool pause
    {
        get => EngineCore.current.listenerPause;
        set { EngineCore.current.listenerPause = value; AudioDevice.Current.ListenerChanged(); }
    }
}

/// <summary>What the engine needs of a sound device. Without one, everything runs silent.</summary>
public abstract class AudioDevice
{
    /// <summary>The current engine's device: the host's, or a silent one.</summary>
    public static AudioDevice Current { get => EngineCore.current.audio; set => EngineCore.current.audio = value; }
    /// <summary>The host's real device, if it opened one: it outlives a run, and every new engine plays through it.</summary>
    public static AudioDevice? Host { get; set; }

    public abstract void Play(AudioSource source);
    public abstract void Stop(AudioSource source);
    public abstract bool IsPlaying(AudioSource source);
    /// <summary>A clip the game will play; a real device may get it ready ahead of time.</summary>
    public virtual void Preload(AudioClip clip) { }
    /// <summary>Volume or pause of the listener changed.</summary>
    public virtual void ListenerChanged() { }
    /// <summary>Once per frame, for streamed sound.</summary>
    public virtual void Update() { }
}

/// <summary>Plays nothing, but keeps the play state by the clock so the game behaves as with sound; tests read what was played.</summary>
public sealed class SilentAudioDevice : AudioDevice
{
    // Room for every source a game has from the start, so a sound's first play during play grows nothing.
    readonly Dictionary<AudioSource, double> _startedAt = new(16);
    public readonly List<string> played = new();
    public bool recordPlays;

    public override void Play(AudioSource source)
    {
        _startedAt[source] = Time.realtimeAsDouble;
        if (recordPlays) played.Add(source.clip?.name ?? "");
    }

    public override void Stop(AudioSource source) => _startedAt.Remove(source);

    public override bool IsPlaying(AudioSource source)
    {
        if (!_startedAt.TryGetValue(source, out var t) || source.clip == null) return false;
        return source.loop || Time.realtimeAsDouble - t < source.clip.length;
    }
}
