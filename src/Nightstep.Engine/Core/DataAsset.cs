// Designer-authored settings objects. The asset itself is never run; users copy it.
namespace Nightstep.Engine.Core;

public abstract class DataAsset
{
    public string Name { get; set; } = "";

    /// <summary>A shallow copy of <paramref name="asset"/> followed by its creation step.</summary>
    public static T Instantiate<T>(T asset) where T : DataAsset
    {
        var copy = (T)asset.MemberwiseClone();
        copy.OnCreate();
        return copy;
    }

    /// <summary>The creation step of a copy (and of an asset built by content code, if it calls it).</summary>
    protected internal virtual void OnCreate() { }
}
