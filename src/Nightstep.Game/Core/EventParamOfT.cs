// A payload of one value.
namespace Nightstep.Game.Core;

public sealed class EventParam<T> : EventParam
{
    private readonly T _param;

    public EventParam(T param) => _param = param;

    public T GetParam() => _param;
}
