namespace Crossroll.Engine;

/// <summary>Who this frame's press (a pointer press, a key or a pad button) belongs to.</summary>
public enum PressOwner
{
    /// <summary>No press this frame.</summary>
    None,
    /// <summary>A UI element under the pointer, or the focused button, took it.</summary>
    UI,
    /// <summary>A modal canvas is up (an advert, a dialog): every press is its own, keys included.</summary>
    Modal,
    /// <summary>A cover over the screen (a fade) takes it.</summary>
    Cover,
    /// <summary>Nothing took it: the game's.</summary>
    Game,
}

/// <summary>What a cover says of this frame's press.</summary>
public enum CoverClaim
{
    /// <summary>The cover has no say: the press goes to whatever it hit.</summary>
    None,
    /// <summary>The cover takes the press, whatever lies under it.</summary>
    Takes,
    /// <summary>The press hit the cover, but the cover hands it to the game (a cover lifting off play).</summary>
    LeavesToGame,
}

/// <summary>Something that covers the screen for a while and may take presses; registered with
/// <see cref="EventSystem.AddCover"/> while it is enabled.</summary>
public interface IPressCover
{
    /// <summary>Its claim on this frame's press; <paramref name="hit"/> is what the pointer or the focus hit.</summary>
    CoverClaim ClaimPress(SceneObject? hit);
}

internal sealed partial class EventRouter
{
    readonly List<IPressCover> _covers = new(2);

    public void AddCover(IPressCover cover)
    {
        if (!_covers.Contains(cover)) _covers.Add(cover);
    }

    public void RemoveCover(IPressCover cover) => _covers.Remove(cover);

    /// <summary>
    /// Whose this frame's press is: a modal canvas takes every press; then a cover that takes it; then the UI that it
    /// landed on (unless it landed on a cover that hands it on); otherwise the game's. Read when asked, so a modal
    /// canvas or a cover that comes up during this frame's updates, before the game asks, takes the press too.
    /// </summary>
    public PressOwner pressOwner
    {
        get
        {
            if (!Input.anyPress) return PressOwner.None;
            if (ModalUp()) return PressOwner.Modal;
            bool handedOn = false;
            for (int i = 0; i < _covers.Count; i++)
            {
                var claim = _covers[i].ClaimPress(pressHit);
                if (claim == CoverClaim.Takes) return PressOwner.Cover;
                if (claim == CoverClaim.LeavesToGame) handedOn = true;
            }
            return !pressConsumed || handedOn ? PressOwner.Game : PressOwner.UI;
        }
    }
}
