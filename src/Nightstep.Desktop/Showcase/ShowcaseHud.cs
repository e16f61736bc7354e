// The showcase's panel: the button starts and stops the spinning box, the slider sets the light's intensity and
// the label reports both.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;

namespace Nightstep.Desktop.Showcase;

public sealed class ShowcaseHud : Component
{
    public UiButton? p_spinButton;
    public UiSlider? p_lightSlider;
    public UiText? p_status;
    public Spinner? p_spinner;
    public DirectionalLight? p_light;

    /// <summary>The light's intensity at slider value 1.</summary>
    public float p_maxIntensity = 2f;

    // wired in Start: the scene sets the references after adding the component
    protected override void Start()
    {
        p_spinButton?.OnClick.AddListener(OnSpinClicked);
        p_lightSlider?.OnValueChanged.AddListener(OnLightChanged);
        if (p_lightSlider is not null && p_light is not null)
        {
            p_lightSlider.SetValueWithoutNotify(p_light.Intensity / p_maxIntensity);
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        p_spinButton?.OnClick.RemoveListener(OnSpinClicked);
        p_lightSlider?.OnValueChanged.RemoveListener(OnLightChanged);
    }

    private void OnSpinClicked()
    {
        if (p_spinner is not null)
        {
            p_spinner.Enabled = !p_spinner.Enabled;
        }
        Refresh();
    }

    private void OnLightChanged(float value)
    {
        if (p_light is not null)
        {
            p_light.Intensity = value * p_maxIntensity;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (p_status is null)
        {
            return;
        }
        var spinning = p_spinner is { Enabled: true } ? "on" : "off";
        var light = p_light is null ? 0f : p_light.Intensity;
        p_status.Text = $"Spin {spinning}  ·  light {light:0.00}";
    }
}
