// Queues a few shape-kit drawings every frame, so the showcase shows the kit's one-frame queue in the window: a
// wire ring round the character, its facing as a line, and a label over its head.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Shapes;

namespace Nightstep.Desktop.Showcase;

public sealed class ShowcaseDebugShapes : Component
{
    public float p_ringRadius = 0.7f;

    protected override void Update()
    {
        var p = Transform.Position;
        GDK.DrawWireCircle(p + new Vector3(0f, 0.03f, 0f), p_ringRadius, new Color(0.4f, 1f, 0.6f));
        GDK.DrawLine(p + new Vector3(0f, 0.05f, 0f), p + Transform.Forward * 1.4f + new Vector3(0f, 0.05f, 0f), new Color(1f, 0.9f, 0.3f));
        GDK.DrawText("ninja", p + new Vector3(0f, 2.1f, 0f), Color.White, drawShadow: true);
    }
}
