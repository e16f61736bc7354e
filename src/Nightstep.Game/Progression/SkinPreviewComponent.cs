// The skin on show in the menu: a copy of the chosen skin's model as this entity's child, replaced on every request.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

public sealed class SkinPreviewComponent : Component
{
    /// <summary>The model instance currently shown.</summary>
    [NonSerialized] public Entity? _previewSlot;

    protected override void OnEnable()
    {
        EventManager.RegisterGlobalListener(EventTypeNS.OnSkinPreviewRequested, OnSkinPreviewRequested);
        var skins = GameSettings.GetSkinCustomizationSettings();
        if (skins.GetSkinByName(GameSaveManager.GetInstance()?.GetSelectedSkin()) is { } skin)
        {
            SetSkinPreview(skin._skinObject);
        }
    }

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnSkinPreviewRequested, this);

    public void OnSkinPreviewRequested(EventParam? param)
    {
        if (EventParam.GetParam(param, out Entity? template))
        {
            SetSkinPreview(template);
        }
    }

    /// <summary>Shows a copy of <paramref name="template"/> here; an entry without a model shows none.</summary>
    public void SetSkinPreview(Entity? template)
    {
        if (_previewSlot is not null)
        {
            World.Destroy(_previewSlot);
            _previewSlot = null;
        }
        if (template is { IsDestroyed: false })
        {
            _previewSlot = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        }
    }
}
