// The debug overlay: F1 opens and closes a panel listing every debug toggle (click one to switch it), the object
// picker's selection with its bounds, the cheats, and the save wipe behind a confirmation. It exists only in a program
// started with --debug, which places it; a player's build never has it.
using System.Globalization;
using System.Numerics;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Core;

/// <summary>
/// Builds and runs the debug panel from one component on a root entity that outlives scene changes.
/// Create assembles the interface through Build and leaves it closed; from then on Update watches
/// the key and, while the panel is open, has Refresh compare what is drawn with the current
/// toggles, selection and status. Toggles, cheats and the confirmed wipe change state in
/// DebugSettings, CheatInputsHandler or DebugHooksComponent, then force a full Refresh. AskWipe
/// only shows the question; ConfirmWipe does the deletion.
/// </summary>
public sealed class DebugOverlayComponent : Component
{
    public const Key ToggleKey = Key.F1;

    /// <summary>Above the game's HUD and menus, below the rewarded-video stand-in.</summary>
    public const int OverlaySortingOrder = 900;

    internal const string Title = "Debug tools (F1 closes)";
    internal const string PickerHelp = "Turn on ObjectPickerDebug, then Ctrl+Shift+click an object (Ctrl+Shift+right click clears).";
    internal const string WipeLabel = "Wipe saved data...";
    internal const string WipeQuestion = "Delete every saved value (coins, progress, unlocks, settings)? This cannot be undone.";
    internal const string WipeConfirmLabel = "Yes, wipe it";
    internal const string WipeCancelLabel = "Cancel";

    private static readonly ContextSlot<DebugOverlayComponent> _instance = new();

    [NonSerialized] private Entity? _panel;
    [NonSerialized] private Entity? _confirm;
    /// <summary>
    /// Indexed by the numeric value of DebugKit, like _shownToggles; Build fills it and Refresh
    /// writes to it.
    /// </summary>
    [NonSerialized] private readonly UiText?[] _toggleLabels = new UiText?[(int)DebugKit.Count];
    /// <summary>
    /// The on/off state each label was last drawn with, so Refresh can leave unchanged labels
    /// alone.
    /// </summary>
    [NonSerialized] private readonly bool[] _shownToggles = new bool[(int)DebugKit.Count];
    [NonSerialized] private UiText? _pickerText;
    [NonSerialized] private UiText? _statusText;
    /// <summary>
    /// The selection last described in the picker text, compared by reference; the bounds in that
    /// text are those read when it was written.
    /// </summary>
    [NonSerialized] private Entity? _shownSelection;
    [NonSerialized] private string _status = "";

    /// <summary>
    /// A destroyed overlay counts as none, so Create can build a new one even if the slot still
    /// holds the old reference.
    /// </summary>
    public static DebugOverlayComponent? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    /// <summary>The overlay, closed, kept across scenes; with a debug settings object when the scene has none.</summary>
    public static DebugOverlayComponent Create()
    {
        if (GetInstance() is { } existing)
        {
            return existing;
        }
        // Without a DebugSettings instance each toggle reads false and switching one is ignored,
        // so the buttons need it to exist.
        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        var root = new Entity("Debug overlay");
        // The root stays inactive until the canvas, panel and confirmation are complete and the
        // entity is marked to survive scene loads.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;
        var overlay = root.AddComponent<DebugOverlayComponent>();
        overlay.Build();
        World.KeepAcrossScenes(root);
        root.SetActive(true);
        return overlay;
    }

    public bool IsOpen() => _panel is { ActiveSelf: true };

    public bool IsConfirmingWipe() => _confirm is { ActiveSelf: true };

    public string GetStatus() => _status;

    public void SetOpen(bool open)
    {
        if (_panel is null || IsOpen() == open)
        {
            return;
        }
        _panel.SetActive(open);
        // The confirmation is a child of the panel with its own active flag. Clearing it here
        // keeps IsConfirmingWipe from staying true behind a closed panel and the question from
        // reappearing at the next opening.
        if (!open)
        {
            _confirm?.SetActive(false);
        }
        // Update does not refresh a closed panel, so its texts may be out of date and all are
        // rewritten on a change.
        Refresh(true);
    }

