using Crossroll.Audio;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Audio;

public class MainAudioTests
{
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
        int before = f.Device.played.Count;

        audio.MuteSound(false);
        audio.PlaySound(TypeAudio.SoundClick);
        Assert.Equal((0f, true, before), (AudioListener.volume, audio.isMute, f.Device.played.Count));
        Assert.True(audio.SourceOf(TypeAudio.SoundBG)!.isPlaying);   // the loop runs on, silently

        audio.MuteSound(true);
        audio.MuteSound(true);
        audio.PlaySound(TypeAudio.SoundClick);
        Assert.Equal((1f, false, before + 1), (AudioListener.volume, audio.isMute, f.Device.played.Count));
        Assert.Equal(0.6f, audio.SourceOf(TypeAudio.SoundBG)!.volume);
    }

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
}
