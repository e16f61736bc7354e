// Scene-wide lighting values read by the lit shader, kept by the current engine context (a new one has the defaults).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

public static class RenderSettings
{
    public static readonly Color DefaultAmbientColor = new(0.42f, 0.44f, 0.5f);

    /// <summary>Light from above used when the scene has no DirectionalLight: down and slightly forward and right.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    /// <summary>
    /// Whether this context's frames are drawn (or the backend does the work for them as if they were): true in a window,
    /// outside any frame driver and by default headless; false in a headless run that turned presentation off. Work whose
    /// only result is a picture (posing bones, building debug-shape meshes) asks this and is skipped where it is false;
    /// nothing that changes game state may depend on it.
    /// </summary>
    public static bool FramesDrawn => EngineContext.Current.Render.FramesDrawn;

    /// <summary>The light every lit surface receives regardless of direction.</summary>
    public static Color AmbientColor
    {
        get => EngineContext.Current.Render.Ambient;
        set => EngineContext.Current.Render.Ambient = value;
    }
}
