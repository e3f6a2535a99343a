/*
 * Awake stores this component in the current run's state, where both static getters look it up, so
 * other code reaches the controllers through it.
 */
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Track;

namespace Crossroll.Core;

/// <summary>The registry of the play scene's controllers; published anew at every load of the scene.</summary>
public sealed class MainObjControl : Component
{
    public static MainObjControl Instant => RunState.Current.objects!;
    /// <summary>
    /// For callers that may run before Awake has published a registry; the autoplayer skips
    /// steering on null.
    /// </summary>
    internal static MainObjControl? InstantOrNull => RunState.Current.objects;

    public BoomControl boomControl = null!;
    public RoadControl roadCrt = null!;
    public PlayerControl playerCrt = null!;
    public CameraController camCrt = null!;
    public ColorBlockControl colorBlockCrt = null!;
    public ArrowControl arrowCrt = null!;

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        // Taken from the saved game speed: 80 per cent gives 0.8.
        Time.timeScale = Settings.PlayTimeScale;
        RunState.Current.objects = this;
    }
}
