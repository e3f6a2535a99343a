using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;

namespace Crossroll.UI;

/// <summary>
/// The options screen, over the start screen or the pause screen: the sound switch, the music and effects levels,
/// reduced motion and colour marks. Each change is stored at once and applied at once; back (Escape, a pad's B,
/// Start or the close button) returns to the screen it was opened from, with the focus on the button that opened it,
/// or on that screen's main button when a corner icon opened it (a press of Space then starts, as it did before).
/// </summary>
public sealed class OptionsScript : Component
{
    public OptionToggle sound = null!;
    public OptionLevels music = null!;
    public OptionLevels effects = null!;
    public OptionToggle motion = null!;
    public OptionToggle marks = null!;
    /// <summary>The language row's name of the language in use.</summary>
    public UIText language = null!;
    /// <summary>The pages opened from the foot of the card.</summary>
    public ControlsScript controls = null!;
    public MoreScript more = null!;
    public UIFocusable controlsButton = null!, moreButton = null!;
    /// <summary>The card, popped in as the screen opens.</summary>
    public SceneObject card = null!;
    const float PopTime = 0.18f;

    UIFocusable? _opener;
    bool _backToMain;
    Underneath _under;
    float _pop;

    public bool isOpen => gameObject.activeSelf;
    /// <summary>The button that opened the screen; the focus goes back to it.</summary>
    public UIFocusable? opener => _opener;

    protected override void Awake() => Catalogue.OnChange(Refresh);
    public void OpenControls() => controls.Open(controlsButton);

    public void OpenMore() => more.Open(moreButton);

    public void Reset()
    {
        controls.Reset();
        more.Reset();
        more.dialog.Reset();
        _opener = null;
        _backToMain = false;
        _under.Show();
        SetActive(false);
    }

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    /// <summary>Opens the screen; <paramref name="from"/> is the button that asked, if any; with
    /// <paramref name="backToMain"/> (a corner icon) the focus goes to the screen's main button on the way back.</summary>
    public void Open(UIFocusable? from, bool backToMain = false)
    {
        _opener = from;
        _backToMain = backToMain;
        _under.Hide(from);
        Refresh();
        SetActive(true);
        EventSystem.Focus(sound.focusable);
        // A quick pop in, unless the player asked for less motion.
        _pop = PlayFeel.UiMotionOn ? PopTime : 0f;
        card.localScale = PlayFeel.UiMotionOn ? new Vec3(0.9f, 0.9f, 1f) : Vec3.one;
    }

    /// <summary>Back to where the screen was opened.</summary>
    public void Back()
    {
        if (!isOpen) return;
        // A page over the card closes first, back to the card.
        if (more.isOpen) { more.Back(); return; }
        if (controls.isOpen) { controls.Back(); return; }
        SetActive(false);
        if (_backToMain) EventSystem.FocusMain();
        else if (_opener != null && _opener.isActiveAndEnabled) EventSystem.Focus(_opener);
        _opener = null;
        _backToMain = false;
        _under.Show();
    }

    protected override void Update()
    {
        if (_pop <= 0f) return;
        _pop = MathF.Max(0f, _pop - Time.unscaledDeltaTime);
        float k = 1f - _pop / PopTime;
        float s = 0.9f + 0.1f * (1f - (1f - k) * (1f - k));
        card.localScale = new Vec3(s, s, 1f);
    }

    // ---- the options ----

    public void ToggleSound()
    {
        // The start screen's switch is the one switch: its picture, the stored value and the mute follow it.
        MainCanvas.mainCanvas.startGameScript.ChangeSoundTexture();
        Refresh();
    }

    public void SetMusic(int level)
    {
        Settings.SetMusicLevel(level);
        PlayerOptions.Apply();
        Refresh();
    }

    public void SetEffects(int level)
    {
        Settings.SetEffectsLevel(level);
        PlayerOptions.Apply();
        Refresh();
    }

    public void ToggleMotion()
    {
        Settings.SetReducedMotion(!Settings.GetReducedMotion);
        PlayerOptions.Apply();
        Refresh();
    }

    public void ToggleMarks()
    {
        Settings.SetColourMarks(!Settings.GetColourMarks);
        PlayerOptions.Apply();
        Refresh();
    }

    /// <summary>Speaks the next language (in the settings' order) and stores the choice.</summary>
    public void NextLanguage()
    {
        var all = Languages.All;
        int i = Array.IndexOf(all, Catalogue.current);
        Settings.SetLanguage(all[(i + 1) % all.Length].code);
        PlayerOptions.Apply();
        Refresh();
    }

    /// <summary>Shows every option as stored.</summary>
    public void Refresh()
    {
        sound.Show(Settings.GetSound == 1);
        music.Show(Settings.GetMusicLevel);
        effects.Show(Settings.GetEffectsLevel);
        motion.Show(Settings.GetReducedMotion);
        marks.Show(Settings.GetColourMarks);
        if (language != null) language.text = Catalogue.current.name;
    }
}

/// <summary>A press that runs its handlers and then the click sound (so a change of the effects level is heard at
/// the new level, and switching sound off silences its own click). No zoom: rows and segments stay in line.</summary>
public sealed class OptionButton : Component, IPointerClickHandler
{
    public readonly List<Action> onClick = new(1);

    public void OnPointerClick(PointerEventData e)
    {
        // The ring goes to what was pressed, so keys carry on from there.
        var f = GetComponent<UIFocusable>();
        if (f != null) EventSystem.Focus(f);
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
        MainAudio.MainOrNull?.PlaySound(TypeAudio.SoundClick);
    }
}

/// <summary>An on/off switch drawn as a track with a knob and the word ON or OFF, so it reads without colour.</summary>
public sealed class OptionToggle : Component
{
    public UIFocusable focusable = null!;
    public UIImage track = null!;
    public UIElement knob = null!;
    public UIText state = null!;
    public Rgba onColor, offColor, onText, offText;
    public float knobTravel;

    public bool isOn { get; private set; }

    public void Show(bool on)
    {
        isOn = on;
        track.color = on ? onColor : offColor;
        knob.anchoredPosition = new Vec2(on ? knobTravel : -knobTravel, 0f);
        state.text = Catalogue.Get(on ? TextId.On : TextId.Off);
        state.color = on ? onText : offText;
        var el = state.GetComponent<UIElement>()!;
        // The word takes the free part of the track, beside the knob (its rectangle is as wide as that part).
        float free = knobTravel * 0.78f;
        el.anchoredPosition = new Vec2(on ? -free : free, 0f);
    }
}

/// <summary>Four segments, off to high; the chosen one is filled.</summary>
public sealed class OptionLevels : Component
{
    public UIImage[] faces = Array.Empty<UIImage>();
    public UIText[] labels = Array.Empty<UIText>();
    public UIFocusable[] focusables = Array.Empty<UIFocusable>();
    public Rgba chosenColor, chosenText, restText;

    public int level { get; private set; }

    public void Show(int value)
    {
        level = value;
        for (int i = 0; i < faces.Length; i++)
        {
            bool chosen = i == value;
            faces[i].color = chosen ? chosenColor : Rgba.clear;
            faces[i].shadow = chosen;
            labels[i].color = chosen ? chosenText : restText;
        }
    }
}
