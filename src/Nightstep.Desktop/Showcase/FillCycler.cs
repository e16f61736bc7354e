// Runs an image's fill amount from full to empty over and over, like a combo timer running out.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Desktop.Showcase;

public sealed class FillCycler : Component
{
    public float p_period = 3f;

    private UiImage? _image;

    protected override void Start() => _image = GetComponent<UiImage>();

    protected override void Update()
    {
        if (_image is not null && p_period > 0f)
        {
            _image.FillAmount = 1f - GameTime.Time % p_period / p_period;
        }
    }
}
