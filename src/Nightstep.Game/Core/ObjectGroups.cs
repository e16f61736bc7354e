// Keys of the entity groups in the object registry.
namespace Nightstep.Game.Core;

public enum ObjectGroups
{
    /// <summary>Every enemy body that is enabled and alive.</summary>
    Enemies = 0,
}
