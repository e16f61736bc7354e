// The one-based level number a menu label shows. Until a localization service binds the label, the number is written
// into the text on this entity through a plain format.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Missions;

public sealed class LocHookLevelIndex : Component
{
    /// <summary>The one-based level number shown; the main menu sets it to the saved next level + 1.</summary>
    public int levelIndex = 1;

    /// <summary>How the number is written into the label ({0} is the number).</summary>
    public string p_format = "Mission {0}";

    public void SetLevelIndex(int index)
    {
        levelIndex = index;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (GetComponent<UiText>() is { } text)
        {
            text.Text = string.Format(CultureInfo.InvariantCulture, p_format, levelIndex);
        }
    }
}
