// Event payloads: the untyped base the bus carries, and the typed readers listeners use on it.
using System.Diagnostics.CodeAnalysis;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Game.Core;

/// <summary>
/// The payload of one send. A sender creates it for that send; every listener of the send reads the same object
/// and none changes it. The typed forms are <see cref="EventParam{T}"/>, <see cref="EventParam{T1, T2}"/> and
/// <see cref="EventParam{T1, T2, T3}"/>.
/// </summary>
public class EventParam
{
    internal const string UnexpectedTypeWarning = "Unexpected type in EventParam.";

    /// <summary>Reads a one-value payload of exactly type <typeparamref name="T"/>; otherwise warns, yields the zero value and returns false.</summary>
    public static bool GetParam<T>(EventParam? e, [MaybeNullWhen(false)] out T param)
    {
        if (e is EventParam<T> typed)
        {
            param = typed.GetParam();
            return true;
        }
        Log.Warning(UnexpectedTypeWarning);
        param = default;
        return false;
    }

    /// <summary>Reads a two-value payload of exactly these types; otherwise warns, yields zero values and returns false.</summary>
    public static bool GetParam<T1, T2>(EventParam? e, [MaybeNullWhen(false)] out T1 param1, [MaybeNullWhen(false)] out T2 param2)
    {
        if (e is EventParam<T1, T2> typed)
        {
            param1 = typed.GetParam1();
            param2 = typed.GetParam2();
            return true;
        }
        Log.Warning(UnexpectedTypeWarning);
        param1 = default;
        param2 = default;
        return false;
    }

    /// <summary>Reads a three-value payload of exactly these types; otherwise warns, yields zero values and returns false.</summary>
    public static bool GetParam<T1, T2, T3>(
        EventParam? e,
        [MaybeNullWhen(false)] out T1 param1,
        [MaybeNullWhen(false)] out T2 param2,
        [MaybeNullWhen(false)] out T3 param3)
    {
        if (e is EventParam<T1, T2, T3> typed)
        {
            param1 = typed.GetParam1();
            param2 = typed.GetParam2();
            param3 = typed.GetParam3();
            return true;
        }
        Log.Warning(UnexpectedTypeWarning);
        param1 = default;
        param2 = default;
        param3 = default;
        return false;
    }

    public bool GetParam<T>([MaybeNullWhen(false)] out T param) => GetParam(this, out param);

    public bool GetParam<T1, T2>([MaybeNullWhen(false)] out T1 param1, [MaybeNullWhen(false)] out T2 param2) =>
        GetParam(this, out param1, out param2);

    public bool GetParam<T1, T2, T3>(
        [MaybeNullWhen(false)] out T1 param1,
        [MaybeNullWhen(false)] out T2 param2,
        [MaybeNullWhen(false)] out T3 param3) =>
        GetParam(this, out param1, out param2, out param3);
}
