// On the player in a mission: puts the selected skin (or the designer's forced one) in place of the default model,
// and the selected dash effect under the player, when the player is created.
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Ai;

namespace Nightstep.Game.Progression;

public sealed class CustomizationLoaderComponent : Component
{
    [NonSerialized] private Entity? _skinInstance;
    [NonSerialized] private Entity? _dashInstance;

    /// <summary>The skin model this loader put on the player, or none.</summary>
    public Entity? GetSkinInstance() => _skinInstance;

    /// <summary>The dash effect this loader put under the player, or none.</summary>
    public Entity? GetDashInstance() => _dashInstance;

    protected override void OnCreate()
    {
        var skins = GameSettings.GetSkinCustomizationSettings();
        LoadSkin(skins.GetForcedSkin() ?? skins.GetSkinByName(GameSaveManager.GetInstance()?.GetSelectedSkin()));
        var dashes = GameSettings.GetDashCustomizationSettings();
        LoadDash(dashes.GetForcedDash() ?? dashes.GetDashByName(GameSaveManager.GetInstance()?.GetSelectedDash()));
    }

    /// <summary>Swaps the default model (the entity of the first animator here or below) for a copy of the skin's model.</summary>
    public void LoadSkin(SkinCustomizationEntry? entry)
    {
        if (entry?._skinObject is not { } template)
        {
            return;
        }
        if (GetComponentInChildren<Animator>() is { } defaultModel)
        {
            defaultModel.Entity.SetActive(false);
        }
        _skinInstance = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        GetComponent<AnimationComponent>()?.InitRootTransformReset(_skinInstance.Transform);
    }

    /// <summary>A copy of the dash effect under the player, at floor height.</summary>
    public void LoadDash(DashCustomizationEntry? entry)
    {
        if (entry?._dashObject is not { } template)
        {
            return;
        }
        var p = Transform.Position;
        _dashInstance = World.Instantiate(template, new System.Numerics.Vector3(p.X, 0f, p.Z), Transform.Rotation, Transform);
    }
}
