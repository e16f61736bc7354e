// Keeps its entity and everything under it out of the static mesh batches: for parts that designers switch off or on
// while the level runs (a batched copy would stay drawn, or never show).
using Nightstep.Engine.Core;

namespace Nightstep.Game.Presentation;

public sealed class UnbatchedComponent : Component
{
}
