// The customization screen and its two lists, over the main menu. All three share one layout: a bar at the top
// (back, title, coins), the preview area (left on wide screens, top on tall ones) where the figure and the dash
// effect stand, and a panel with the controls beside or under it. A list's panel covers the customization panel
// exactly, so the list opens over it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

/// <summary>
/// Builds the customization window and the skin and dash effect lists as entity trees and wires
/// their buttons to the menu logic. Each public builder gets the common shell from Window, fills
/// its panel and returns the window still closed; the out frame is the preview area's rectangle,
/// which the scene passes on to the preview stage. BuildList makes both lists from one body, with
/// the logic type deciding how they behave. Prices, levels and entries are not filled in here:
/// those texts start empty and are handed to the logic components before the window can open.
/// </summary>
public static class CustomizeWindows
{
    /// <summary>
    /// Height of one list row in canvas units. The 68-unit image leaves 12 above and 12 below it,
    /// so a smaller value eats into that margin first.
    /// </summary>
    public const float EntryHeight = 92f;

    public static readonly Color RefusalColor = new(1f, 0.56f, 0.46f);
    public static readonly Color SelectedColor = new(0.5f, 0.9f, 0.55f);

    /// <summary>
    /// The last four numbers are margins from the anchors: left, top, right, bottom. The top one is
    /// the 96-unit header plus a gap of 10, so the preview starts at 106.
    /// </summary>
    private static readonly RectPlacement _frameWide = RectPlacement.Between(Vector2.Zero, new Vector2(0.44f, 1f), 0f, MainMenuScene.HeaderHeight + 10f, 0f, 10f);
    private static readonly RectPlacement _frameTall = RectPlacement.Between(Vector2.Zero, new Vector2(1f, 0.4f), 0f, MainMenuScene.HeaderHeight + 10f, 0f, 0f);
    /// <summary>
    /// The panel starts at the fraction where the preview ends, so 0.44 here and in _frameWide must
    /// change together. On a canvas 1600 wide the preview takes 0 to 704 and the panel 712 to 1584.
    /// </summary>
    private static readonly RectPlacement _panelWide = RectPlacement.Between(new Vector2(0.44f, 0f), Vector2.One, 8f, MainMenuScene.HeaderHeight + 10f, 16f, 16f);
    /// <summary>
    /// The top margin leaves the header out because the panel is anchored at 40% of the height,
    /// where _frameTall ends, and not at the top edge.
    /// </summary>
    private static readonly RectPlacement _panelTall = RectPlacement.Between(new Vector2(0f, 0.4f), Vector2.One, 16f, 8f, 16f, 16f);

    public static Entity BuildCustomize(Transform canvas, MainMenuLogic menu, Entity home, out RectTransform frame)
    {
        var (window, panel, back) = Window(canvas, "Customize window", "customize.title", "Customize", out frame);
        // Home is hidden by the window being active, not by the button that opens it, so whatever
        // closes the window also brings home back.
        window.AddComponent<HideWhileOpenComponent>().p_target = home;
        back.OnClick.Bind(menu, nameof(MainMenuLogic.CloseCustomize));
        var logic = window.AddComponent<CustomizeMenuLogic>();
        logic.p_dashLevelNotMax = "customize.dashLevel";
        logic.p_dashLevelMax = "customize.dashLevelMax";

        // This column does not scroll, so the panel must be tall enough for it. The eight children
        // add up to 430 units, the seven gaps to 84 and the column's insets to 32: 546 in all. A
        // new row needs its height plus 12 more.
        var list = Column(panel.Transform, 12f);
        Heading(list, "Look heading", "customize.look", "Look");
        var (skins, _) = UiBuild.MenuButton("Skins", list, "customize.skins", "Skins", UiBuild.SecondaryColor, 32f);
        skins.Entity.Rect().SizeDelta = new Vector2(0f, 80f);
        skins.OnClick.Bind(menu, nameof(MainMenuLogic.OpenSkinList));
        var (dashes, _) = UiBuild.MenuButton("Dash effects", list, "customize.dashes", "Dash effects", UiBuild.SecondaryColor, 32f);
        dashes.Entity.Rect().SizeDelta = new Vector2(0f, 80f);
        dashes.OnClick.Bind(menu, nameof(MainMenuLogic.OpenDashList));

        Heading(list, "Dash heading", "customize.dashUpgrade", "Dash range");
        // Made without a text key, unlike the headings: the logic keeps the reference and supplies
        // the text.
        logic.p_dashLevelText = UiBuild.Text("Dash level", list, "", 34f, UiBuild.Ink, bold: true, TextAnchor.MiddleLeft);
        logic.p_dashLevelText.Entity.Rect().SizeDelta = new Vector2(0f, 44f);
        logic.p_dashRangeText = UiBuild.Text("Dash range", list, "", 26f, UiBuild.Muted, alignment: TextAnchor.MiddleLeft);
        logic.p_dashRangeText.Entity.Rect().SizeDelta = new Vector2(0f, 36f);
        var (upgrade, cost) = PriceButton(list, "Upgrade", "customize.upgrade", "Upgrade");
        upgrade.OnClick.Bind(logic, nameof(CustomizeMenuLogic.OnDashUpgradeButtonPressed));
        logic.p_dashUpgradeButton = upgrade;
        logic.p_dashCostText = cost;
        logic.p_dashRefusalText = Refusal(list);

        UiBuild.Scope(window, skins, back);
        return window;
    }

