// The main menu's field for a shared mission's code: click it (or press C) and type the code, or paste it with Ctrl+V;
// Enter or the Play button starts that mission as a shared one, Esc leaves the field. A code that cannot be played
// (mistyped, beyond the last mission, made with another tile set) is refused on the line below, saying why.
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Input;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Menus;

public sealed class MissionCodeFieldComponent : Component
{
    public const string Placeholder = "Shared mission code (click, or C)";
    public const Key FocusKey = Key.C;

    /// <summary>More than a code with its dash and some spaces is not kept.</summary>
    public const int MaxLength = 16;

    public UiText? p_text;
    public UiText? p_message;

    [NonSerialized] private readonly StringBuilder _typed = new(MaxLength);
    [NonSerialized] private float _blink;

    public string Typed => _typed.ToString();

    public bool HasFocus => TextEntryFocus.IsOwnedBy(this);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => TextEntryFocus.Release(this);

    /// <summary>The field was clicked: it takes the typing.</summary>
    public void Focus()
    {
        TextEntryFocus.Take(this);
        Refresh();
    }

    protected override void Update()
    {
        if (!HasFocus)
        {
            if (InputDevices.GetKeyDown(FocusKey) && !TextEntryFocus.IsTyping)
            {
                Focus();
            }
            return;
        }
        _blink += GameTime.UnscaledDeltaTime;
        var control = InputDevices.GetKey(Key.LeftControl) || InputDevices.GetKey(Key.RightControl);
        if (InputDevices.GetKeyDown(Key.Escape))
        {
            TextEntryFocus.Release(this);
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
        TextEntryFocus.Release(this);
        SetMessage($"Shared {MissionText.MissionNumber(mission).ToLowerInvariant()}: it pays no coins and leaves your campaign as it is.");
        MissionSelector.GetInstance().StartSharedMission(mission);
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
            p_text.Text = _typed.Length > 0 ? Typed : Placeholder;
        }
    }
}
