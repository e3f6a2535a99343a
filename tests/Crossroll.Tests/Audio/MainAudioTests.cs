/*
 * Checks the game's sound component: one source per sound, a looping background, the mute switch,
 * the advert pause and the making of clips. Boot builds the component on a UI fixture whose device
 * counts plays, and stepping the fixture runs the frames in which the background starts. Mute and
 * pause act on the global AudioListener, so the tests read their effect there rather than on the
 * sources. One test swaps in its own device and resets the engine around it.
 */
using Crossroll.Audio;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Audio;

public class MainAudioTests
{
    /// <summary>
    /// The inputs are assigned before the sources are built from them. No frame is stepped here, so
    /// the background is not playing yet when this returns.
    /// </summary>
    static (UiFixture f, MainAudio audio) Boot()
    {
        var f = new UiFixture();
        var audio = f.Root.AddComponent<MainAudio>();
        audio.listInputAudio = MainAudio.BuildDefaultInputs();
        audio.AddComponienAudioSources();
        return (f, audio);
    }

    [Fact]
    public void Builds_one_source_per_sound_and_loops_the_background_from_the_first_frame()
    {
        var (f, audio) = Boot();
        Assert.Same(audio, MainAudio.Main);
        Assert.Equal(7, audio.sound.Length);
        var bg = audio.SourceOf(TypeAudio.SoundBG)!;
        Assert.False(bg.isPlaying);

        f.Step();
        Assert.True(bg.loop);
        Assert.Equal(0.6f, bg.volume);
        Assert.True(bg.isPlaying);
        foreach (var s in audio.sound)
        {
            Assert.False(s.playOnAwake);
            if (s != bg) Assert.Equal(1f, s.volume);
        }
    }

    /// <summary>
    /// Playing the score sound again while the click sounds counts as a second start of its own
    /// source, and neither the click nor the background is stopped by it.
    /// </summary>
    [Fact]
    public void Effects_restart_their_own_source_and_leave_others_playing()
    {
        var (f, audio) = Boot();
        f.Step();
        audio.PlaySound(TypeAudio.SoundScore);
        f.Step();
        audio.PlaySound(TypeAudio.SoundClick);
        audio.PlaySound(TypeAudio.SoundScore);
        Assert.Equal(2, f.Plays(TypeAudio.SoundScore));
        Assert.True(audio.SourceOf(TypeAudio.SoundClick)!.isPlaying);
        Assert.True(audio.SourceOf(TypeAudio.SoundBG)!.isPlaying);
        // A sound the scene gave no clip is skipped.
        audio.PlaySound(TypeAudio.SoundWaterDrop);
    }

    [Fact]
    public void Sound_off_silences_everything_and_starts_no_effect_until_switched_on_again()
    {
        var (f, audio) = Boot();
        f.Step();
        // Taken after the first frame, when the background has already started, so only effects
        // can raise the count from here.
        int before = f.Device.played.Count;

        // The argument means sound on: false mutes and true restores.
        audio.MuteSound(false);
        audio.PlaySound(TypeAudio.SoundClick);
        Assert.Equal((0f, true, before), (AudioListener.volume, audio.isMute, f.Device.played.Count));
        Assert.True(audio.SourceOf(TypeAudio.SoundBG)!.isPlaying);   // the loop runs on, silently

        audio.MuteSound(true);
        // Repeating the call must change nothing, so the count still rises by just the one click
        // and the background keeps its 0.6 volume.
        audio.MuteSound(true);
        audio.PlaySound(TypeAudio.SoundClick);
        Assert.Equal((1f, false, before + 1), (AudioListener.volume, audio.isMute, f.Device.played.Count));
        Assert.Equal(0.6f, audio.SourceOf(TypeAudio.SoundBG)!.volume);
    }

    /// <summary>
    /// Muting sets the listener's volume to 0, while an advert sets its pause flag. Ending the
    /// pause must leave the volume at 0, or an advert would switch sound back on for a player who
    /// had turned it off. Reset and SetGameSound both lift the pause.
    /// </summary>
    [Fact]
    public void Advert_pause_is_independent_of_the_mute_switch()
    {
        var (f, audio) = Boot();
        f.Step();
        audio.MuteSound(false);
        AudioAdaper.Pause();
        Assert.True(AudioListener.pause);
        AudioAdaper.Reset();
        Assert.False(AudioListener.pause);
        Assert.Equal(0f, AudioListener.volume);
        AudioAdaper.Pause();
        AudioAdaper.SetGameSound();
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_synthesised_yet_every_clip_knows_its_length()
    {
        var (f, audio) = Boot();
        f.Step(30);
        audio.PlaySound(TypeAudio.SoundScore);
        f.Step(30);
        Assert.True(audio.SourceOf(TypeAudio.SoundBG)!.isPlaying);
        // Has to come before the lengths are checked, because reading samples there makes the
        // clips.
        foreach (var s in audio.sound) Assert.False(s.clip!.samplesReady, $"{s.clip.name} was synthesised");
        // The silent device times effects by their length, which must be what the synthesis makes.
        foreach (var s in audio.sound)
            Assert.Equal((int)Math.Round(s.clip!.length * s.clip.sampleRate), s.clip.samples.Length);
        Assert.Equal(8f, audio.SourceOf(TypeAudio.SoundBG)!.clip!.length, 3);
    }

    /// <summary>
    /// Records the clips handed over for preparation and plays nothing.
    /// </summary>
    sealed class PreloadingDevice : AudioDevice
    {
        public readonly List<AudioClip> preloaded = new();
        public override void Preload(AudioClip clip) => preloaded.Add(clip);
        public override void Play(AudioSource source) { }
        public override void Stop(AudioSource source) { }
        public override bool IsPlaying(AudioSource source) => false;
    }

    [Fact]
    public void A_sound_device_is_handed_every_clip_to_make_ahead_of_its_first_play()
    {
        CleanEngine.Reset();
        var device = new PreloadingDevice();
        // Set before the sources are added, as that is when the clips are handed to the current
        // device.
        AudioDevice.Current = device;
        try
        {
            var root = new SceneObject("Audio");
            var audio = root.AddComponent<MainAudio>();
            audio.listInputAudio = MainAudio.BuildDefaultInputs();
            audio.AddComponienAudioSources();
            Assert.Equal(audio.sound.Select(s => s.clip), device.preloaded);
        }
        finally
        {
            // The current device is global, so it is reset even after a failure to keep this one
            // out of other tests.
            CleanEngine.Reset();
        }
    }

    /// <summary>
    /// The length comes from the declared 10 samples without running the recipe. The mismatch with
    /// the 9 it makes only surfaces when samples is read.
    /// </summary>
    [Fact]
    public void A_recipe_that_makes_a_clip_of_another_length_is_an_error()
    {
        var clip = new AudioClip("odd", 10, 44100, () => new float[9]);
        Assert.Equal(10 / 44100f, clip.length);
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }
}
