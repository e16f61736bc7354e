// Trigger contacts: which bodies entered or left each trigger this frame, worked out once after the updates, and
// the contacts a collider ends when it leaves the world.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Holds the overlaps of one trigger at a time; AfterUpdate refills it for each trigger and
    /// compares it with that trigger's _contacts.
    /// </summary>
    private readonly List<Collider> _overlaps = new(64);
    /// <summary>
    /// Pairs are queued while the triggers are scanned and delivered afterwards, because a handler
    /// may register or unregister colliders and so change _triggers and the contact lists under the
    /// loop.
    /// </summary>
    private readonly List<(Collider Trigger, Collider Body)> _exits = new(16);
    private readonly List<(Collider Trigger, Collider Body)> _enters = new(16);
    /// <summary>
    /// Used as a stack: each EndContacts call appends its own slice and removes it when done.
    /// </summary>
    private readonly List<(Collider Trigger, Collider Body)> _endedContacts = new(16);

    /// <summary>Works out which bodies entered or left each trigger this frame and tells both entities, exits first.</summary>
    protected internal override void AfterUpdate()
    {
        // Unregister ends a trigger's contacts, so with no triggers left there is no pair to exit.
        if (_triggers.Count == 0)
        {
            return;
        }
        EnsureFresh();
        _exits.Clear();
        _enters.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            GatherTriggerOverlaps(trigger, _overlaps);
            // A fresh number marks this trigger's overlaps, so membership is a field comparison
            // and old marks need no clearing. With contacts A, B and overlaps B, C, A lacks the
            // mark and exits, B stays, and C enters.
            var inside = ++_stamp;
            foreach (var b in _overlaps)
            {
                b._pairStamp = inside;
            }
            var contacts = trigger._contacts;
            var kept = 0;
            for (var k = 0; k < contacts.Count; k++)
            {
                var b = contacts[k];
                if (b._pairStamp == inside)
                {
                    contacts[kept++] = b;
                }
                else
                {
                    // The pair leaves the contact list before its exit is delivered, so a handler
                    // that disables either side does not make EndContacts report it again.
                    b._triggerCount--;
                    _exits.Add((trigger, b));
                }
            }
            contacts.RemoveRange(kept, contacts.Count - kept);
            // Kept contacts and newcomers both carry the first mark; stamping the kept ones again
            // leaves only the newcomers without the second number.
            var held = ++_stamp;
            foreach (var b in contacts)
            {
                b._pairStamp = held;
            }
            foreach (var b in _overlaps)
            {
                if (b._pairStamp != held)
                {
                    _enters.Add((trigger, b));
                }
            }
        }
        _overlaps.Clear();
        for (var i = 0; i < _exits.Count; i++)
        {
            var (trigger, body) = _exits[i];
            DeliverBoth(trigger, body, enter: false);
        }
        for (var i = 0; i < _enters.Count; i++)
        {
            var (trigger, body) = _enters[i];
            // an earlier handler may have switched either side off or changed the trigger
            if (trigger._world != this || body._world != this || !trigger.IsTrigger || trigger._contacts.Contains(body))
            {
                continue;
            }
            // Recorded before the handlers run, so that if one switches either collider off,
            // EndContacts finds the pair and reports its exit.
            trigger._contacts.Add(body);
            body._triggerCount++;
            DeliverBoth(trigger, body, enter: true);
        }
        _exits.Clear();
        _enters.Clear();
    }

    private void GatherTriggerOverlaps(Collider trigger, List<Collider> into)
    {
        into.Clear();
        ref readonly var ts = ref trigger.Shape;
        var filter = new BodyInTrigger(trigger);
        GatherInBox(ts.Min, ts.Max, ref filter, into);
    }

    /// <summary>
    /// Triggers do not contact other triggers or colliders of their own entity; layers play no
    /// part.
    /// </summary>
    private static bool IsBodyFor(Collider b, Collider trigger) => !b.IsTrigger && b.Entity != trigger.Entity;

    /// <summary>Ends every trigger contact of a collider that leaves the world and tells the sides still active.</summary>
    private void EndContacts(Collider c)
    {
        var start = _endedContacts.Count;
        foreach (var b in c._contacts)
        {
            b._triggerCount--;
            _endedContacts.Add((c, b));
        }
        c._contacts.Clear();
        // _triggerCount is the number of triggers listing this collider, so zero saves searching
        // every trigger's contacts.
        if (c._triggerCount > 0)
        {
            foreach (var t in _triggers)
            {
                var i = t._contacts.IndexOf(c);
                if (i >= 0)
                {
                    t._contacts.RemoveAt(i);
                    _endedContacts.Add((t, c));
                }
            }
            c._triggerCount = 0;
        }
        var end = _endedContacts.Count;
        // Lists and counts are settled before any handler runs. If this call holds indices 0 and
        // 1, a nested call appends from 2 and trims back to 2 before returning, so the pairs here
        // stay in place.
        for (var i = start; i < end; i++)
        {
            var (trigger, body) = _endedContacts[i];
            DeliverBoth(trigger, body, enter: false);
        }
        _endedContacts.RemoveRange(start, end - start);
    }

    private static void DeliverBoth(Collider trigger, Collider body, bool enter)
    {
        Deliver(trigger.Entity, body, enter);
        Deliver(body.Entity, trigger, enter);
    }

    private static void Deliver(Entity receiver, Component other, bool enter)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        var components = receiver.Components;
        // Count is read again on each pass, so a handler may change the component list during the
        // walk.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            // A failing handler is logged and the remaining components still get the call.
            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Log.Warning($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{receiver.Name}' failed: {ex}");
            }
        }
    }

    private readonly struct BodyInTrigger(Collider trigger) : ICandidateFilter
    {
        public bool Takes(Collider c) => IsBodyFor(c, trigger);

        public bool Meets(Collider c) => Geometry.Intersects(trigger.Shape, c.Shape);
    }
}
