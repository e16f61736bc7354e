using Nightstep.Engine.Animation;

namespace Nightstep.Engine.Tests;

public class AnimationTests
{
    // Published FNV-1a 32-bit vectors, and a non-ASCII name hashed over its UTF-8 bytes.
    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    [InlineData("\u00e9", 0x1e9de8c1u)]
    public void StringToHash_WhenGivenName_ReturnsFnv1aOfUtf8Bytes(string name, uint expected)
    {
        Assert.Equal(unchecked((int)expected), AnimatorHash.StringToHash(name));
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 4f)]
    public void Evaluate_WhenCurveIsLinear_FollowsTheLineAndHoldsItsEnds(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 2f, 1f, 4f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Evaluate_WhenKeysAreFlatAndUnsorted_EasesBetweenThemInTimeOrder()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        // flat tangents ease: a quarter of the way in time is less than a quarter of the way in value
        var quarter = curve.Evaluate(0.5f);
        Assert.InRange(quarter, 0.1f, 2.4f);
        Assert.Equal(10f, curve.Evaluate(2f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(0f, 7f)).Evaluate(-5f));
    }
}
