// The on-screen lessons of a hand-made training mission: one line at a time, each shown until the player has done
// what it teaches (walked far enough, or brought the guards down to a count), in the player's language. A lesson can
// name the inputs of the device in use and the player's bindings; it is written again when either, or the language,
// changes.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Content.Missions;

public sealed class TrainingHintsComponent : Component
{
    [Serializable]
    public sealed class Hint
    {
        public string p_text = "";

        /// <summary>String table key of the text (the text above is its built-in English).</summary>
        public string p_key = "";

        /// <summary>The table has one text per device in use (the key with ".keyboard", ".mouse", ".gamepad" or
        /// ".touch"), filled with the bound inputs; the built-in English names them through "{Walk}" and the like.</summary>
        public bool p_perDevice;

        /// <summary>Shown until the player has walked this far from the start (0: no walking asked).</summary>
        public float p_untilWalked;

        /// <summary>Shown until at most this many guards are left (-1: no kill asked).</summary>
        public int p_untilGuardsLeft = -1;
    }

    public List<Hint> p_hints = [];

    public UiText? p_text;

    /// <summary>The lesson's panel: between the sticks on wide screens, above them on upright ones.</summary>
    public RectTransform? p_panel;

    public const float WideBottomOffset = -18f;
    public const float UprightBottomOffset = -300f;

    [NonSerialized] private Vector3? _start;
    [NonSerialized] private int _shown = -1;
    [NonSerialized] private InputDeviceKind _shownDevice;
    [NonSerialized] private int _shownBindings = -1;
    [NonSerialized] private string? _shownLanguage;

    /// <summary>The hint on screen, or -1 once every lesson is done.</summary>
    public int CurrentHint => _shown;

    protected override void Update()
    {
        if (p_panel is not null)
        {
            p_panel.AnchoredPosition = p_panel.AnchoredPosition with { Y = Screen.Height > Screen.Width ? UprightBottomOffset : WideBottomOffset };
        }
        var player = CommonObjects.GetPlayerObject();
        if (player is null)
        {
            return;
        }
        _start ??= player.Transform.Position;
        var walked = Vector3.Distance(_start.Value with { Y = 0f }, player.Transform.Position with { Y = 0f });
        var guards = CommonObjects.GetObjectList(ObjectGroups.Enemies).Count;
        var current = -1;
        for (var i = 0; i < p_hints.Count; i++)
        {
            var hint = p_hints[i];
            var done = (hint.p_untilWalked <= 0f || walked >= hint.p_untilWalked) &&
                       (hint.p_untilGuardsLeft < 0 || guards <= hint.p_untilGuardsLeft);
            if (!done)
            {
                current = i;
                break;
            }
        }
        var device = InputDevices.ActiveDevice;
        var bindings = InputBindings.GetInstance().Version;
        var language = PlatformServices.Localization.Language;
        if (current == _shown && device == _shownDevice && bindings == _shownBindings && language == _shownLanguage)
        {
            return;
        }
        _shown = current;
        _shownDevice = device;
        _shownBindings = bindings;
        _shownLanguage = language;
        if (p_text is not null)
        {
            p_text.Text = current >= 0 ? TextOf(p_hints[current], device) : "";
            p_text.Entity.Transform.Parent?.Entity.SetActive(current >= 0);
        }
    }

    /// <summary>The lesson's text now: from the string table (at once), else its built-in English.</summary>
    public static string TextOf(Hint hint, InputDeviceKind device)
    {
        var english = InputPrompts.Format(hint.p_text, device);
        if (hint.p_key.Length == 0)
        {
            return english;
        }
        return hint.p_perDevice
            ? PlatformServices.Localization.Resolve(hint.p_key + "." + InputPrompts.DeviceSuffix(device), english, InputPrompts.Arguments())
            : PlatformServices.Localization.Resolve(hint.p_key, english);
    }
}
