// The main menu's field for a shared mission's code: click it (or press C) and type the code, or paste it with Ctrl+V;
// Enter or the Play button starts that mission as a shared one, Esc leaves the field. A code that cannot be played
// (mistyped, beyond the last mission, made with another tile set) is refused on the line below, saying why.
using System.Numerics;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Menus;

public sealed class MissionCodeFieldComponent : Component
{
    public const string Placeholder = "Mission code (press C)";
    public const string PlaceholderKey = "menu.code";
    public const Key FocusKey = Key.C;

    /// <summary>More than a code with its dash and some spaces is not kept.</summary>
    public const int MaxLength = 16;

    public UiText? p_text;
    public UiText? p_message;

    /// <summary>The placeholder in the player's language, when it differs from the English one.</summary>
    public UiLocalizedText? p_placeholder;

    [NonSerialized] private readonly StringBuilder _typed = new(MaxLength);
    [NonSerialized] private float _blink;

    public string Typed => _typed.ToString();

    public bool HasFocus => UiTextEntry.IsOwnedBy(this);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => UiTextEntry.Release(this);

    /// <summary>The field was clicked: it takes the typing.</summary>
    public void Focus()
    {
        UiTextEntry.Take(this);
        Refresh();
    }

    protected override void Update()
    {
        if (!HasFocus)
        {
            if (InputDevices.GetKeyDown(FocusKey) && !UiTextEntry.IsTyping)
            {
                Focus();
            }
            return;
        }
        _blink += GameTime.UnscaledDeltaTime;
        var control = InputDevices.GetKey(Key.LeftControl) || InputDevices.GetKey(Key.RightControl);
        if (InputDevices.GetKeyDown(Key.Escape))
        {
            UiTextEntry.Release(this);
        }
        else if (InputDevices.GetKeyDown(Key.Enter))
        {
            Submit();
        }
        else if (control && InputDevices.GetKeyDown(Key.V))
        {
            Append(Clipboard.GetText() ?? "");
        }
        else if (InputDevices.GetKeyDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed.Length--;
        }
        else if (!control)
        {
            for (var key = Key.A; key <= Key.Z; key++)
            {
                if (InputDevices.GetKeyDown(key))
                {
                    Append(((char)('A' + (key - Key.A))).ToString());
                }
            }
            for (var key = Key.Digit0; key <= Key.Digit9; key++)
            {
                if (InputDevices.GetKeyDown(key))
                {
                    Append(((char)('0' + (key - Key.Digit0))).ToString());
                }
            }
            if (InputDevices.GetKeyDown(Key.Minus))
            {
                Append("-");
            }
        }
        Refresh();
    }

    /// <summary>Reads the typed code; a good one starts its mission as a shared one, a bad one is refused with the reason.</summary>
    public void Submit()
    {
        if (!MissionCode.TryRead(Typed, GeneratedLevelScene.TileSetVersion, out var mission, out var problem))
        {
            SetMessage(_typed.Length == 0 ? "Type a code first." : $"That code cannot be played: {problem}.");
            return;
        }
        UiTextEntry.Release(this);
        SetMessage($"Shared {MissionText.MissionNumber(mission).ToLowerInvariant()}: it pays no coins and leaves your campaign as it is.");
        MissionSelector.GetInstance().StartSharedMission(mission);
    }

    /// <summary>
    /// The field, its Play button and its message line in one group under <paramref name="parent"/>, placed one way on
    /// wide screens and another on tall ones.
    /// </summary>
    public static MissionCodeFieldComponent Build(Transform parent, RectPlacement landscape, RectPlacement portrait)
    {
        var group = UiBuild.Element("Mission code field", parent);
        UiBuild.Orient(group, landscape, portrait);

        var (box, text) = UiBuild.MenuButton("Mission code", group.Transform, "", Placeholder, new Color(0.15f, 0.165f, 0.22f, 1f), 21f);
        box.Entity.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(landscape.Size.X - 124f, 56f));
        box.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        box.Entity.Rect().SizeDelta = new Vector2(-124f, 56f);
        text.Bold = false;
        // the label shows what is typed: its text is the field's, not the string table's
        if (text.Entity.GetComponent<UiLocalizedText>() is { } loc)
        {
            loc.Enabled = false;
        }
        var placeholder = UiBuild.LocText("Placeholder text", group.Transform, PlaceholderKey, Placeholder, 1f, Color.Clear);
        placeholder.Entity.SetActive(true);
        var field = box.Entity.AddComponent<MissionCodeFieldComponent>();
        field.p_text = text;
        field.p_placeholder = placeholder.Entity.GetComponent<UiLocalizedText>();
        box.OnClick.Bind(field, nameof(Focus));

        var (play, _) = UiBuild.MenuButton("Play code", group.Transform, "menu.playCode", "Play", UiBuild.SecondaryColor, 26f);
        play.Entity.Rect().Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(112f, 56f));
        play.OnClick.Bind(field, nameof(Submit));

        field.p_message = UiBuild.Text("Code message", group.Transform, "", 18f, UiBuild.Muted, alignment: TextAnchor.UpperLeft);
        field.p_message.Entity.Rect().Place(Vector2.Zero, new Vector2(0f, 62f), new Vector2(landscape.Size.X, 48f));
        field.p_message.Entity.Rect().AnchorMax = new Vector2(1f, 0f);
        field.p_message.Entity.Rect().SizeDelta = new Vector2(0f, 48f);
        return field;
    }

    private void Append(string text)
    {
        foreach (var c in text)
        {
            if (_typed.Length >= MaxLength)
            {
                break;
            }
            if (char.IsAsciiLetterOrDigit(c) || c == '-')
            {
                _typed.Append(char.ToUpperInvariant(c));
            }
        }
    }

    private void SetMessage(string text)
    {
        if (p_message is not null)
        {
            p_message.Text = text;
        }
    }

    private void Refresh()
    {
        if (p_text is null)
        {
            return;
        }
        if (HasFocus)
        {
            p_text.Text = _typed + ((int)(_blink * 2f) % 2 == 0 ? "|" : " ");
        }
        else
        {
            p_text.Text = _typed.Length > 0 ? Typed : p_placeholder?.Resolved ?? Placeholder;
        }
    }
}
