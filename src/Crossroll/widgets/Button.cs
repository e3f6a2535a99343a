namespace Crossroll.Widgets;

/// <summary>The zoom of <see cref="OnClickButton"/> with no action of its own.</summary>
public sealed class Button : OnClickButton
{
    public override void ClickedButton() { }
}
