// A payload of three values.
namespace Nightstep.Game.Core;

/// <summary>
/// Holds three values fixed at construction; sent as int, float, bool but read through
/// EventParam.GetParam as int, bool, float, they yield a warning and false.
/// </summary>
public sealed class EventParam<T1, T2, T3> : EventParam
{
    private readonly T1 _param1;
    private readonly T2 _param2;
    private readonly T3 _param3;

    public EventParam(T1 param1, T2 param2, T3 param3)
    {
        _param1 = param1;
        _param2 = param2;
        _param3 = param3;
    }

    public T1 GetParam1() => _param1;

    public T2 GetParam2() => _param2;

    public T3 GetParam3() => _param3;
}