    public static Entity BuildSkinList(Transform canvas, MainMenuLogic menu, out RectTransform frame) =>
        BuildList<CustomizeSkinMenuLogic>(canvas, menu, "Skin list window", "customize.skinsTitle", "Skins", nameof(MainMenuLogic.CloseSkinList), out frame);

    public static Entity BuildDashList(Transform canvas, MainMenuLogic menu, out RectTransform frame) =>
        BuildList<CustomizeDashMenuLogic>(canvas, menu, "Dash list window", "customize.dashesTitle", "Dash effects", nameof(MainMenuLogic.CloseDashList), out frame);

    /// <summary>
    /// The base class constraint is what lets this body call Configure and bind OnPurchaseClicked
    /// for either list. The close argument is the name of a MainMenuLogic method; callers pass it
    /// with nameof, so a rename cannot leave a stale string behind.
    /// </summary>
    private static Entity BuildList<TLogic>(Transform canvas, MainMenuLogic menu, string name, string titleKey, string title, string close, out RectTransform frame)
        where TLogic : CustomizeEntryMenuLogicBase, new()
    {
        var (window, panel, back) = Window(canvas, name, titleKey, title, out frame);
        back.OnClick.Bind(menu, close);
        var logic = window.AddComponent<TLogic>();

        // the entries scroll above the purchase area
        var view = UiBuild.Element("Entries", panel.Transform);
        // The bottom inset of 196 keeps clear of the purchase area, whose top edge lies 184 above
        // the panel's bottom, which leaves a gap of 12. Change both together.
        view.Rect().Stretch(12f, 12f, 12f, 196f);
        var scroll = view.AddComponent<UiScrollView>();
        view.AddComponent<UiPanel>().Color = new Color(0f, 0f, 0f, 0.18f);
        var content = UiBuild.Element("Content", view.Transform);
        // Anchored to the top edge with its pivot there too, so the content grows downwards and
        // the first entry stays at the top as more are added.
        content.Rect().AnchorMin = Vector2.Zero;
        content.Rect().AnchorMax = new Vector2(1f, 0f);
        content.Rect().Pivot = new Vector2(0.5f, 0f);
        content.Rect().SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<UiVerticalLayout>();
        layout.Spacing = 8f;
        // The content's own height is set to zero above, so the scroll range depends on the layout
        // fitting it to the entries. Five entries give 5 x 92 + 4 x 8 = 492 units.
        layout.FitHeight = true;
        scroll.Content = content.Rect();

        var bottom = UiBuild.Element("Purchase area", panel.Transform);
        bottom.Rect().AnchorMin = new Vector2(0f, 1f);
        bottom.Rect().AnchorMax = Vector2.One;
        bottom.Rect().Pivot = new Vector2(0.5f, 1f);
        // Measured upwards from the panel's bottom edge, this makes an area 176 high. It is used
        // up exactly: name 0 to 44, button 50 to 132, refusal 136 to 176.
        bottom.Rect().SetOffsets(new Vector2(12f, -184f), new Vector2(-12f, -8f));
        var selectedName = UiBuild.LocText("Selected name", bottom.Transform, "", "", 32f, UiBuild.Ink, bold: true, TextAnchor.MiddleLeft);
        selectedName.Entity.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 44f));
        // Has to follow Place, which sets the anchors to one point. With the right anchor moved to
        // the far edge, the width of 0 means the full width of the area.
        selectedName.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        var (buy, cost) = PriceButton(bottom.Transform, "Buy", "customize.buy", "Buy");
        buy.Entity.Rect().AnchorMin = new Vector2(0f, 0f);
        buy.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        buy.Entity.Rect().Pivot = new Vector2(0.5f, 0f);
        // Replaces the size PriceButton gave for use in a column; the height stays 82.
        buy.Entity.Rect().SetOffsets(new Vector2(0f, 50f), new Vector2(0f, 132f));
        var refusal = Refusal(bottom.Transform);
        refusal.Entity.Rect().AnchorMin = new Vector2(0f, 0f);
        refusal.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        refusal.Entity.Rect().Pivot = new Vector2(0.5f, 0f);
        refusal.Entity.Rect().SetOffsets(new Vector2(0f, 136f), new Vector2(0f, 176f));

        // The window is still inactive here, so the logic has its template and controls before it
        // is first enabled. Each list gets a template of its own.
        logic.Configure(EntryTemplate(), content.Transform, cost, buy, refusal, selectedName);
        buy.OnClick.Bind(logic, nameof(CustomizeEntryMenuLogicBase.OnPurchaseClicked));
        // No starting control is passed, since the list has no entries yet; BuildCustomize can
        // name its Skins button.
        UiBuild.Scope(window, null, back);
        return window;
    }

    /// <summary>A window of the shared layout, built hidden: returns it, its control panel and its back button.</summary>
    private static (Entity Window, UiPanel Panel, UiButton Back) Window(Transform canvas, string name, string titleKey, string title, out RectTransform frame)
    {
        var window = UiBuild.Element(name, canvas);
        // Closed from the start, so activating the canvas at the end of the scene build does not
        // open it. Callers also rely on this to add components and set their fields before the
        // window is enabled.
        window.SetActive(false);
        window.Rect().Stretch();
        // pointers on the window never reach what lies under it
        var blocker = UiBuild.Panel("Blocker", window.Transform, new Color(0f, 0f, 0f, 0f));
        blocker.Entity.Rect().Stretch();

        var header = UiBuild.Panel("Header", window.Transform, new Color(0.08f, 0.09f, 0.12f, 1f));
        header.Entity.Rect().AnchorMin = Vector2.Zero;
        header.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        header.Entity.Rect().Pivot = new Vector2(0.5f, 0f);
        header.Entity.Rect().SetOffsets(Vector2.Zero, new Vector2(0f, MainMenuScene.HeaderHeight));
        var (back, _) = UiBuild.MenuButton("Back", header.Transform, "common.back", "Back", UiBuild.SecondaryColor, 28f);
        back.Entity.Rect().Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(150f, 64f));
        var titleText = UiBuild.LocText("Title", header.Transform, titleKey, title, 38f, UiBuild.Ink, bold: true);
        // The left inset of 180 clears the back button, which ends at 166.
        titleText.Entity.Rect().Stretch(180f, 0f, 250f, 0f);
        var coins = MainMenuScene.CoinPill(header.Transform);
        // The home screen's coin text is given to MainMenuLogic, but each of these windows has a
        // pill of its own, so the count carries its own component.
        coins.Entity.AddComponent<CoinsTextComponent>();

        var area = UiBuild.Element("Preview area", window.Transform);
        // Takes both placements, for wide and for tall screens. The area itself draws nothing;
        // only its rectangle matters, as the place for the 3D preview.
        UiBuild.Orient(area, _frameWide, _frameTall);
        frame = area.Rect();

        var panel = UiBuild.Panel("Panel", window.Transform, UiBuild.WindowColor);
        UiBuild.Orient(panel.Entity, _panelWide, _panelTall);
        return (window, panel, back);
    }

    /// <summary>A vertical list filling the panel (with padding), children as tall as their own height.</summary>
    private static Transform Column(Transform panel, float spacing)
    {
        var column = UiBuild.Element("Column", panel);
        column.Rect().Stretch(20f, 16f, 20f, 16f);
        var layout = column.AddComponent<UiVerticalLayout>();
        layout.Spacing = spacing;
        return column.Transform;
    }

    private static void Heading(Transform list, string name, string key, string english)
    {
        var heading = UiBuild.LocText(name, list, key, english, 24f, UiBuild.Muted, bold: true, TextAnchor.LowerLeft);
        heading.Entity.Rect().SizeDelta = new Vector2(0f, 34f);
    }

    /// <summary>A wide button: its label on the left, a coin and the price on the right.</summary>
    private static (UiButton Button, UiText Cost) PriceButton(Transform parent, string name, string key, string english)
    {
        var (button, label) = UiBuild.MenuButton(name, parent, key, english, UiBuild.PrimaryColor, 32f);
        button.Entity.Rect().SizeDelta = new Vector2(0f, 82f);
        label.Alignment = TextAnchor.MiddleLeft;
        // The label stops 150 short of the right edge. The coin reaches 140 in from that edge and
        // the price 102, so a long translation does not run under them.
        label.Entity.Rect().Stretch(24f, 4f, 150f, 4f);
        var coin = UiBuild.Coin("Coin", button.Transform);
        coin.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-104f, 0f), new Vector2(36f, 36f));
        var cost = UiBuild.Text("Cost", button.Transform, "", 32f, UiBuild.Ink, bold: true, TextAnchor.MiddleRight);
        cost.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(84f, 50f));
        return (button, cost);
    }

    private static UiText Refusal(Transform parent)
    {
        var text = UiBuild.Text("Refusal", parent, "", 24f, RefusalColor, alignment: TextAnchor.MiddleLeft);
        text.Entity.Rect().SizeDelta = new Vector2(0f, 40f);
        // Hidden until the logic that receives this text has a refusal to show.
        text.Entity.SetActive(false);
        return text;
    }

    /// <summary>The entry panel template: the name on the left, the state (price, owned, selected) and lock on the right,
    /// a bar on the left edge while the entry is on preview.</summary>
    private static CustomizationEntryPanel EntryTemplate()
    {
        var e = Entity.CreateTemplate("Entry");
        // Added by hand because the template is not made through UiBuild.Element. Only the height
        // is fixed; the width is left to the list.
        e.AddComponent<RectTransform>().SizeDelta = new Vector2(0f, EntryHeight);
        e.AddComponent<UiImage>().Color = UiBuild.RowColor;
        var button = e.AddComponent<UiButton>();
        var panel = e.AddComponent<CustomizationEntryPanel>();
        button.OnClick.Bind(panel, nameof(CustomizationEntryPanel.OnClicked));

        var mark = UiBuild.Panel("On preview", e.Transform, UiBuild.Gold);
        // The mark, the image and the lock all decline pointers, so that a click on them reaches
        // the button on the entry itself.
        mark.RaycastTarget = false;
        mark.Entity.Rect().AnchorMin = Vector2.Zero;
        mark.Entity.Rect().AnchorMax = new Vector2(0f, 1f);
        mark.Entity.Rect().Pivot = new Vector2(0f, 0.5f);
        mark.Entity.Rect().SetOffsets(Vector2.Zero, new Vector2(8f, 0f));
        // The entity is stored, not the panel component, so the whole mark can be switched on and
        // off. The lock below is kept the same way.
        panel._previewMark = mark.Entity;

        var image = UiBuild.Element("Image", e.Transform).AddComponent<UiRawImage>();
        image.Entity.Rect().Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(68f, 68f));
        image.RaycastTarget = false;
        panel._imageEntry = image;

        var name = UiBuild.LocText("Name", e.Transform, "", "", 30f, UiBuild.Ink, bold: true, TextAnchor.MiddleLeft);
        name.Entity.Rect().Stretch(24f, 0f, 170f, 0f);
        panel._tempTextEntry = name;

        var state = UiBuild.LocText("State", e.Transform, "", "", 26f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
        state.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(140f, 50f));
        // The panel keeps the localizing component that LocText put beside the text, so the state
        // can be set by key.
        panel._stateText = state.Entity.GetComponent<UiLocalizedText>();

        var lockBadge = UiBuild.Element("Lock", e.Transform).AddComponent<UiImage>();
        lockBadge.Texture = MenuTextures.Padlock();
        lockBadge.Color = UiBuild.Muted;
        lockBadge.RaycastTarget = false;
        // Lies inside the state text's strip, leaving 86 units to its right for a right-aligned
        // price.
        lockBadge.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-104f, 0f), new Vector2(34f, 34f));
        panel._lockImage = lockBadge.Entity;
        return panel;
    }
}
