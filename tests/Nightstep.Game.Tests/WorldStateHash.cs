// A hash of everything a mission is made of: every entity's name, flags and pose, every field of every component
// (runtime fields included, followed into the plain objects and lists they hold), the shared random state, game time
// and the time scale. UI widgets, which the UI system lays out again every frame, and the subtrees that run while
// paused (the pause menu itself) are left out.
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Tests;

/// <summary>
/// Compare Of() before and after an action to learn whether the world changed; keep the Describe()
/// texts as well and FirstDifference can say where.
/// </summary>
internal static class WorldStateHash
{
    /// <summary>
    /// Levels of nested objects followed below a component's own fields, which count as level 0; it
    /// bounds the text and the recursion.
    /// </summary>
    private const int MaxDepth = 6;

    /// <summary>
    /// Any change in the text changes the hash, including the order in which entities, components
    /// and list items are visited.
    /// </summary>
    public static string Of() => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Describe())));

    /// <summary>The first line where two descriptions differ, to say what changed.</summary>
    public static string FirstDifference(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
            {
                // Component lines are indented by two spaces and entity lines are not, so stepping
                // back to an unindented line finds the entity the difference belongs to.
                var owner = i;
                while (owner > 0 && a[owner].StartsWith("  ", StringComparison.Ordinal))
                {
                    owner--;
                }
                // Component lines can be very long, so the report shows a window around the first
                // differing character: for a difference at 200, characters 120 to 319. If one line
                // is the start of the other, this stops at the shorter one's end.
                var at = 0;
                while (at < a[i].Length && at < b[i].Length && a[i][at] == b[i][at])
                {
                    at++;
                }
                var from = Math.Max(0, at - 80);
                return $"{a[owner]}\n before: ...{a[i][from..Math.Min(a[i].Length, at + 120)]}\n after:  ...{b[i][from..Math.Min(b[i].Length, at + 120)]}";
            }
        }
        // The lines both texts have are equal here, so they differ in length or not at all; an
        // empty result means no difference.
        return a.Length == b.Length ? "" : $"{a.Length} lines before, {b.Length} after";
    }

    /// <summary>The text the hash is taken of.</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        // Shared by the whole walk and compared by reference: an object reached from two places is
        // written out at the first and marked "seen" at the second, and cycles end. Two equal but
        // separate objects are both written out.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var e in World.Entities)
        {
            if (e.IsDestroyed || World.RunsWhilePaused(e) || e.GetComponent<Engine.Ui.RectTransform>() is not null)
            {
                continue;
            }
            var t = e.Transform;
            text.Append(e.Name).Append('|').Append(e.ActiveSelf).Append(e.Layer).Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).Append('\n');
            foreach (var c in e.Components)
            {
                // Skips UI components on entities that have no RectTransform and so passed the
                // check above.
                if (c.GetType().Namespace == typeof(Engine.Ui.Canvas).Namespace)
                {
                    continue;
                }
                text.Append("  ").Append(c.GetType().Name).Append(c.Enabled).Append(':');
                AppendFields(text, c, seen, 0);
                text.Append('\n');
            }
        }
        text.Append("random ");
        AppendValue(text, SharedRandom.State, seen, 0);
        text.Append('\n');
        // "R" writes floats so that they can be read back exactly; even the smallest drift changes
        // the text.
        text.Append("time ").Append(GameTime.Time.ToString("R")).Append(' ').Append(GameTime.FixedTime.ToString("R")).Append(' ').Append(GameTime.TimeScale.ToString("R"));
        return text.ToString();
    }

    private static void AppendFields(StringBuilder text, object owner, HashSet<object> seen, int depth)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is asked for its own; DeclaredOnly keeps inherited fields from being listed twice.
        for (var type = owner.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Event backing fields are delegates too, so subscribers are not part of the
                // state.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }
                text.Append(f.Name).Append('=');
                AppendValue(text, f.GetValue(owner), seen, depth);
                text.Append(';');
            }
        }
    }

    private static void AppendValue(StringBuilder text, object? value, HashSet<object> seen, int depth)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case float f:
                text.Append(f.ToString("R"));
                return;
            case double d:
                text.Append(d.ToString("R"));
                return;
            // Strings must be caught here, as they are also enumerable and would otherwise be
            // written as lists of characters.
            case string or bool or int or long or uint or short or byte or char or Enum or Vector2 or Vector3 or Vector4 or Quaternion:
                text.Append(value);
                return;
            // Entities, components and transforms are only named. Following such references would
            // pull the whole world into one field, and entities that count get lines of their own
            // in Describe.
            case Entity entity:
                text.Append("entity ").Append(entity.Name).Append(entity.IsDestroyed);
                return;
            case Component component:
                text.Append("ref ").Append(component.GetType().Name).Append('@').Append(component.Entity?.Name);
                return;
            case Engine.Core.Transform transform:
                text.Append("transform@").Append(transform.Entity.Name);
                return;
            // Services and resources are written by type alone, so a change inside one does not
            // show.
            case EngineSystem or EngineContext:
                text.Append("service ").Append(value.GetType().Name);
                return;
            case EngineResource resource:
                text.Append("resource ").Append(resource.GetType().Name);
                return;
        }
        var type = value.GetType();
        // Structs are boxed anew when read through reflection, so tracking them by reference would
        // be pointless; depth alone limits them, and past the limit they leave no text.
        if (type.IsValueType)
        {
            if (depth < MaxDepth)
            {
                text.Append('{');
                AppendFields(text, value, seen, depth + 1);
                text.Append('}');
            }
            return;
        }
        // The depth test comes first, so an object cut off here is not added to the set and can
        // still be written out in full where a shorter path reaches it.
        if (depth >= MaxDepth || !seen.Add(value))
        {
            text.Append("seen");
            return;
        }
        // Must come before the IEnumerable case, which dictionaries also match. Entries are
        // written in enumeration order.
        if (value is IDictionary dictionary)
        {
            text.Append('[');
            foreach (DictionaryEntry entry in dictionary)
            {
                AppendValue(text, entry.Key, seen, depth + 1);
                text.Append(':');
                AppendValue(text, entry.Value, seen, depth + 1);
                text.Append(',');
            }
            text.Append(']');
            return;
        }
        // Writes the items and not the collection's own fields, so spare capacity in a list makes
        // no difference.
        if (value is IEnumerable items)
        {
            text.Append('[');
            foreach (var item in items)
            {
                AppendValue(text, item, seen, depth + 1);
                text.Append(',');
            }
            text.Append(']');
            return;
        }
        text.Append(type.Name).Append('{');
        AppendFields(text, value, seen, depth + 1);
        text.Append('}');
    }
}
