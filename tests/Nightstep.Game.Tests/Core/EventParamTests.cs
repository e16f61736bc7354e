/*
 * Checks that EventParam.GetParam gives back a payload's values only when the number, order and
 * exact types of the values match the request. A match returns true and logs nothing; a mismatch
 * returns false, sets the out values to zero or null and logs one warning. Reads go through both
 * the static form, which accepts a null payload, and the instance form. A GameTestWorld lives as
 * long as each test case.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class EventParamTests : IDisposable
{
    private const string Warning = "Unexpected type in EventParam.";

    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GetParam_WhenPayloadHasExactlyTheRequestedTypes_ReturnsTrueAndTheValues()
    {
        var killer = new Entity("Killer");

        Assert.True(EventParam.GetParam(new EventParam<Vector3>(new Vector3(1f, 2f, 3f)), out Vector3 position));
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.True(new EventParam<Entity?>(killer).GetParam(out Entity? found));
        Assert.Same(killer, found);
        // A payload that holds null is still a match: the read succeeds and yields null. A payload
        // that is itself null fails, as the "none" cases below show.
        Assert.True(EventParam.GetParam(new EventParam<Entity?>(null), out Entity? none));
        Assert.Null(none);
        Assert.True(new EventParam<bool, float>(true, 0.5f).GetParam(out bool flag, out float half));
        Assert.Equal((true, 0.5f), (flag, half));
        Assert.True(EventParam.GetParam(new EventParam<int, int, int>(1, 2, 3), out int a, out int b, out int c));
        Assert.Equal((1, 2, 3), (a, b, c));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The cases are plain names because the generic calls and their out variables cannot be passed
    /// as test data. A name added here also needs an arm in the switch, or the test throws.
    /// </summary>
    public static TheoryData<string> MismatchCases => new()
    {
        "float from int",
        "int from none",
        "bool from Vector3",
        "object from int",
        "int from int pair",
        "pair from single int",
        "pair with swapped types",
        "triple from pair",
        "triple from none",
    };

    // Each case reads a payload of the wrong shape: false, zero values, one warning.
    [Theory]
    [MemberData(nameof(MismatchCases))]
    public void GetParam_WhenPayloadTypeDiffers_WarnsAndYieldsZeroValues(string readCase)
    {
        // Tuple parts are evaluated from left to right, so GetParam has set the out variables
        // before the array copies them. Only the chosen arm runs, hence one read per case. "object
        // from int" fails although an int converts to object, because the type must match exactly.
        var (ok, values) = readCase switch
        {
            "float from int" => (EventParam.GetParam(new EventParam<int>(5), out float f), new object?[] { f }),
            "int from none" => (EventParam.GetParam(null, out int i), new object?[] { i }),
            "bool from Vector3" => (new EventParam<Vector3>(Vector3.One).GetParam(out bool flag), new object?[] { flag }),
            "object from int" => (EventParam.GetParam(new EventParam<int>(5), out object? o), new[] { o }),
            "int from int pair" => (EventParam.GetParam(new EventParam<int, int>(1, 2), out int first), new object?[] { first }),
            "pair from single int" => (EventParam.GetParam(new EventParam<int>(1), out int p1, out int p2), new object?[] { p1, p2 }),
            "pair with swapped types" => (EventParam.GetParam(new EventParam<int, float>(1, 2f), out float s1, out int s2), new object?[] { s1, s2 }),
            "triple from pair" => (new EventParam<int, int>(1, 2).GetParam(out int t1, out int t2, out Vector3 t3), new object?[] { t1, t2, t3 }),
            "triple from none" => (EventParam.GetParam(null, out Entity? e1, out bool e2, out float e3), new object?[] { e1, e2, e3 }),
            _ => throw new ArgumentOutOfRangeException(nameof(readCase)),
        };

        Assert.False(ok);
        foreach (var value in values)
        {
            // Activator creates the default of the value's own type, such as 0, false or a zero
            // vector. In "triple from pair" the first value must be 0, not the 1 in the payload: a
            // failed read hands over nothing in part.
            Assert.True(value is null || value.Equals(Activator.CreateInstance(value.GetType())), $"{value} is not a zero value");
        }
        // One failed read gives one warning, however many values it asked for.
        Assert.Equal(1, Log.Count(Warning, LogLevel.Warning));
    }
}
