// Runs the localization service's frame step ahead of the UI, so texts that arrive this frame are laid out this frame.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Services;

public sealed class LocalizationSystem : EngineSystem
{
    public override int Order => -1100;

    protected internal override void BeforeUpdate() => PlatformServices.Localization.Update();
}
