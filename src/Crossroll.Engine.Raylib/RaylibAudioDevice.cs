using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Effects are sounds (one alias per source, so two sources of one clip can
/// overlap); a looping source is a music stream, fed once per frame. The listener's pause pauses whatever is
/// playing and resumes exactly that.
/// </summary>
internal sealed class RaylibAudioDevice : AudioDevice, IDisposable
{
    /// <summary>
    /// The device's copy of a clip: the clip as a WAV file in memory, made on a worker once the first frame is shown, and, once an effect needs
    /// it, a sound.
    /// </summary>
    sealed class ClipData
    {
        readonly AudioClip _clip;
        Task<byte[]>? _wav;
        public Sound sound;
        public bool hasSound;
        public ClipData(AudioClip clip) => _clip = clip;
        public void Make() => _wav ??= Task.Run(() => Wav.Build(_clip.samples, _clip.sampleRate));
        public bool ready => _wav is { IsCompleted: true };
        public byte[] wav => _wav!.GetAwaiter().GetResult();
    }

    sealed class Voice
    {
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public bool isMusic;
        public Sound alias;
        public Music music;
        /// <summary>Raylib's handles exist; until then the voice waits for its clip's samples.</summary>
        public bool loaded;
        /// <summary>Asked to play before its samples were made: it starts once they are.</summary>
        public bool waiting;
        public bool active;
        public bool listenerPaused;
        public float volume = -1f;
    }

    readonly List<Voice> _voices = new(16);
    readonly List<ClipData> _clips = new(16);
    // The device is opened, and the sounds are made, once the first frame is on screen, so neither holds up the
    // window's first picture; until then a voice asked to play waits.
    bool _opened;
    bool _making;
    bool _paused;
    bool _disposed;

    RaylibAudioDevice() { }

    /// <summary>A device that opens the sound output when the first frame has been shown (see <see cref="FirstFrameShown"/>).</summary>
    public static RaylibAudioDevice OpenAfterFirstFrame() => new();

    // Opens the sound output; false (and one line in the log) when there is none.
    bool Open()
    {
        // Without a device the sound libraries print dozens of lines on their own; one line of ours says it.
        using (OutputSilencer.Begin()) InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Notice("No sound device could be opened; the game plays without sound.");
            return false;
        }
        _opened = true;
        ListenerChanged();
        return true;
    }

    /// <summary>While set, one-shot sounds are dropped (a replay running ahead); loops still start.</summary>
    public bool quiet { get; set; }

    public override void Play(AudioSource source)
    {
        if (_disposed || source.clip == null || (quiet && !source.loop)) return;
        var v = VoiceFor(source);
        if (!v.loaded && !TryLoad(v))
        {
            // The samples are still being made (only in the first moments of a run): play as soon as they are.
            v.waiting = true;
            v.active = true;
            v.listenerPaused = false;
            return;
        }
        Start(v);
    }

    void Start(Voice v)
    {
        var source = v.source;
        v.waiting = false;
        if (v.isMusic)
        {
            StopMusicStream(v.music);
            v.music.Looping = source.loop;
            PlayMusicStream(v.music);
        }
        else
        {
            StopSound(v.alias);
            PlaySound(v.alias);
        }
        v.active = true;
        v.listenerPaused = false;
        v.volume = -1f;
        ApplyVolume(v);
        // Started during a pause: it waits for the pause to end, as everything else does.
        if (_paused) PauseVoice(v);
    }

    public override void Preload(AudioClip clip)
    {
        if (!_disposed) ClipDataFor(clip);
    }

    /// <summary>
    /// The window shows its first frame: the sound output opens and the clips are made on workers. With no sound
    /// device the game goes on with the silent one, and nothing is synthesised.
    /// </summary>
    public void FirstFrameShown()
    {
        if (_opened || _disposed) return;
        if (!Open())
        {
            if (AudioDevice.Host == this) AudioDevice.Host = null;
            if (AudioDevice.Current == this) AudioDevice.Current = new SilentAudioDevice();
            _voices.Clear();
            _clips.Clear();
            _disposed = true;
            return;
        }
        _making = true;
        for (int i = 0; i < _clips.Count; i++) _clips[i].Make();
    }

    public override void Stop(AudioSource source)
    {
        if (source.deviceHandle is not Voice v || !v.active) return;
        v.active = false;
        v.listenerPaused = false;
        if (v.waiting) { v.waiting = false; return; }
        if (v.isMusic) StopMusicStream(v.music); else StopSound(v.alias);
    }

    public override bool IsPlaying(AudioSource source)
    {
        if (source.deviceHandle is not Voice v || !v.active) return false;
        if (v.listenerPaused || v.waiting) return true;
        bool playing = v.isMusic ? IsMusicStreamPlaying(v.music) : IsSoundPlaying(v.alias);
        if (!playing) v.active = false;
        return playing;
    }

    public override void ListenerChanged()
    {
        if (_disposed || !_opened) return;
        SetMasterVolume(AudioListener.volume);
        bool pause = AudioListener.pause;
        if (pause == _paused) return;
        _paused = pause;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.active || v.waiting) continue;
            if (pause) PauseVoice(v);
            else if (v.listenerPaused)
            {
                if (v.isMusic) ResumeMusicStream(v.music); else ResumeSound(v.alias);
                v.listenerPaused = false;
            }
        }
    }

    public override void Update()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.active) continue;
            if (v.source.destroyed) { Stop(v.source); continue; }
            if (v.waiting)
            {
                if (!TryLoad(v)) continue;
                Start(v);
            }
            ApplyVolume(v);
            if (v.isMusic && !v.listenerPaused) UpdateMusicStream(v.music);
        }
    }

    void PauseVoice(Voice v)
    {
        bool playing = v.isMusic ? IsMusicStreamPlaying(v.music) : IsSoundPlaying(v.alias);
        if (!playing && !v.isMusic) { v.active = false; return; }
        if (v.isMusic) PauseMusicStream(v.music); else PauseSound(v.alias);
        v.listenerPaused = true;
    }

    static void ApplyVolume(Voice v)
    {
        float vol = Mathx.Clamp01(v.source.volume);
        if (vol == v.volume) return;
        v.volume = vol;
        if (v.isMusic) SetMusicVolume(v.music, vol); else SetSoundVolume(v.alias, vol);
    }

    // A source keeps its voice while its clip and loop flag stay the same.
    Voice VoiceFor(AudioSource source)
    {
        var clip = source.clip!;
        if (source.deviceHandle is Voice v && v.clip == clip && v.isMusic == source.loop) return v;
        if (source.deviceHandle is Voice old) Release(old);
        ClipDataFor(clip);
        v = new Voice { source = source, clip = clip, isMusic = source.loop };
        source.deviceHandle = v;
        _voices.Add(v);
        return v;
    }

    // Makes raylib's handles once the clip's WAV is ready; false while it is still being made.
    bool TryLoad(Voice v)
    {
        if (!_opened) return false;
        var data = ClipDataFor(v.clip);
        if (!data.ready) return false;
        byte[] wav = data.wav;
        if (v.isMusic)
        {
            v.music = LoadMusicStreamFromMemory(".wav", wav);
        }
        else
        {
            if (!data.hasSound)
            {
                var wave = LoadWaveFromMemory(".wav", wav);
                data.sound = LoadSoundFromWave(wave);
                UnloadWave(wave);
                data.hasSound = true;
            }
            v.alias = LoadSoundAlias(data.sound);
        }
        v.loaded = true;
        return true;
    }

    ClipData ClipDataFor(AudioClip clip)
    {
        if (clip.deviceHandle is ClipData d) return d;
        d = new ClipData(clip);
        clip.deviceHandle = d;
        _clips.Add(d);
        if (_making) d.Make();
        return d;
    }

    void Release(Voice v)
    {
        if (v.loaded)
        {
            if (v.isMusic) { StopMusicStream(v.music); UnloadMusicStream(v.music); }
            else { StopSound(v.alias); UnloadSoundAlias(v.alias); }
        }
        v.active = false;
        _voices.Remove(v);
        if (v.source.deviceHandle == v) v.source.deviceHandle = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _voices.Count - 1; i >= 0; i--) Release(_voices[i]);
        foreach (var d in _clips)
        {
            if (d.hasSound) { UnloadSound(d.sound); d.hasSound = false; }
            // A WAV still being made is left to finish; nothing will load it.
        }
        _clips.Clear();
        if (AudioDevice.Current == this) AudioDevice.Current = new SilentAudioDevice();
        _disposed = true;
        if (_opened) CloseAudioDevice();
        _opened = false;
    }
}

