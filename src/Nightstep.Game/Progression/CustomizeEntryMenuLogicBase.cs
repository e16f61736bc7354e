// The designer parameters of an entry list (skins or dash effects), apart from the entry kind it works on.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Progression;

public abstract class CustomizeEntryMenuLogicBase : Component
{
    public const string ShortKey = "customize.needMore";
    public const string ShortFallback = "Not enough coins: {0} more needed.";

    /// <summary>The panel template, copied once per entry.</summary>
    public CustomizationEntryPanel? p_entryPanel;

    /// <summary>Parent of the created panels.</summary>
    public Transform? p_entriesContainer;

    /// <summary>The price of the selected locked entry.</summary>
    public UiText? p_costText;

    /// <summary>Buys the selected locked entry.</summary>
    public UiButton? p_purchaseButton;

    /// <summary>Says how many coins are missing while the selected locked entry is out of reach.</summary>
    public UiText? p_refusalText;

    /// <summary>The selected entry's name.</summary>
    public UiText? p_selectedNameText;

    /// <summary>The panels created for this opening of the list.</summary>
    [NonSerialized] public List<Entity> _createdObjects = [];

    /// <summary>Bound to the purchase button.</summary>
    public abstract void OnPurchaseClicked();

    /// <summary>The panels of this opening.</summary>
    public IReadOnlyList<Entity> GetCreatedPanels() => _createdObjects;

    public void Configure(CustomizationEntryPanel template, Transform container, UiText cost, UiButton purchase, UiText refusal, UiText selectedName)
    {
        p_entryPanel = template;
        p_entriesContainer = container;
        p_costText = cost;
        p_purchaseButton = purchase;
        p_refusalText = refusal;
        p_selectedNameText = selectedName;
    }
}
