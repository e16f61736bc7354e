// A dash effect of the catalogue.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

[Serializable]
public class DashCustomizationEntry : BaseCustomizationEntry
{
    public const string SaveNamePrefix = "dash";

    /// <summary>The dash effect's template; none until a look is registered for this effect.</summary>
    public Entity? _dashObject;

    public override string GetSaveNamePrefix() => SaveNamePrefix;
}
