// Turns one parsed tile file into a template tree: floor, pieces (boxes with colliders and looks), patrol places,
// patrols with their guards, pickups, triggers and switches, the player start, and the randomizers on the root so they
// run before the rest.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Tiles;

/// <summary>
/// Builds a template by checking and assembling in one pass: Build walks the parsed data, and the
/// Add methods create entities under the root, record their ids in _ids and append problems to
/// _errors. References to parts that may not exist yet are queued as actions and resolved once the
/// parts are there. Problems are collected, not thrown, so one run can report many of them, and a
/// single one makes Build return null. Both collections belong to the Build in progress, so calls
/// on one instance must not overlap. The characters dictionary supplies the guards that patrols
/// name.
/// </summary>
internal sealed class TileTemplateBuilder(IReadOnlyDictionary<string, Entity> characters)
{
    /// <summary>Solid pieces reach this far below the floor, so rays along the floor plane meet them.</summary>
    public const float SolidFooting = 0.2f;

    /// <summary>Thickness of a tile's floor slab; its top is the floor plane.</summary>
    public const float FloorThickness = 0.5f;

    /// <summary>
    /// Defaults for one piece type; a piece's own height, colour or solid flag overrides them one
    /// at a time in AddPiece.
    /// </summary>
    private readonly record struct PieceKind(float Height, string Color, bool Solid);