    protected override void OnCreate()
    {
        // A second overlay removes its whole entity and leaves the slot to the live one that got
        // there first.
        if (GetInstance() is { } other && other != this)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered overlay empties the slot; a rejected duplicate being destroyed must
        // not unregister the one in use.
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }

    protected override void Update()
    {
        if (InputDevices.GetKeyDown(ToggleKey))
        {
            SetOpen(!IsOpen());
        }
        // Checked after the key, so a panel opened in this frame is also refreshed and one just
        // closed is not.
        if (IsOpen())
        {
            Refresh(false);
        }
    }

    // ---- actions the buttons run -------------------------------------------------------------------------------

    public void Toggle(DebugKit kit)
    {
        DebugSettings.ToggleDebug(kit);
        Refresh(true);
    }

    public void AskWipe() => _confirm?.SetActive(true);

    public void CancelWipe() => _confirm?.SetActive(false);

    public void ConfirmWipe()
    {
        _confirm?.SetActive(false);
        DebugHooksComponent.ResetSavedData();
        SetStatus("Saved data wiped.");
    }

    /// <summary>
    /// The cheat returns true only when a save manager exists, which is what makes the
    /// null-forgiving access valid. The total is read after the coins are added: from 250 the
    /// status reads "+100 coins: 350."
    /// </summary>
    public void AddCoins() =>
        SetStatus(CheatInputsHandler.AddCoins() ? $"+{CheatInputsHandler.CoinsPerCheat} coins: {GameSaveManager.GetInstance()!.GetCurrency()}." : "No save data in this scene.");

    public void RefillAbilities() =>
        SetStatus(CheatInputsHandler.RefillAbilities() ? $"+{CheatInputsHandler.ChargesPerCheat} charges of every ability." : "No player with abilities here.");

    public void DefeatAllEnemies() => SetStatus($"Defeated {CheatInputsHandler.GetInstance().DefeatAllEnemies()} enemies.");

    // ---- drawing -----------------------------------------------------------------------------------------------

    private void SetStatus(string status)
    {
        _status = status;
        Refresh(true);
    }

    /// <summary>Rewrites the texts that changed (all of them when <paramref name="all"/>).</summary>
    private void Refresh(bool all)
    {
        for (var i = 0; i < _toggleLabels.Length; i++)
        {
            var on = DebugSettings.IsActive((DebugKit)i);
            // Switching on Dash alone makes entry 7 differ from its remembered state, so a partial
            // refresh rewrites that label to "[x] Dash" and skips the others.
            if ((all || on != _shownToggles[i]) && _toggleLabels[i] is { } label)
            {
                _shownToggles[i] = on;
                label.Text = string.Create(CultureInfo.InvariantCulture, $"[{(on ? "x" : " ")}] {(DebugKit)i}");
                label.Color = on ? new Color(1f, 0.9f, 0.4f) : Color.White;
            }
        }
        var selected = ObjectPickerDebug.GetSelectedObject();
        if ((all || !ReferenceEquals(selected, _shownSelection)) && _pickerText is not null)
        {
            _shownSelection = selected;
            _pickerText.Text = DescribeSelection(selected);
        }
        if (_statusText is not null && (all || _statusText.Text != _status))
        {
            _statusText.Text = _status;
        }
    }

    private static string DescribeSelection(Entity? selected)
    {
        if (selected is null)
        {
            return "Selected: nothing";
        }
        var text = new StringBuilder("Selected: ").Append(selected.Name);
        if (ObjectPickerDebug.GetInstance().TryGetBounds(selected, out var min, out var max))
        {
            // The invariant culture keeps a point as the decimal separator, so the commas between
            // coordinates stay unambiguous.
            text.Append(CultureInfo.InvariantCulture, $"\nbounds ({min.X:0.0}, {min.Y:0.0}, {min.Z:0.0}) to ({max.X:0.0}, {max.Y:0.0}, {max.Z:0.0})");
        }
        else
        {
            text.Append("\n(no renderer: no bounds)");
        }
        return text.ToString();
    }

    // ---- layout ------------------------------------------------------------------------------------------------

    private void Build()
    {
        var panel = Element("Panel", Transform);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(440f, 680f));
        panel.AddComponent<UiPanel>().Color = new Color(0.06f, 0.07f, 0.1f, 0.92f);
        var list = panel.AddComponent<UiVerticalLayout>();
        list.Padding = UiPadding.All(12f);
        list.Spacing = 4f;
        _panel = panel;

