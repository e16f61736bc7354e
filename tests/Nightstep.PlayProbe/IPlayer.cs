// What the bot does with its one device: walk towards a direction, confirm (menus, end screens), take down.
using System.Numerics;

namespace Nightstep.PlayProbe;

internal interface IPlayer
{
    /// <summary>Called once the window is open.</summary>
    void Attach();

    /// <summary>Walks along <paramref name="direction"/> on the floor (x, z); zero stops.</summary>
    void Walk(Vector2 direction);

    /// <summary>The menus' and end screens' confirm: Enter, or the pad's A.</summary>
    void Confirm();

    /// <summary>The close takedown: Space, or the pad's A.</summary>
    void Takedown();

    /// <summary>Pauses: Esc, or the pad's Start.</summary>
    void Pause();

    /// <summary>Takes the keyboard focus away from the game's window, as another window would.</summary>
    void LoseFocus();

    /// <summary>Once a frame, after the frame ran: a press lasts a few frames, then lets go.</summary>
    void AfterFrame();

    void ReleaseAll();
}
