using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>The backdrop panel; the scene decides whether it shows.</summary>
public sealed class BackGroundScript : Component
{
    public void Reset(bool isActive) => SetActive(isActive);

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);
}
