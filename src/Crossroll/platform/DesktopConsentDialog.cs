/*
 * Builds a modal card that asks for advertising consent and hands the choice to DesktopAdNetwork.
 * Create puts together the canvas, the text and two buttons by way of Label and Button, and wires
 * each button's click to Answer with its consent level. Answer stores the level, reports the
 * dialog closed and then destroys it.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Widgets;
using Crossroll.Lang;

namespace Crossroll.Platform;

/// <summary>The ad network's consent question: two answers, stored under <see cref="DesktopAdNetwork.ConsentKey"/>.</summary>
public sealed class DesktopConsentDialog : Component
{
    /// <summary>Above the game, below an advert.</summary>
    public const int SortOrder = 31000;

    /// <summary>
    /// Null until Create assigns it, which happens after the component is already on its canvas.
    /// </summary>
    public UIButton personalisedButton { get; private set; } = null!;
    public UIButton notPersonalisedButton { get; private set; } = null!;

    internal static DesktopConsentDialog Create()
    {
        var root = UIFactory.ModalCanvas("DesktopAdConsent", SortOrder);
        var dialog = root.AddComponent<DesktopConsentDialog>();
        UIFactory.Shade(root, new Rgba(0f, 0f, 0f, 0.7f));

        var card = UIFactory.Card(root, new Vec2(460f, 520f), 24f, new Rgba(0.98f, 0.97f, 0.94f, 1f));

        var ink = new Rgba(0.13f, 0.15f, 0.22f, 1f);
        Label(card.gameObject, TextId.ConsentTitle, 40f, ink, new Vec2(0f, 190f));
        Label(card.gameObject, TextId.ConsentLine1, 26f, ink, new Vec2(0f, 110f));
        Label(card.gameObject, TextId.ConsentLine2, 26f, ink, new Vec2(0f, 70f));
        Label(card.gameObject, TextId.ConsentLine3, 26f, ink, new Vec2(0f, 30f));

        dialog.personalisedButton = Button(card.gameObject, TextId.ConsentYes, Palette.Blue, new Vec2(0f, -80f));
        dialog.personalisedButton.onClick.Add(() => dialog.Answer(DesktopAdNetwork.ConsentPersonalized));
        dialog.notPersonalisedButton = Button(card.gameObject, TextId.ConsentNo, Palette.Muted, new Vec2(0f, -180f));
        dialog.notPersonalisedButton.onClick.Add(() => dialog.Answer(DesktopAdNetwork.ConsentNonpersonalized));
        // Keys start on the answer that shares nothing: a press meant for the game must not give consent.
        dialog.notPersonalisedButton.gameObject.GetComponent<UIFocusable>()!.isDefault = true;
        return dialog;
    }

    void Answer(int level)
    {
        // A click that comes after the object is destroyed ends here, so the first answer stands
        // and the close is reported once.
        if (gameObject.destroyed) return;
        // The level is set before the close is reported, so whatever the close leads to finds the
        // new answer in place.
        DesktopAdNetwork.SetGDPRLevel(level);
        DesktopAdNetwork.ConsentDialogClosed(this);
        gameObject.Destroy();
    }

    /// <summary>
    /// The box is 1.4 times the font size high: 26 gives 36.4, which fits the 40 units between the
    /// three consent lines.
    /// </summary>
    static void Label(SceneObject parent, TextId text, float size, Rgba color, Vec2 position) =>
        UIFactory.Text(parent, "Text", text, size, color, UIFactory.Center, position, new Vec2(440f, size * 1.4f), shadow: false);

    static UIButton Button(SceneObject parent, TextId text, Rgba color, Vec2 position)
    {
        var el = UIFactory.Box(parent, "Button");
        el.sizeDelta = new Vec2(340f, 76f);
        el.anchoredPosition = position;
        var image = el.AddComponent<UIImage>();
        image.shape = ImageShape.Rounded;
        // Half the 76-unit height, which makes the button's ends full half circles.
        image.cornerRadius = 38f;
        image.color = color;
        var button = el.AddComponent<UIButton>();
        // Create fetches this component to mark the default answer and doesn't test for null, so
        // it must be added here.
        el.AddComponent<UIFocusable>();
        var label = UIFactory.Box(el.gameObject, "Text");
        label.Stretch();
        var t = label.AddComponent<UIText>();
        Catalogue.Bind(t, text);
        t.fontSize = 30f;
        return button;
    }
}