    /// <summary>
    /// Type names match in any letter case. "group" is absent because AddPiece handles it before
    /// looking here, and the keys also feed the list of known types in the error message.
    /// </summary>
    private static readonly Dictionary<string, PieceKind> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wall"] = new(3f, "#7f889a", true),
        ["pillar"] = new(3.5f, "#9099ab", true),
        ["crate"] = new(1.3f, "#9a6a3a", true),
        ["cover"] = new(1f, "#66735a", true),
        ["prop"] = new(0.9f, "#59636f", true),
        ["decor"] = new(0.04f, "#343b48", false),
    };

    // What a tile may ask for (docs/tiles.md): far beyond any real tile, small enough that nothing overflows or
    // runs away (a patrol asking for two billion random places would never finish loading).
    public const float MaxCoordinate = 1000f;
    /// <summary>
    /// Caps either side of a footprint and also the length of a bob offset.
    /// </summary>
    public const float MaxPieceSize = 100f;
    /// <summary>
    /// Limits height and elevation separately, so the top of a piece can reach twice this value.
    /// </summary>
    public const float MaxHeight = 50f;
    /// <summary>
    /// Only an upper limit for a place's speed: zero and negative values are accepted.
    /// </summary>
    public const float MaxSpeed = 50f;
    /// <summary>
    /// In seconds; bounds both the wait of an activity at a place and the duration of a bob.
    /// </summary>
    public const float MaxWait = 3600f;
    public const int MaxRandomPlaces = 32;
    /// <summary>
    /// Compared with the absolute speed, so a negative spin is as valid as a positive one.
    /// </summary>
    public const float MaxSpinSpeed = 3600f;

    /// <summary>
    /// One id space shared by pieces, places, patrols, pickups, triggers and switches, so a place
    /// and a crate cannot have the same id. Unlike type names, ids are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Entity> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new();

    /// <summary>The template, or null (each problem reported through <paramref name="warn"/>) when the file is unusable.</summary>
    public Entity? Build(TileFormat.Tile data, string fileName, TileFootprint footprint, Action<string> warn)
    {
        // Entities and errors from an earlier tile must not leak into this one: an old id would
        // resolve to a part of another template.
        _ids.Clear();
        _errors.Clear();
        var root = Entity.CreateTemplate(data.Name ?? fileName);

        // Randomizers go first on the root: they hide and turn the rest before it is created.
        var randomizerSlots = new List<Action>();
        foreach (var r in data.Randomizers)
        {
            // The component is added now to hold its place on the root, but filled later, since
            // the parts it targets are not built yet.
            var c = root.AddComponent<LayoutRandomizerComponent>();
            c.p_dontSeedFromLevel = r.Unseeded;
            randomizerSlots.Add(() => FillRandomizer(c, r));
        }
        foreach (var g in data.GroupRandomizers)
        {
            var c = root.AddComponent<LayoutGroupRandomizerComponent>();
            c.p_dontSeedFromLevel = g.Unseeded;
            randomizerSlots.Add(() => FillGroupRandomizer(c, g));
        }

        // A zero extent stands for a footprint without a fixed area: it gets no floor, and the
        // checks for parts lying outside the tile are skipped.
        var extent = footprint switch
        {
            TileFootprint.Cell1x1 => new Vector2(LevelGenerator.tile_size, LevelGenerator.tile_size),
            TileFootprint.Cell2x1 => new Vector2(2f * LevelGenerator.tile_size, LevelGenerator.tile_size),
            _ => Vector2.Zero,
        };
        // switches come first among the parts, so one that starts its target off does so before the target is created
        foreach (var sw in data.Switches)
        {
            AddSwitch(root.Transform, sw, randomizerSlots);
        }
        if (extent != Vector2.Zero)
        {
            AddFloor(root, extent, data.Floor ?? "#2b3038");
        }
        foreach (var piece in data.Pieces)
        {
            AddPiece(root.Transform, piece, extent, Vector3.Zero);
        }
        foreach (var place in data.Places)
        {
            AddPlace(root.Transform, place);
        }
        // Patrols must follow the places, because AddPatrol looks up its route at once instead of
        // queuing the lookup.
        foreach (var patrol in data.Patrols)
        {
            AddPatrol(root.Transform, patrol);
        }
        foreach (var pickup in data.Pickups)
        {
            AddPickup(root.Transform, pickup, extent);
        }
        foreach (var trigger in data.Triggers)
        {
            AddTrigger(root.Transform, trigger, randomizerSlots);
        }
        // Point and FiniteYaw record their own error when they refuse a value, so a bad start adds
        // no marker and still makes the tile fail.
        if (data.PlayerStart is { } start && Point(start.At, "playerStart.at") is { } at && FiniteYaw(start.Yaw, "playerStart"))
        {
            var marker = new Entity("PlayerStart", root.Transform);
            marker.Transform.LocalPosition = at;
            marker.Transform.LocalRotation = Rotation.FromYaw(start.Yaw);
            marker.AddComponent<PlayerStartComponent>();
        }
        // By now the parts have been registered, so ids resolve wherever they stand in the file.
        // The actions run in the order queued: randomizers, group randomizers, switches, triggers.
        // They can add errors, so this loop has to come before the reporting below.
        foreach (var action in randomizerSlots)
        {
            action();
        }

        foreach (var error in _errors)
        {
            warn(error);
        }
        // A partly built root is dropped as soon as there is one error, which is why the helpers
        // may carry on with fallback values after recording a problem.
        return _errors.Count == 0 ? root : null;
    }

    /// <summary>
    /// The tile's origin is its corner, so the floor sits at half the extent: 8 by 4 puts it at (4,
    /// 0, 2). The entity stays at height 0 and the box is lowered by half its thickness, so it
    /// spans -0.5 to 0. Collider and look use the same numbers and should change together.
    /// </summary>
    private void AddFloor(Entity root, Vector2 extent, string color)
    {
        var floor = new Entity("Floor", root.Transform) { Layer = Layers.Floor };
        floor.Transform.LocalPosition = new Vector3(extent.X * 0.5f, 0f, extent.Y * 0.5f);
        var collider = floor.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, -FloorThickness * 0.5f, 0f);
        collider.Size = new Vector3(extent.X, FloorThickness, extent.Y);
        TileLook.AddBox(floor, new Vector3(0f, -FloorThickness * 0.5f, 0f), new Vector3(extent.X, FloorThickness, extent.Y), ParseColor(color, "floor"));
    }

    /// <summary>
    /// Calls itself for the children of a group. Entity positions stay local to their parent;
    /// parentOffset sums the centres of the enclosing groups and serves only the check at the end
    /// for pieces outside the tile.
    /// </summary>
    private void AddPiece(Transform parent, TileFormat.Piece piece, Vector2 extent, Vector3 parentOffset)
    {
        var label = piece.Id ?? piece.Type;
        var isGroup = string.Equals(piece.Type, "group", StringComparison.OrdinalIgnoreCase);
        // Refusing unknown types here is what keeps the Kinds lookup further down from throwing.
        if (!isGroup && !Kinds.ContainsKey(piece.Type))
        {
            _errors.Add($"piece '{label}': unknown type '{piece.Type}' (known: group, {string.Join(", ", Kinds.Keys)}).");
            return;
        }
        if (!Placement(piece, isGroup, label, out var centre, out var size) || !FiniteYaw(piece.Yaw, $"piece '{label}'"))
        {
            return;
        }
        var entity = new Entity(piece.Id ?? piece.Type, parent);
        entity.Transform.LocalPosition = centre;
        entity.Transform.LocalRotation = Rotation.FromYaw(piece.Yaw);
        // Registered before the remaining checks, so a piece refused for its height, for example,
        // does not also cause unknown-id errors wherever it is referenced.
        Register(piece.Id, entity);

        // A group is only a transform for its children: it gets no collider, look or motion, and
        // its height, elevation and colour are not read.
        if (isGroup)
        {
            foreach (var child in piece.Children ?? new List<TileFormat.Piece>())
            {
                AddPiece(entity.Transform, child, extent, parentOffset + centre);
            }
            return;
        }
        // Recorded without returning, so other mistakes in the same piece are still found in this
        // run.
        if (piece.Children is { Count: > 0 })
        {
            _errors.Add($"piece '{label}': only a group has children.");
        }
        var kind = Kinds[piece.Type];
        var height = piece.Height ?? kind.Height;
        var elevation = piece.Elevation ?? 0f;
        // The comparisons are negated so that NaN, for which each comparison is false, is refused
        // as well.
        if (!(height > 0f) || !(height <= MaxHeight))
        {
            _errors.Add($"piece '{label}': height must be above 0 and at most {MaxHeight}.");
            return;
        }
        var solid = piece.Solid ?? kind.Solid;
        // The lower limit depends on solidity: decor may be sunk as far as -50, while a wall
        // cannot go below 0.
        if (!(elevation >= (solid ? 0f : -MaxHeight)) || !(elevation <= MaxHeight))
        {
            // a solid piece stands on the floor: sunk below it its collider would get a negative size
            _errors.Add(solid
                ? $"piece '{label}': elevation of a solid piece must be from 0 to {MaxHeight}."
                : $"piece '{label}': elevation must be from {-MaxHeight} to {MaxHeight}.");
            return;
        }
        if (solid)
        {
            // Solid pieces stand on the floor, from a little below it, so they block walking and sight along it.
            var collider = entity.AddComponent<BoxCollider>();
            // A piece on the floor starts at the footing, a raised one at its own elevation. A
            // wall of height 3 at elevation 0 spans -0.2 to 3, so its centre is 1.4 and its size
            // 3.2. At elevation 1 with height 0.5 it spans 1 to 1.5, centre 1.25, which leaves the
            // space below open.
            var bottom = elevation > 0f ? elevation : -SolidFooting;
            collider.Center = new Vector3(0f, (bottom + elevation + height) * 0.5f, 0f);
            collider.Size = new Vector3(size.X, elevation + height - bottom, size.Y);
        }
        // The visible box spans only elevation to elevation plus height; the footing below the
        // floor belongs to the collider alone.
        TileLook.AddBox(entity, new Vector3(0f, elevation + height * 0.5f, 0f), new Vector3(size.X, height, size.Y), ParseColor(piece.Color ?? kind.Color, label));
        AddMotion(entity, piece, solid, label);

        if (extent != Vector2.Zero)
        {
            var world = parentOffset + centre;
            // Half the longer side is used on both axes, and overhang is allowed. On an extent 10
            // wide, a 2 by 1 piece at x = 10.5 reaches back to 9.5 and passes; at x = 11.5 it
            // reaches only 10.5 and is refused.
            var reach = 0.5f * MathF.Max(size.X, size.Y);
            if (world.X + reach < 0f || world.X - reach > extent.X || world.Z + reach < 0f || world.Z - reach > extent.Y)
            {
                _errors.Add($"piece '{label}' lies outside the tile.");
            }
        }
    }

    /// <summary>The piece's bob and spin; a solid piece stays put, since walls and sight are worked out once.</summary>
    private void AddMotion(Entity entity, TileFormat.Piece piece, bool solid, string label)
    {
        if (piece.Bob is null && piece.Spin is null)
        {
            return;
        }
        if (solid)
        {
            _errors.Add($"piece '{label}': only a piece that is not solid can bob or spin.");
            return;
        }
        if (piece.Bob is { } bob)
        {
            if (Vector(bob.Offset, $"piece '{label}' bob offset") is not { } offset)
            {
                return;
            }
            if (!(bob.Seconds > 0f) || !(bob.Seconds <= MaxWait))
            {
                _errors.Add($"piece '{label}' bob: seconds must be above 0 and at most {MaxWait}.");
                return;
            }
            // Finite components can still overflow to an infinite length; the negated comparison
            // refuses that too.
            if (!(offset.Length() <= MaxPieceSize))
            {
                _errors.Add($"piece '{label}' bob offset: at most {MaxPieceSize} long.");
                return;
            }
            // Enum.TryParse also accepts numeric text such as "99", so IsDefined is needed to
            // refuse values that name no member.
            if (!Enum.TryParse<SimplePosAnimComponent.ECycleType>(bob.Cycle, ignoreCase: true, out var cycle) ||
                !Enum.TryParse<SimplePosAnimComponent.ECurveType>(bob.Curve, ignoreCase: true, out var curve) ||
                !Enum.IsDefined(cycle) || !Enum.IsDefined(curve))
            {
                _errors.Add($"piece '{label}' bob: cycle is loop or pingPong, curve linear, smoothStart, smoothEnd or smoothBoth.");
                return;
            }
            var anim = entity.AddComponent<SimplePosAnimComponent>();
            anim.p_offset = offset;
            anim.p_loopDuration = bob.Seconds;
            anim.p_cycleType = cycle;
            anim.p_curveType = curve;
        }
        if (piece.Spin is { } spin)
        {
            // Without an axis the piece turns about the vertical. A zero vector gives no direction
            // and is refused, and a NaN speed fails the negated comparison.
            var axis = spin.Axis is null ? Vector3.UnitY : Vector(spin.Axis, $"piece '{label}' spin axis");
            if (axis is not { } a || a == Vector3.Zero || !(MathF.Abs(spin.Speed) <= MaxSpinSpeed))
            {
                _errors.Add($"piece '{label}' spin: the axis needs a direction and the speed a number of degrees per second up to {MaxSpinSpeed}.");
                return;
            }
            var spinner = entity.AddComponent<SpinComponent>();
            spinner.p_rotationSpeed = spin.Speed;
            spinner.p_rotationAxis = a;
        }
    }

    /// <summary>A three-number [x, y, z], or null with an error.</summary>
    private Vector3? Vector(float[]? v, string what)
    {
        // The length pattern covers null and a wrong count together. Only finiteness is checked
        // here; limits on size are left to the caller.
        if (v is not { Length: 3 } || !float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2]))
        {
            _errors.Add($"{what}: expected [x, y, z].");
            return null;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Everything is checked before the entity is created, so a refused place is never registered
    /// and a route through it reports an unknown id as well.
    /// </summary>
    private void AddPlace(Transform parent, TileFormat.Place place)
    {
        if (Point(place.At, $"place '{place.Id}' at") is not { } at || !FiniteYaw(place.Yaw, $"place '{place.Id}'"))
        {
            return;
        }
        // NaN would pass a plain greater-than test, hence the separate check for finiteness.
        if (!float.IsFinite(place.Speed) || place.Speed > MaxSpeed)
        {
            _errors.Add($"place '{place.Id}': speed must be at most {MaxSpeed} (above 0 it sets the walking speed there).");
            return;
        }
        foreach (var activity in place.Activities)
        {
            if (!(activity.Wait >= 0f) || !(activity.Wait <= MaxWait))
            {
                _errors.Add($"place '{place.Id}': wait must be from 0 to {MaxWait} seconds.");
                return;
            }
            if (!FiniteYaw(activity.Angle, $"place '{place.Id}': angle"))
            {
                return;
            }
        }
        // AddPatrol recognises places by this "Place " prefix, so the two strings have to change
        // together.
        var entity = new Entity($"Place {place.Id}", parent);
        entity.Transform.LocalPosition = at;
        entity.Transform.LocalRotation = Rotation.FromYaw(place.Yaw);
        Register(place.Id, entity);
        TilePatrols.AddPlace(entity, place);
    }

    /// <summary>
    /// The checks run before anything is created. A failed lookup in the route does not stop the
    /// method at once, so mistakes in the character, the random range or the yaw can be reported in
    /// the same run.
    /// </summary>
    private void AddPatrol(Transform parent, TileFormat.Patrol patrol)
    {
        if (patrol.Route.Count == 0)
        {
            _errors.Add($"patrol '{patrol.Id}': the route needs at least one place to start from.");
            return;
        }
        var route = new List<Entity>();
        foreach (var id in patrol.Route)
        {
            if (Target(id, $"patrol '{patrol.Id}' route") is { } place)
            {
                // The id space is shared, so an id that resolves may belong to a crate or a
                // switch; the entity's name tells them apart.
                if (!place.Name.StartsWith("Place ", StringComparison.Ordinal))
                {
                    _errors.Add($"patrol '{patrol.Id}' route: '{id}' is not a place.");
                }
                route.Add(place);
            }
        }
        if (!characters.TryGetValue(patrol.Character, out var character))
        {
            _errors.Add($"patrol '{patrol.Id}': no character is called '{patrol.Character}' (known: {string.Join(", ", characters.Keys)}).");
            return;
        }
        // Equal limits are allowed and give a fixed number: 2 to 5 and 3 to 3 pass, 5 to 2 does
        // not.
        if (patrol.MinRandom < 0 || patrol.MaxRandom < patrol.MinRandom || patrol.MaxRandom > MaxRandomPlaces)
        {
            _errors.Add($"patrol '{patrol.Id}': minRandom must be at least 0, maxRandom at least minRandom, both at most {MaxRandomPlaces}.");
            return;
        }
        if (!FiniteYaw(patrol.Yaw, $"patrol '{patrol.Id}'"))
        {
            return;
        }
        // A shorter list means that some id did not resolve. Target has already recorded the
        // error, so nothing is added here.
        if (route.Count != patrol.Route.Count)
        {
            return;
        }
        if (patrol.FromMission < 0)
        {
            _errors.Add($"patrol '{patrol.Id}': fromMission must be at least 0.");
            return;
        }
        var entity = new Entity($"Patrol {patrol.Id}", parent);
        Gate(entity, patrol.FromMission);
        // Without its own position the patrol starts at the first place of its route. Places and
        // patrols both hang directly under the root, so the local position can be taken over
        // unchanged.
        var at = patrol.At is null ? route[0].Transform.LocalPosition : Point(patrol.At, $"patrol '{patrol.Id}' at");
        // The zero fallback applies only after Point has recorded an error, so it never ends up in
        // a returned template.
        entity.Transform.LocalPosition = at ?? Vector3.Zero;
        entity.Transform.LocalRotation = Rotation.FromYaw(patrol.Yaw);
        Register(patrol.Id, entity);
        TilePatrols.AddPatrol(entity, patrol, route, character);
    }

    /// <summary>From its first mission on, a part is kept; before it, switched off as the tile is copied.</summary>
    private static void Gate(Entity entity, int fromMission)
    {
        // Zero adds no gate component at all; callers have already refused negative numbers.
        if (fromMission > 0)
        {
            entity.AddComponent<MissionGateComponent>().p_fromMission = fromMission;
        }
    }

    private void AddPickup(Transform parent, TileFormat.Pickup pickup, Vector2 extent)
    {
        var label = pickup.Id ?? pickup.Ability;
        // Only the abilities listed in PickupAbilities are accepted, not whatever the enum
        // contains.
        if (!TryAbility(pickup.Ability, out var ability))
        {
            _errors.Add($"pickup '{label}': ability '{pickup.Ability}' is none of {string.Join(", ", PickupAbilities)}.");
            return;
        }
        if (pickup.Count < 1)
        {
            _errors.Add($"pickup '{label}': count must be at least 1, not {pickup.Count}.");
            return;
        }
        if (pickup.FromMission < 0)
        {
            _errors.Add($"pickup '{label}': fromMission must be at least 0.");
            return;
        }
        if (Point(pickup.At, $"pickup '{label}' at") is not { } at)
        {
            return;
        }
        // A pickup counts as a point, so unlike a piece it may not overhang, though the exact edge
        // is still inside.
        if (extent != Vector2.Zero && (at.X < 0f || at.X > extent.X || at.Z < 0f || at.Z > extent.Y))
        {
            _errors.Add($"pickup '{label}' lies outside the tile.");
            return;
        }
        var entity = new Entity($"Pickup {label}", parent);
        entity.Transform.LocalPosition = at;
        Gate(entity, pickup.FromMission);
        Props.PropTemplates.MakePickup(entity, ability, pickup.Count);
        Register(pickup.Id, entity);
    }

    /// <summary>
    /// Both the check and the error message read this list, so an ability has to be added here
    /// before a tile can offer it.
    /// </summary>
    private static readonly AbilityType[] PickupAbilities =
        [AbilityType.ThrowingKnife, AbilityType.Invisibility, AbilityType.Dash, AbilityType.SmokeBomb];

    /// <summary>
    /// Compares names instead of parsing the enum, which keeps out numeric text and abilities that
    /// are not on the list. On failure the result is None and the caller must not use it.
    /// </summary>
    private static bool TryAbility(string name, out AbilityType ability)
    {
        foreach (var candidate in PickupAbilities)
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                ability = candidate;
                return true;
            }
        }
        ability = AbilityType.None;
        return false;
    }

    /// <summary>
    /// The entity is created and registered before its settings are checked, so references to a
    /// faulty trigger still resolve. Its outputs go through late, because they may name a trigger
    /// that comes further down the file.
    /// </summary>
    private void AddTrigger(Transform parent, TileFormat.Trigger trigger, List<Action> late)
    {
        var label = trigger.Id ?? trigger.Type;
        var entity = new Entity($"Trigger {label}", parent) { Layer = Layers.IgnoreQueries };
        Register(trigger.Id, entity);
        switch (trigger.Type.ToLowerInvariant())
        {
            case "area":
            {
                if (Point(trigger.At, $"trigger '{label}' at") is not { } at)
                {
                    return;
                }
                // Infinity is above 0, so the finiteness checks are needed besides the
                // comparisons.
                if (trigger.Size is not { Length: 2 } s || !(s[0] > 0f) || !(s[1] > 0f) || !float.IsFinite(s[0]) || !float.IsFinite(s[1]) ||
                    !(trigger.Height > 0f) || !float.IsFinite(trigger.Height))
                {
                    _errors.Add($"trigger '{label}': an area needs a size of two numbers above 0 and a height above 0.");
                    return;
                }
                entity.Transform.LocalPosition = at;
                var box = entity.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Raised by half its height so the volume stands on the floor: a height of 2
                // covers 0 to 2.
                box.Center = new Vector3(0f, trigger.Height * 0.5f, 0f);
                box.Size = new Vector3(s[0], trigger.Height, s[1]);
                var area = entity.AddComponent<AreaTrigger>();
                // The field is a bit mask, so the layer number is turned into a single bit.
                area.p_targetLayers = 1 << Layers.Characters;
                late.Add(() =>
                {
                    area.OnEnterOutput = Output(trigger.OnEnter, $"trigger '{label}' onEnter");
                    area.OnExitOutput = Output(trigger.OnExit, $"trigger '{label}' onExit");
                });
                if (trigger.OnEnd.Count > 0)
                {
                    _errors.Add($"trigger '{label}': onEnd belongs to a timer; an area has onEnter and onExit.");
                }
                break;
            }
            case "timer":
            {
                // A duration of 0 is valid; negative, NaN and infinite ones are refused.
                if (!(trigger.Duration >= 0f) || !float.IsFinite(trigger.Duration))
                {
                    _errors.Add($"trigger '{label}': duration must be a number of seconds, at least 0.");
                    return;
                }
                if (TimerBehavior(trigger.Behavior) is not { } behavior)
                {
                    _errors.Add($"trigger '{label}': behavior '{trigger.Behavior}' is none of restartTimer, resetTime, none.");
                    return;
                }
                var timer = entity.AddComponent<TimerTrigger>();
                timer._timerDuration = trigger.Duration;
                timer._timeElapsedBehavior = behavior;
                // ToArray forces the lazy Select to run inside this action, so errors from Output
                // are in the list before Build reports it. The index tells the reader which onEnd
                // entry is wrong.
                late.Add(() => timer.OnTimerEnd.p_dataOutputs =
                    trigger.OnEnd.Select((o, i) => Output(o, $"trigger '{label}' onEnd[{i}]")).ToArray());
                if (trigger.OnEnter is not null || trigger.OnExit is not null)
                {
                    _errors.Add($"trigger '{label}': onEnter and onExit belong to an area; a timer has onEnd.");
                }
                break;
            }
            default:
                _errors.Add($"trigger '{label}': type '{trigger.Type}' is neither area nor timer.");
                break;
        }
    }

    /// <summary>
    /// Null marks an unknown name, which the caller turns into an error; matching ignores letter
    /// case.
    /// </summary>
    private static TimerTrigger.TimeElapsedBehavior? TimerBehavior(string name) => name.ToLowerInvariant() switch
    {
        "restarttimer" => TimerTrigger.TimeElapsedBehavior.RestartTimer,
        "resettime" => TimerTrigger.TimeElapsedBehavior.ResetTime,
        "none" => TimerTrigger.TimeElapsedBehavior.None,
        _ => null,
    };

    /// <summary>A data output from its event name and its target: "self", "instigator" or the id of a part of this tile.</summary>
    private DataOutput Output(TileFormat.Output? data, string what)
    {
        // A missing entry yields a fresh output with its defaults instead of null, so an area
        // without onExit still gets an object.
        var output = new DataOutput();
        if (data is null)
        {
            return output;
        }
        // Enum.TryParse would take "3" as an event, so numeric text is refused explicitly, even
        // where the number belongs to a defined member.
        if (!Enum.TryParse<EventTypeNS>(data.Event, ignoreCase: true, out var type) || int.TryParse(data.Event, out _) ||
            !Enum.IsDefined(type))
        {
            _errors.Add($"{what}: event '{data.Event}' is not an event of the game (for example EnableEntity, RestartTimerTrigger).");
            return output;
        }
        output.p_eventType = type;
        // "self" and "instigator" are matched first and in any letter case, so a part with such an
        // id cannot be addressed from an output.
        switch (data.Target.ToLowerInvariant())
        {
            case "self":
                output.p_targetType = DataOutput.EventTargetType.Self;
                break;
            case "instigator":
                output.p_targetType = DataOutput.EventTargetType.Instigator;
                break;
            default:
                output.p_targetType = DataOutput.EventTargetType.SpecificEntity;
                output.p_targetEntity = Target(data.Target, what);
                break;
        }
        return output;
    }

    /// <summary>
    /// The disabler has to be in the tree early but its target is not built yet, so the component
    /// is added now and the target set by the queued action.
    /// </summary>
    private void AddSwitch(Transform parent, TileFormat.Switch sw, List<Action> late)
    {
        var entity = new Entity($"Switch {sw.Id}", parent);
        Register(sw.Id, entity);
        var disabler = entity.AddComponent<EntityDisablerComponent>();
        disabler.p_disableOnStart = sw.StartOff;
        late.Add(() =>
        {
            disabler.p_target = Target(sw.Target, $"switch '{sw.Id}'");
            // Two switches may share a target; the check keeps the second from adding another
            // copy.
            if (disabler.p_target is { } target && target.GetComponent<UnbatchedComponent>() is null)
            {
                target.AddComponent<UnbatchedComponent>(); // drawn by its own renderers, so switching it shows
            }
            if (sw.StartOff && disabler.p_target?.GetComponent<PatrolDefinitionComponent>() is { p_useRandomPatrol: true })
            {
                _errors.Add($"switch '{sw.Id}': a patrol that starts off cannot have a random route (the level has drawn its routes by the time it comes on).");
            }
        });
    }

    /// <summary>The piece's centre and footprint from either at + size or from + to.</summary>
    private bool Placement(TileFormat.Piece piece, bool isGroup, string label, out Vector3 centre, out Vector2 size)
    {
        centre = Vector3.Zero;
        size = Vector2.Zero;
        // One corner is enough to choose this form, so a piece with only from fails below with an
        // error about the missing to.
        var byCorners = piece.From is not null || piece.To is not null;
        if (byCorners && (piece.At is not null || piece.Size is not null))
        {
            _errors.Add($"piece '{label}': give either at and size or from and to, not both.");
            return false;
        }
        if (byCorners)
        {
            if (Point(piece.From, $"piece '{label}' from") is not { } a || Point(piece.To, $"piece '{label}' to") is not { } b)
            {
                return false;
            }
            // The corners may come in any order: from [2, 1] to [6, 2], or the reverse, gives
            // centre (4, 0, 1.5) and size 4 by 1.
            centre = (a + b) * 0.5f;
            size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Z - a.Z));
        }
        else
        {
            if (Point(piece.At, $"piece '{label}' at") is not { } at)
            {
                return false;
            }
            centre = at;
            // A group given by at needs no size, and one that is present is ignored.
            if (!isGroup)
            {
                if (piece.Size is not { Length: 2 } s || !(s[0] > 0f) || !(s[1] > 0f) || !(s[0] <= MaxPieceSize) || !(s[1] <= MaxPieceSize))
                {
                    _errors.Add($"piece '{label}': size must be two numbers above 0 and at most {MaxPieceSize}.");
                    return false;
                }
                size = new Vector2(s[0], s[1]);
            }
        }
        // Only the corner form can get here with an empty side: from [2, 1] to [2, 5] has no width
        // in x.
        if (!isGroup && (size.X <= 0f || size.Y <= 0f))
        {
            _errors.Add($"piece '{label}': from and to must differ in x and in z.");
            return false;
        }
        // Each corner may be 1000 from the origin on either side, so two valid corners can lie
        // 2000 apart. This limit also holds for groups given by corners.
        if (size.X > MaxPieceSize || size.Y > MaxPieceSize)
        {
            _errors.Add($"piece '{label}': size must be at most {MaxPieceSize} either way.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads [x, z] into a position on the floor plane, with y fixed at 0. Negative coordinates are
    /// allowed, while null, a wrong count and NaN end in an error and a null result.
    /// </summary>
    private Vector3? Point(float[]? xz, string what)
    {
        if (xz is not { Length: 2 } || !(MathF.Abs(xz[0]) <= MaxCoordinate) || !(MathF.Abs(xz[1]) <= MaxCoordinate))
        {
            _errors.Add($"{what} must be two numbers [x, z] within {MaxCoordinate} of the tile's corner.");
            return null;
        }
        return new Vector3(xz[0], 0f, xz[1]);
    }

    /// <summary>
    /// Checks only for finiteness, so angles beyond a full turn such as 720 pass.
    /// </summary>
    private bool FiniteYaw(float degrees, string what)
    {
        if (float.IsFinite(degrees))
        {
            return true;
        }
        _errors.Add($"{what}: yaw must be a finite number of degrees.");
        return false;
    }

    /// <summary>
    /// Both ends are included, and NaN matches neither bound and is refused.
    /// </summary>
    private bool Chance(float chance, string what)
    {
        if (chance is >= 0f and <= 1f)
        {
            return true;
        }
        _errors.Add($"{what}: chance must be from 0 to 1.");
        return false;
    }

    /// <summary>
    /// A part without an id is valid but cannot be referenced. For a duplicate the first entity
    /// keeps the id, and the error fails the tile.
    /// </summary>
    private void Register(string? id, Entity entity)
    {
        if (id is null)
        {
            return;
        }
        if (!_ids.TryAdd(id, entity))
        {
            _errors.Add($"id '{id}' is used twice.");
        }
    }

    /// <summary>
    /// Null comes back only together with a recorded error, so callers can skip the reference
    /// without reporting it again.
    /// </summary>
    private Entity? Target(string id, string what)
    {
        if (_ids.TryGetValue(id, out var e))
        {
            return e;
        }
        _errors.Add($"{what}: no piece, place, patrol, pickup, trigger or switch has the id '{id}'.");
        return null;
    }

    /// <summary>
    /// Must run from the queued actions, when the targets exist. Entries that do not resolve are
    /// left out, and the error behind each of them fails the tile.
    /// </summary>
    private void FillRandomizer(LayoutRandomizerComponent c, TileFormat.Randomizer data)
    {
        foreach (var hide in data.Hide)
        {
            if (Target(hide.Target, "hide") is { } target && Chance(hide.Chance, $"hide '{hide.Target}'"))
            {
                c.p_hideRandomizer.Add(new LayoutHideRandomizer { p_targetEntity = target, p_hideChance = hide.Chance });
            }
        }
        foreach (var turn in data.Turn)
        {
            if (Target(turn.Target, "turn") is { } target && YawMode(turn.Yaw) is { } mode)
            {
                c.p_transformRandomizer.Add(new LayoutTransformRandomizer
                {
                    p_targetEntity = target,
                    p_yawMode = (LayoutTransformRandomizer.YawMode)mode,
                    p_randomizeFlip = turn.Flip,
                });
            }
        }
    }

    /// <summary>
    /// Hide chance, yaw mode and flip apply to the group as a whole, so they are set once on the
    /// component and not per target. A refused value leaves the component's default in place.
    /// </summary>
    private void FillGroupRandomizer(LayoutGroupRandomizerComponent c, TileFormat.GroupRandomizer data)
    {
        foreach (var id in data.Targets)
        {
            if (Target(id, "group randomizer") is { } target)
            {
                c.p_targetEntities.Add(target);
            }
        }
        if (Chance(data.HideChance, "group randomizer hideChance"))
        {
            c.p_hideRandomizer.p_hideChance = data.HideChance;
        }
        if (YawMode(data.Yaw) is { } mode)
        {
            c.p_transformRandomizer.p_yawMode = (LayoutGroupTransformRandomizer.YawMode)mode;
        }
        c.p_transformRandomizer.p_randomizeFlip = data.Flip;
    }

    /// <summary>
    /// The number is cast to two separate enums, one for single targets and one for groups, so 0 to
    /// 3 must agree with the member values of both.
    /// </summary>
    private int? YawMode(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "none":
                return 0;
            case "full360":
                return 1;
            case "increments90":
                return 2;
            case "increments180":
                return 3;
            default:
                _errors.Add($"yaw mode '{name}' is none of none, full360, increments90, increments180.");
                return null;
        }
    }

    /// <summary>
    /// The length of 7 includes the '#', so short and alpha forms are refused. "#2b3038" parses to
    /// one number whose shifts give the bytes 43, 48 and 56.
    /// </summary>
    private Color ParseColor(string text, string what)
    {
        if (text.Length == 7 && text[0] == '#' &&
            int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        _errors.Add($"{what}: colour '{text}' is not #rrggbb.");
        // Grey only lets the caller finish its work; the recorded error keeps the template from
        // being returned.
        return Color.Gray;
    }
}
