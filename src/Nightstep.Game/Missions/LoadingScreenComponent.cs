// The loading screen's own behaviour: the mission's number, a bar that follows the loader's progress, and a short
// fade once the loader takes the screen down, during which the mission underneath is already playable.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Missions;

public sealed class LoadingScreenComponent : Component
{
    /// <summary>Real seconds of the fade after the load.</summary>
    public float p_fadeDuration = 0.3f;

    public UiImage? p_progressFill;
    public UiText? p_title;

    /// <summary>The full-screen backdrop that keeps pointers from the scene while loading.</summary>
    public UiGraphic? p_backdrop;

    [NonSerialized] private readonly List<(UiGraphic Graphic, float Alpha)> _graphics = [];
    [NonSerialized] private readonly List<UiGraphic> _found = [];
    [NonSerialized] private bool _hiding;
    [NonSerialized] private float _hideTime;
    [NonSerialized] private float _shownProgress;

    /// <summary>True from the loader's hide until the fade has ended.</summary>
    public bool IsFading => _hiding;

    protected override void OnEnable()
    {
        if (_graphics.Count == 0)
        {
            // the designed alphas, taken once: the fade scales them
            _found.Clear();
            Entity.GetComponentsInChildren(_found, includeInactive: true);
            foreach (var graphic in _found)
            {
                _graphics.Add((graphic, graphic.Color.A));
            }
        }
        _hiding = false;
        _hideTime = 0f;
        _shownProgress = 0f;
        SetAlpha(1f);
        if (p_backdrop is not null)
        {
            p_backdrop.RaycastTarget = true;
        }
        if (p_title is not null)
        {
            var index = MissionSelector.GetInstance().GetMissionIndex();
            p_title.Text = MissionText.MissionNumber(index);
            p_title.GetComponent<UiLocalizedText>()?.Set(MissionText.NumberKey, (long)index + 1);
        }
        Refresh();
    }

    protected override void OnDisable() => SetAlpha(1f);

    /// <summary>The loader is done: fade out, letting pointers through to the mission at once.</summary>
    public void Hide()
    {
        if (!Entity.ActiveSelf || _hiding)
        {
            return;
        }
        _hiding = true;
        _hideTime = 0f;
        if (p_backdrop is not null)
        {
            p_backdrop.RaycastTarget = false;
        }
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        if (!_hiding)
        {
            return;
        }
        _hideTime += GameTime.UnscaledDeltaTime;
        if (_hideTime >= p_fadeDuration)
        {
            Entity.SetActive(false);
            return;
        }
        SetAlpha(1f - _hideTime / p_fadeDuration);
    }

    private void Refresh()
    {
        var progress = _hiding ? 1f : MissionLoader.GetInstance()?.Progress ?? 1f;
        _shownProgress = System.Math.Max(_shownProgress, progress);
        if (p_progressFill is not null)
        {
            p_progressFill.FillAmount = _shownProgress;
        }
    }

    private void SetAlpha(float k)
    {
        foreach (var (graphic, alpha) in _graphics)
        {
            if (!graphic.IsDestroyed)
            {
                graphic.Color = graphic.Color.WithAlpha(alpha * k);
            }
        }
    }
}
