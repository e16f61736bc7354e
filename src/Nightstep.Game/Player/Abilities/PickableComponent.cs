// A pickup lying in the level: walking over it adds charges to one of the player's abilities, then it is gone.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// Registered in the <see cref="PickupManager"/>'s map while enabled. A pickup of type None or Invalid is used up
/// without adding anything; without a selector on the player it stays where it is.
/// </summary>
public sealed class PickableComponent : Component, ISpacialHashMapEntry2d
{
    public AbilityType p_ability = AbilityType.None;
    public int p_count = 1;
    public float p_pickupRange = 1f;

    [NonSerialized] private int _mapKey;
    [NonSerialized] private int _cellKey;
    [NonSerialized] private bool _registered;
    [NonSerialized] private bool _pickedUp;

    public bool IsPickedUp() => _pickedUp;

    public Vector2 GetPos2d()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    public int GetMapEntryKey() => _mapKey;

    public int GetCellKey() => _cellKey;

    public void SetCellKey(int cellKey) => _cellKey = cellKey;

    /// <summary>The player within reach (full 3D distance) and carrying a selector: the charges go to it and the pickup is destroyed.</summary>
    public bool TryPickUp(Entity player, AbilitySelectorComponent? selector)
    {
        if (_pickedUp || selector is null || !IsActiveAndEnabled)
        {
            return false;
        }
        if (Vector3.DistanceSquared(player.Transform.Position, Transform.Position) >= p_pickupRange * p_pickupRange)
        {
            return false;
        }
        _pickedUp = true;
        selector.AddAbilityCharges(p_ability, p_count);
        World.Destroy(Entity);
        return true;
    }

    protected override void OnCreate() => _mapKey = PickupManager.GetInstance().NextKey();

    protected override void OnEnable()
    {
        _pickedUp = false;
        PickupManager.GetInstance().Add(this);
        _registered = true;
    }

    // the level generator may still move the tile after the pickup was enabled
    protected override void Start() => PickupManager.GetInstance().Moved(this);

    protected override void OnDisable()
    {
        if (_registered)
        {
            PickupManager.GetInstance().Remove(this);
            _registered = false;
        }
    }
}