        Label(panel, Title, 22f, 30f, true);
        Label(panel, "Toggles", 17f, 22f, true);
        for (var i = 0; i < (int)DebugKit.Count; i++)
        {
            // Each pass needs its own variable for the click handler to capture. Capturing the
            // loop counter would give all the handlers its final value, 10, which is Count and
            // switches nothing.
            var kit = (DebugKit)i;
            _toggleLabels[i] = Button(panel, kit.ToString(), () => Toggle(kit), 26f).Label;
        }
        Label(panel, "Object picker", 17f, 22f, true);
        Label(panel, PickerHelp, 14f, 36f, false);
        _pickerText = Label(panel, "Selected: nothing", 15f, 40f, false);
        Label(panel, "Cheats", 17f, 22f, true);
        // This caption and the next spell out CoinsPerCheat and ChargesPerCheat as plain text, so
        // a change to either constant needs one here too.
        Button(panel, "Add 100 coins", AddCoins, 28f);
        Button(panel, "Refill ability charges (+3 each)", RefillAbilities, 28f);
        Button(panel, "Defeat every enemy", DefeatAllEnemies, 28f);
        Button(panel, WipeLabel, AskWipe, 28f, new Color(0.5f, 0.16f, 0.14f));
        _statusText = Label(panel, "", 15f, 22f, false);

        // the confirmation covers the panel, so nothing else is pressed while it asks
        var confirm = Element("Wipe confirmation", panel.Transform);
        var rect = confirm.GetComponent<RectTransform>()!;
        // The panel lays its children out in a column; opting out lets the confirmation stretch
        // over the panel instead of becoming another row.
        rect.IgnoreLayout = true;
        rect.Stretch();
        confirm.AddComponent<UiPanel>().Color = new Color(0.12f, 0.03f, 0.03f, 0.96f);
        var question = Element("Question", confirm.Transform);
        question.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(400f, 90f));
        var questionText = question.AddComponent<UiText>();
        questionText.Text = WipeQuestion;
        questionText.FontSize = 19f;
        // The confirmation has no layout component, so both buttons are placed by hand: offsets
        // 200 apart and widths of 180 leave a gap of 20.
        Button(confirm, WipeConfirmLabel, ConfirmWipe, 40f, new Color(0.7f, 0.18f, 0.15f)).Rect
            .Place(new Vector2(0.5f, 0.5f), new Vector2(-100f, 40f), new Vector2(180f, 44f));
        Button(confirm, WipeCancelLabel, CancelWipe, 40f).Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 40f), new Vector2(180f, 44f));
        confirm.SetActive(false);
        _confirm = confirm;

        // Only the panel is hidden, not the root carrying this component, so Update can still see
        // the key that opens it.
        panel.SetActive(false);
    }

    private static UiText Label(Entity parent, string text, float size, float height, bool bold)
    {
        // Only the entity's name is cut to 24 characters, the displayed text stays whole:
        // PickerHelp's entity is named "Turn on ObjectPickerDebu".
        var e = Element(text.Length > 24 ? text[..24] : text, parent.Transform);
        e.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, height);
        var label = e.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Alignment = Engine.Gui.TextAnchor.MiddleLeft;
        return label;
    }

    /// <summary>A button running <paramref name="onClick"/>: its rectangle and its label.</summary>
    private static (RectTransform Rect, UiText Label) Button(Entity parent, string text, Action onClick, float height, Color? color = null)
    {
        var e = Element(text, parent.Transform);
        e.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, height);
        e.AddComponent<UiImage>().Color = color ?? new Color(0.22f, 0.24f, 0.3f);
        e.AddComponent<UiButton>().OnClick.AddListener(onClick);
        var labelEntity = Element("Label", e.Transform);
        labelEntity.GetComponent<RectTransform>()!.Stretch(10f, 0f, 10f, 0f);
        var label = labelEntity.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 16f;
        label.Alignment = Engine.Gui.TextAnchor.MiddleLeft;
        return (e.GetComponent<RectTransform>()!, label);
    }

    /// <summary>
    /// Adds the RectTransform at creation, which is what the null-forgiving lookups in Build, Label
    /// and Button rely on.
    /// </summary>
    private static Entity Element(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        return e;
    }
}
