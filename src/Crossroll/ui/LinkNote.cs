using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;

namespace Crossroll.UI;

/// <summary>One line at the foot of the screen when a link could not be opened, with its address, for a few seconds;
/// a press does not go through it.</summary>
public sealed class LinkNote : Component
{
    public const float Seconds = 5f;

    public UIText text = null!;
    public SceneObject plate = null!;
    float _left;

    public bool shown => plate.activeSelf;

    protected override void Awake() => GameEvents.LinkFailed += Show;

    void Show(string url)
    {
        if (destroyed) return;
        text.text = url.Length == 0 ? Catalogue.Get(TextId.LinkNotSet) : Catalogue.Format(TextId.LinkFailed, url);
        plate.SetActive(true);
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) plate.SetActive(false);
    }
}
