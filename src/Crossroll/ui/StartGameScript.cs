using System.Globalization;
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Progression;
using Crossroll.Services;

namespace Crossroll.UI;

/// <summary>The start screen: level title, sound switch, links and the tap area that starts a run.</summary>
public sealed class StartGameScript : Component
{
    public Sprite soundOnTexture = null!;
    public Sprite SoundOffTexture = null!;
    public UIImage soundImage = null!;
    public UIText levelTitle = null!;
    public bool soundOn;
    /// <summary>"Watch best run", shown when a stored best run can be played.</summary>
    public SceneObject? watchButton;
    /// <summary>A short line under it when the stored run cannot be played.</summary>
    public UIText? note;
    /// <summary>The plate the note sits on; shown and hidden with it.</summary>
    public SceneObject? noteBox;
    float _noteLeft;
    const float NoteSeconds = 4f;

    public void Reset(bool isActive)
    {
        MainState.state = MainState.State.Home;
        if (!isActive) Middle();
        // Store the opposite so the switch below lands on the saved value; anything but 1 counts as off.
        soundOn = Settings.GetSound != 1;
        ChangeSoundTexture();
        ShowLevel();
        watchButton?.SetActive(Replay.Replays.watchButton);
        SetActive(isActive);
    }

    void ShowLevel() => levelTitle.text = Catalogue.Number(TextId.LevelN, BrelvoLogicManager.Instance.CurrPlayLevel);

    void UpdateNote()
    {
        if (_noteLeft <= 0f || note == null) return;
        _noteLeft -= Time.unscaledDeltaTime;
        if (_noteLeft <= 0f) (noteBox ?? note.gameObject).SetActive(false);
    }

    public void WatchBest() => Replay.Replays.RequestWatch();

    protected override void Awake()
    {
        GameEvents.BestRunUnplayable += ShowNote;
        Catalogue.OnChange(ShowLevel);
    }

    /// <summary>Shows a line on the start screen for a few seconds (and takes the watch button away).</summary>
    void ShowNote(string text)
    {
        if (destroyed || note == null) return;
        watchButton?.SetActive(Replay.Replays.watchButton);
        note.text = text;
        (noteBox ?? note.gameObject).SetActive(true);
        _noteLeft = NoteSeconds;
    }

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    public void Middle()
    {
        MainState.state = MainState.State.Ingame;
        MainCanvas.mainCanvas.inGameScript.SetActive(true);
        var main = MainObjControl.Instant;
        var player = main.playerCrt;
        player.StartCoroutine(player.Go());
        main.camCrt.allow = true;
        SetActive(false);
    }

    public void Tap2StartGame()
    {
        // Until consent is settled the press waits; if the question comes up, it takes the player's attention
        // and the press is dropped, so answering it never starts a run by itself.
        if (Platform.DesktopAdNetwork.consentPending)
        {
            _startWaiting = true;
            return;
        }
        _startWaiting = false;
        MainObjControl.Instant.playerCrt.isGameover = false;
        StartPlayGame();
    }

    bool _startWaiting;

    protected override void Update()
    {
        UpdateNote();
        if (!_startWaiting) return;
        if (Platform.DesktopAdNetwork.consentDialog != null) _startWaiting = false;
        else if (!Platform.DesktopAdNetwork.consentPending) Tap2StartGame();
    }

    protected override void OnDisable() => _startWaiting = false;

    public void StartPlayGame()
    {
        MainAudio.Main.PlaySound(TypeAudio.SoundClick);
        Middle();
    }

    public void Sound() => ChangeSoundTexture();

    public void ChangeSound() => ChangeSoundTexture();

    public void ChangeSoundTexture()
    {
        bool old = soundOn;
        soundOn = !soundOn;
        if (old)
        {
            soundImage.sprite = SoundOffTexture;
            Settings.SetSound(0);
        }
        else
        {
            soundImage.sprite = soundOnTexture;
            Settings.SetSound(1);
        }
        MainAudio.Main.MuteSound(soundOn);
    }

    /// <summary>Leaves sound on exactly when <paramref name="isSoundOn"/> is true.</summary>
    public void UpdateSound(bool isSoundOn)
    {
        soundOn = !isSoundOn;
        ChangeSoundTexture();
    }

    public void OnPrivacy() => BrelvoUtils.OpenPrivacyURL();

    public void RateClick() => BrelvoUtils.OpenRate();

    // No address is set for either link yet, so the start screen shows no button for them.
    public void FbClick() => Application.OpenURL("");

    public void MoreClick() => Application.OpenURL("");
}
