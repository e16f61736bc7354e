// On a window that covers the screen: hides what lies under it while the window is open, and shows it again after.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Content.Menus;

public sealed class HideWhileOpenComponent : Component
{
    public Entity? p_target;

    protected override void OnEnable() => p_target?.SetActive(false);

    protected override void OnDisable()
    {
        if (p_target is { IsDestroyed: false })
        {
            p_target.SetActive(true);
        }
    }
}
