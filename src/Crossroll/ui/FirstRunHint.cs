using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Widgets;

namespace Crossroll.UI;

/// <summary>
/// The first run's hint over the first junctions: it shows during play until the player has taken three
/// junctions the right way, a count kept in the preferences so it never comes back.
/// </summary>
public sealed class FirstRunHint : Component
{
    public const int TurnsToLearn = 3;
    const float FadeRate = 4f;           // full fade in a quarter second

    /// <summary>The run's hint (<see cref="RunState"/>).</summary>
    public static FirstRunHint? Main => RunState.Current.hint;

    public UIImage plate = null!;
    public UIText label = null!;
    /// <summary>The first line, written for the device in hand.</summary>
    public DevicePrompt? prompt;
    Rgba _plateColor, _labelColor, _glyphColor;
    float _alpha;

    /// <summary>Whether the hint is wanted now (it fades toward it).</summary>
    public bool wanted => !Learned() && MainState.state == MainState.State.Ingame
                          && MainObjControl.InstantOrNull?.playerCrt is { isGameover: false };

    // The count only grows, so once it is reached the preference need not be read every frame again.
    bool _learned;
    bool Learned() => _learned || (_learned = Settings.GetHintTurns >= TurnsToLearn);
    public float alpha => _alpha;

    protected override void Awake()
    {
        RunState.Current.hint = this;
        _plateColor = plate.color;
        _labelColor = label.color;
        if (prompt != null) _glyphColor = prompt.glyph.iconColor;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (RunState.Current.hint == this) RunState.Current.hint = null;
    }

    /// <summary>The ball has taken a junction the right way.</summary>
    public void TurnedRight()
    {
        int turns = Settings.GetHintTurns;
        if (turns < TurnsToLearn) Settings.SetHintTurns(turns + 1);
    }

    protected override void Update()
    {
        float target = wanted ? 1f : 0f;
        if (_alpha == target) return;
        float step = FadeRate * Time.unscaledDeltaTime;
        _alpha = target > _alpha ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        Apply();
    }

    void Apply()
    {
        bool on = _alpha > 0f;
        plate.enabled = label.enabled = on;
        plate.color = _plateColor.WithAlpha(_plateColor.a * _alpha);
        label.color = _labelColor.WithAlpha(_labelColor.a * _alpha);
        if (prompt == null) return;
        prompt.SetVisible(on);
        prompt.before.color = prompt.after.color = label.color;
        prompt.glyph.iconColor = _glyphColor.WithAlpha(_glyphColor.a * _alpha);
    }

    /// <summary>The first line as it reads now.</summary>
    public string firstLine => prompt == null ? "" : prompt.before.text + (prompt.glyph.enabled ? " (A) " : "") + prompt.after.text;
}
