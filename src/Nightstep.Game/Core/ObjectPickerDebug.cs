// Picks scene objects with the mouse for inspection while the ObjectPickerDebug toggle is on: left Ctrl and left
// Shift held, a left click selects what the cursor is over (empty space clears), a right click clears. The selected
// object's bounds are drawn as a black wire box and its name in the top-left corner.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Core;

/// <summary>
/// The bounds are those of every renderer of the selected entity and its children: a character's collider sits on its
/// root while its model's renderers sit below it.
/// </summary>
public sealed class ObjectPickerDebug
{
    internal static readonly Vector2 NamePosition = new(5f, 0f);

    private static readonly ContextSlot<ObjectPickerDebug> _instance = new();

    private Entity? _selectedObject;
    private readonly List<MeshRenderer> _renderers = new();

    private ObjectPickerDebug()
    {
    }

    public static void CreateInstance() => GetInstance();

    public static ObjectPickerDebug GetInstance() => _instance.GetOrCreate(static () => new ObjectPickerDebug());

    public static Entity? GetSelectedObject()
    {
        var selected = GetInstance()._selectedObject;
        return Entity.IsAlive(selected) ? selected : null;
    }

    /// <summary>The picker is on and both of its modifier keys are held: clicks go to the picker.</summary>
    public static bool IsPicking() =>
        DebugSettings.IsActive(DebugKit.ObjectPickerDebug) && InputDevices.GetKey(Key.LeftControl) && InputDevices.GetKey(Key.LeftShift);

    public void Update()
    {
        if (!DebugSettings.IsActive(DebugKit.ObjectPickerDebug))
        {
            return;
        }
        if (IsPicking())
        {
            if (InputDevices.GetMouseButtonDown(0))
            {
                _selectedObject = Pick();
            }
            else if (InputDevices.GetMouseButtonDown(1))
            {
                _selectedObject = null;
            }
        }
        var selected = GetSelectedObject();
        if (selected is not null && TryGetBounds(selected, out var min, out var max))
        {
            GDK.DrawWireAABB((min + max) * 0.5f, (max - min) * 0.5f, Color.Black);
            GDK.DrawTextScreenPoint(selected.Name, NamePosition, Color.White);
        }
    }

    /// <summary>What the cursor is over: the entity of the first collider the main camera's ray hits, or none.</summary>
    private static Entity? Pick()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(InputDevices.MousePosition);
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.DefaultRaycastLayers) ? hit.Entity : null;
    }

    /// <summary>The world box round every renderer of <paramref name="entity"/> and its children; false without one.</summary>
    public bool TryGetBounds(Entity entity, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        _renderers.Clear();
        entity.GetComponentsInChildren(_renderers);
        var any = false;
        foreach (var renderer in _renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }
            var (lo, hi) = mesh.Bounds;
            var m = renderer.Transform.LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            any = true;
        }
        _renderers.Clear();
        return any;
    }
}
