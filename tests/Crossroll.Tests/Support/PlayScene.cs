using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Scenes;
using Crossroll.Track;

namespace Crossroll.Tests.Support;

/// <summary>The play scene alone, without the start-up scene: the registry and the track, a sound player that records plays.</summary>
public sealed class PlayScene
{
    public MainObjControl Registry => MainObjControl.Instant;
    public RoadControl Road => Registry.roadCrt;
    public ArrowControl Arrows => Registry.arrowCrt;
    public ColorBlockControl Blocks => Registry.colorBlockCrt;
    public BoomControl Booms => Registry.boomControl;
    public SilentAudioDevice Audio { get; }

    PlayScene(SilentAudioDevice audio) => Audio = audio;

    public static PlayScene Load(int seed = 1)
    {
        CleanEngine.Reset(seed);
        var device = new SilentAudioDevice { recordPlays = true };
        AudioDevice.Current = device;
        var soundObj = new SceneObject("Audio");
        SceneManager.DontDestroyOnLoad(soundObj);
        AddSoundPlayer(soundObj);
        SceneNames.Register();
        SceneManager.LoadScene(SceneNames.Main);
        CleanEngine.Frame();
        return new PlayScene(device);
    }

    // The sound player needs its clips before it wakes.
    static void AddSoundPlayer(SceneObject obj) =>
        new Template("audio", root =>
        {
            var a = root.AddComponent<MainAudio>();
            a.listInputAudio = MainAudio.BuildDefaultInputs();
        }).Instantiate().SetParent(obj);

    public int Plays(TypeAudio type)
    {
        int n = 0;
        foreach (var name in Audio.played) if (name == type.ToString()) n++;
        return n;
    }

    /// <summary>One segment begun the way the ball begins it: it takes its block, the road advances, and the
    /// block is pooled again as the colour change does; then the given frames run.</summary>
    public void Advance(int frames = 0)
    {
        var unit = Road.listBlock[0];
        Road.PlayerCall();
        unit.transform.position = new Vec3(0f, -100f, 0f);
        Blocks.SetBlock(unit);
        CleanEngine.Frames(frames);
    }
}
