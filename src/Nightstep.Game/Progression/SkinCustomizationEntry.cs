// A character skin of the catalogue.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

[Serializable]
public class SkinCustomizationEntry : BaseCustomizationEntry
{
    public const string SaveNamePrefix = "skin";

    /// <summary>The character model's template; none until a look is registered for this skin.</summary>
    public Entity? _skinObject;

    public override string GetSaveNamePrefix() => SaveNamePrefix;
}
