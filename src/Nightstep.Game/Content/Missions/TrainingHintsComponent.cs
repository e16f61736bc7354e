// The on-screen lessons of a hand-made training mission: one line at a time, each shown until the player has done
// what it teaches (walked far enough, or brought the guards down to a count). A lesson names the inputs of the device
// in use and the player's bindings, and is rewritten when either changes.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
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
        if (current == _shown && device == _shownDevice && bindings == _shownBindings)
        {
            return;
        }
        _shown = current;
        _shownDevice = device;
        _shownBindings = bindings;
        if (p_text is not null)
        {
            p_text.Text = current >= 0 ? InputPrompts.Format(p_hints[current].p_text, device) : "";
            p_text.Entity.Transform.Parent?.Entity.SetActive(current >= 0);
        }
    }
}