/// <summary>16-bit mono PCM WAV files in memory.</summary>
internal static class Wav
{
    /// <summary>The array is pinned: a music stream reads it in place for as long as it plays.</summary>
    public static byte[] Build(float[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = GC.AllocateUninitializedArray<byte>(44 + dataBytes, pinned: true);
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            x = float.IsNaN(x) ? 0f : Math.Clamp(x, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(x * short.MaxValue));
        }
        return b;
    }
}

/// <summary>Points the process's standard output and error at /dev/null for a moment (Linux); elsewhere does nothing.</summary>
internal readonly struct OutputSilencer : IDisposable
{
    readonly int _savedOut, _savedErr;

    OutputSilencer(int savedOut, int savedErr)
    {
        _savedOut = savedOut;
        _savedErr = savedErr;
    }

    public static OutputSilencer Begin()
    {
        if (!OperatingSystem.IsLinux()) return new OutputSilencer(-1, -1);
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            fflush(IntPtr.Zero);
            int nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return new OutputSilencer(-1, -1);
            int savedOut = dup(1), savedErr = dup(2);
            if (savedOut >= 0) dup2(nul, 1);
            if (savedErr >= 0) dup2(nul, 2);
            close(nul);
            return new OutputSilencer(savedOut, savedErr);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new OutputSilencer(-1, -1);
        }
    }

    public void Dispose()
    {
        // raylib's lines sit in C's stdout buffer when it is a pipe: drop them before the real output is back.
        if (_savedOut >= 0 || _savedErr >= 0) fflush(IntPtr.Zero);
        if (_savedOut >= 0) { dup2(_savedOut, 1); close(_savedOut); }
        if (_savedErr >= 0) { dup2(_savedErr, 2); close(_savedErr); }
    }

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc")] static extern int fflush(IntPtr stream);
}
