// Groups kills that follow each other quickly into combos: each kill restarts the combo's time, a badge shows the
// running combo draining away, and each finished combo is announced with its size.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Missions;

public sealed class ComboComponent : Component
{
    /// <summary>Seconds after a kill within which the next kill continues the combo.</summary>
    public float p_comboTime = 1.5f;

    /// <summary>Shows the combo size.</summary>
    public UiText? p_uiComboText;

    /// <summary>The combo badge: its fill shows the time left; its entity is shown and hidden.</summary>
    public UiImage? p_uiComboContainer;

    private int _currentCombo;
    private float _comboTimer;

    protected override void OnEnable()
    {
        EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, OnEnemyKilled);
        EventManager.RegisterGlobalListener(EventTypeNS.OnMissionFinished, OnMissionFinished);
        p_uiComboContainer?.Entity.SetActive(false);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.OnEnemyKilled, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnMissionFinished, this);
    }

    /// <summary>A kill: the combo grows and its full time starts again; from two kills on the badge shows it.</summary>
    public void OnEnemyKilled(EventParam? param)
    {
        _currentCombo++;
        _comboTimer = p_comboTime;
        if (p_uiComboText is not null && _currentCombo > 1)
        {
            p_uiComboContainer?.Entity.SetActive(true);
            p_uiComboText.Text = _currentCombo.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The mission is over: the running combo (even an empty one) is cashed in now.</summary>
    public void OnMissionFinished(EventParam? param)
    {
        _comboTimer = 0f;
        EndCombo();
    }

    /// <summary>Announces the current combo's size.</summary>
    public void CashInCombo() => EventManager.SendGlobalEventGeneric(EventTypeNS.OnComboFinished, _currentCombo);

    protected override void Update()
    {
        if (_comboTimer <= 0f)
        {
            return;
        }
        // scaled time: slow motion stretches a combo
        _comboTimer -= GameTime.DeltaTime;
        if (p_uiComboContainer is not null)
        {
            p_uiComboContainer.FillAmount = p_comboTime > 0f ? System.Math.Clamp(_comboTimer / p_comboTime, 0f, 1f) : 0f;
        }
        if (_comboTimer <= 0f)
        {
            EndCombo();
        }
    }

    private void EndCombo()
    {
        CashInCombo();
        if (p_uiComboText is not null && p_uiComboContainer is not null)
        {
            p_uiComboContainer.Entity.SetActive(false);
        }
        _currentCombo = 0;
    }
}
