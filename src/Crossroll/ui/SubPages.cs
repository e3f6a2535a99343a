using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Progression;

namespace Crossroll.UI;

/// <summary>A page over the settings (controls, more, the reset question): back closes it and the focus goes back
/// to the button that opened it.</summary>
public abstract class SubPage : Component
{
    UIFocusable? _opener;
    // The card the page was opened from is drawn hidden while the page stands over it.
    Underneath _under;

    public bool isOpen => gameObject.activeSelf;

    /// <summary>The button that takes the focus first.</summary>
    public UIFocusable first = null!;

    public virtual void Open(UIFocusable? from)
    {
        _opener = from;
        _under.Hide(from);
        gameObject.SetActive(true);
        Refresh();
        EventSystem.Focus(first);
    }

    /// <summary>Back (Escape, B, Start, the close button): the page closes.</summary>
    public virtual void Back() => Close();

    public void Close()
    {
        if (!isOpen) return;
        gameObject.SetActive(false);
        _under.Show();
        if (_opener != null && _opener.isActiveAndEnabled) EventSystem.Focus(_opener);
        _opener = null;
    }

    public virtual void Refresh() { }

    public void Reset()
    {
        _opener = null;
        _under.Show();
        gameObject.SetActive(false);
    }
}

/// <summary>The keys for tap, back and pause: a row each, pressed to choose a new key (Escape cancels, a key held
/// by another action asks to swap), and a reset to the keys the game came with. The pad's buttons stay.</summary>
public sealed class ControlsScript : SubPage
{
    public UIText[] keyTexts = new UIText[3];
    public UIFocusable[] rows = new UIFocusable[3];
    /// <summary>One line under the rows: what to do now, or what just happened.</summary>
    public UIText status = null!;

    public static string Idle => Catalogue.Get(TextId.KeysIdle);

    /// <summary>The action whose key is being chosen, if any.</summary>
    public KeyBindings.Action? choosing { get; private set; }
    /// <summary>A key held by another action, waiting for its second press to swap.</summary>
    public Input.Key pendingSwap { get; private set; }

    static readonly TextId[] Actions = { TextId.ActionTap, TextId.ActionBack, TextId.ActionPause };
    static string Name(int action) => Catalogue.Get(Actions[action]);

    public void Choose(int action)
    {
        choosing = (KeyBindings.Action)action;
        pendingSwap = Input.Key.None;
        Input.captureKeys = true;
        keyTexts[action].text = "...";
        status.text = Catalogue.Format(TextId.KeysPressFor, Name(action));
    }

    public override void Back()
    {
        if (choosing != null) { Cancel(Catalogue.Get(TextId.KeysNothingChanged)); return; }
        Close();
    }

    void Cancel(string line)
    {
        choosing = null;
        pendingSwap = Input.Key.None;
        Input.captureKeys = false;
        Refresh();
        status.text = line;
    }

    public void ResetKeys()
    {
        if (choosing != null) Cancel("");
        KeyBindings.ResetToDefaults();
        Refresh();
        status.text = Catalogue.Format(TextId.KeysDefault, KeyBindings.Name(Input.Key.Space));
    }

    protected override void Update()
    {
        if (choosing is not { } action) return;
        var k = Input.capturedKey;
        if (k == Input.Key.None) return;
        string name = Name((int)action);
        if (k == Input.Key.Escape) { Cancel(Catalogue.Get(TextId.KeysNothingChanged)); return; }
        if (KeyBindings.Reserved(k))
        {
            status.text = Catalogue.Format(TextId.KeysReserved, KeyBindings.Name(k));
            return;
        }
        var other = KeyBindings.BoundTo(k);
        if (other is { } o && o != action && pendingSwap != k)
        {
            pendingSwap = k;
            status.text = Catalogue.Format(TextId.KeysTaken, KeyBindings.Name(k), Name((int)o));
            return;
        }
        KeyBindings.Bind(action, k);
        Cancel(other is { } was && was != action
            ? Catalogue.Format(TextId.KeysSwapped, name, KeyBindings.Name(k), Name((int)was), KeyBindings.Name(KeyBindings.Get(was)))
            : Catalogue.Format(TextId.KeysSet, name, KeyBindings.Name(k)));
    }

    public override void Refresh()
    {
        for (int i = 0; i < keyTexts.Length; i++) keyTexts[i].text = KeyBindings.Name(KeyBindings.Get((KeyBindings.Action)i));
        if (choosing == null) status.text = Idle;
    }

    protected override void OnDisable()
    {
        // Leaving the page in any way ends a choice under way.
        choosing = null;
        pendingSwap = Input.Key.None;
        Input.captureKeys = false;
    }
}

/// <summary>Display and progress: full screen (as F11 does, remembered) and the reset of progress behind a question.</summary>
public sealed class MoreScript : SubPage
{
    public OptionToggle fullScreen = null!;
    public ResetDialog dialog = null!;
    public UIFocusable resetRow = null!;

    public void ToggleFullScreen()
    {
        Application.fullScreen = !Application.fullScreen;
        Settings.SetFullScreen(Application.fullScreen);
        Refresh();
    }

    public OptionLevels speed = null!;

    /// <summary>Game speed by its place in <see cref="Settings.GameSpeeds"/>. Play is paused or not begun while the
    /// settings are up; the new scale applies as play resumes.</summary>
    public void SetSpeed(int index)
    {
        Settings.SetGameSpeed(Settings.GameSpeeds[index]);
        // Not paused (the start screen): the new pace holds from now.
        if (Time.timeScale != 0f) Time.timeScale = Settings.PlayTimeScale;
        Refresh();
    }

    public void AskReset() => dialog.Open(resetRow);

    public override void Back()
    {
        if (dialog.isOpen) { dialog.Back(); return; }
        Close();
    }

    public override void Refresh()
    {
        fullScreen.Show(Application.fullScreen);
        speed?.Show(Math.Max(0, Array.IndexOf(Settings.GameSpeeds, Settings.GetGameSpeed)));
    }

    protected override void Update()
    {
        // F11 changes it from outside.
        if (fullScreen.isOn != Application.fullScreen) Refresh();
    }
}

/// <summary>"Reset progress?": names what is lost (the level, the best score, the stored runs) and that the settings
/// stay; KEEP has the focus first.</summary>
public sealed class ResetDialog : SubPage
{
    public UIText body = null!;

    public override void Refresh()
    {
        var logic = BrelvoLogicManager.Instance;
        body.text = Catalogue.Format(TextId.ResetBody, logic.CurrPlayLevel.ToString(CultureInfo.InvariantCulture),
            Settings.GetBest.ToString(CultureInfo.InvariantCulture));
    }

    public void Confirm()
    {
        Progress.Reset();
        Close();
    }
}

/// <summary>The player's progress, as opposed to the settings.</summary>
public static class Progress
{
    /// <summary>Back to Level 1 with no best score, no stored runs and no run history; every setting and key stays.</summary>
    public static void Reset()
    {
        BrelvoLogicManager.Instance.CurrPlayLevel = 1;
        Settings.SetBestNow(0);
        Settings.SetLevel(1);
        Settings.SetMaxLevel(1);
        Settings.SetContinue(0);
        Replay.RunRecorder.ForgetStoredRuns();
        // The history's rows name recordings just deleted, and its best and furthest level are progress too.
        Replay.RunTally.history.Clear();
        var start = MainCanvas.mainCanvas.startGameScript;
        start.levelTitle.text = Catalogue.Number(TextId.LevelN, 1);
        start.watchButton?.SetActive(false);
        Log.Write("progress reset: level, best score and stored runs");
    }
}
