// The display order of customization entries: cheapest first, then by display order.
namespace Nightstep.Game.Progression;

public sealed class CostCompare : IComparer<BaseCustomizationEntry>
{
    public static readonly CostCompare Instance = new();

    public int Compare(BaseCustomizationEntry? x, BaseCustomizationEntry? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }
        // compared, not subtracted: prices near the integer limits must not wrap around
        return x._cost != y._cost ? x._cost.CompareTo(y._cost) : x._displayOrder.CompareTo(y._displayOrder);
    }
}
