// Keys of the named single objects in the object registry.
namespace Nightstep.Game.Core;

public enum SingleObjects
{
    Invalid = 0,
}
