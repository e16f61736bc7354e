// A payload of two values.
namespace Nightstep.Game.Core;

/// <summary>
/// Holds two values fixed at construction; the two-value EventParam.GetParam hands them out only
/// when both types match in order.
/// </summary>
public sealed class EventParam<T1, T2> : EventParam
{
    private readonly T1 _param1;
    private readonly T2 _param2;

    public EventParam(T1 param1, T2 param2)
    {
        _param1 = param1;
        _param2 = param2;
    }

    public T1 GetParam1() => _param1;

    public T2 GetParam2() => _param2;
}
