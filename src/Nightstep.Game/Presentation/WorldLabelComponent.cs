// A designer's note on an entity: a text and a colour for editor views. It draws nothing in the game.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Presentation;

public sealed class WorldLabelComponent : Component
{
    public string p_text = "";
    public Color p_color = Color.Black;
}
