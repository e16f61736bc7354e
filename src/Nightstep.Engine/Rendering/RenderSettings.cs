// Scene-wide lighting values read by the lit shader. A world reset restores the defaults.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

public static class RenderSettings
{
    public static readonly Color DefaultAmbientColor = new(0.42f, 0.44f, 0.5f);

    /// <summary>Light from above used when the scene has no DirectionalLight: down and slightly forward and right.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private static Color _ambient = DefaultAmbientColor;
    private static int _generation = -1;

    /// <summary>The light every lit surface receives regardless of direction.</summary>
    public static Color AmbientColor
    {
        get
        {
            Refresh();
            return _ambient;
        }
        set
        {
            Refresh();
            _ambient = value;
        }
    }

    private static void Refresh()
    {
        if (_generation != World.Generation)
        {
            _generation = World.Generation;
            _ambient = DefaultAmbientColor;
        }
    }
}
