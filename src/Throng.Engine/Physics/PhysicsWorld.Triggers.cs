using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

// Trigger contacts. A contact is a pair of colliders, at least one a trigger, whose layers collide
// and whose shapes overlap. Pairs are keyed by the two collider ids and re-judged only for
// colliders that moved or changed since the last step, so a step's cost follows what moved.
// A collider that leaves the world keeps its contacts until the next step: still gone then, they
// end (only the other side hears it); back by then (switched off and on around a query, say),
// they are re-judged like those of a collider that moved.
public sealed partial class PhysicsWorld
{
    // PERF: room for a full board's trigger contacts (every food item and crowd volume in a zone
    // or two) up front, so the first crowded moment of a match does not grow the map.
    private readonly Dictionary<ulong, int> _pairs = new(1024);
    private readonly List<TriggerEvent> _exits = new(256);
    private readonly List<TriggerEvent> _enters = new(256);
    private readonly List<Collider> _leaving = [];
    private readonly List<Collider> _triggerScratch = new(512);
    private int _pairStamp;

    private static ulong PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    /// <summary>Notes a collider that left the world while it had contacts; the next step settles them.</summary>
    private void Leave(Collider c)
    {
        if (c.Contacts.Count == 0 || c.InLeaving)
            return;
        c.InLeaving = true;
        _leaving.Add(c);
    }

    /// <summary>Ends every contact of a collider that is gone; only the other side hears the exit.</summary>
    private void EndContactsOf(Collider c)
    {
        var contacts = c.Contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            var other = contacts[i];
            _pairs.Remove(PairKey(c, other));
            other.Contacts.Remove(c);
            _exits.Add(new TriggerEvent(other, c, OnlyFirst: true));
        }
        contacts.Clear();
    }

    private void UpdateTriggerContacts()
    {
        for (var i = 0; i < _leaving.Count; i++)
        {
            var c = _leaving[i];
            c.InLeaving = false;
            if (!c.IsRegistered)
                EndContactsOf(c);
        }
        _leaving.Clear();
        var stamp = ++_pairStamp;
        for (var i = 0; i < _touched.Count; i++)
        {
            var d = _touched[i];
            d.InTouched = false;
            if (!d.IsRegistered)
                continue;
            if (d.DetectsCollisions)
                FindContacts(d, stamp);
            var contacts = d.Contacts;
            for (var j = contacts.Count - 1; j >= 0; j--)
            {
                var other = contacts[j];
                var key = PairKey(d, other);
                if (_pairs[key] == stamp)
                    continue;
                _pairs.Remove(key);
                contacts.RemoveAt(j);
                other.Contacts.Remove(d);
                _exits.Add(TriggerEvent.Between(d, other));
            }
        }
        _touched.Clear();
    }

    private void FindContacts(Collider d, int stamp)
    {
        _triggerScratch.Clear();
        if (d.IsTrigger)
            Gather(d.Bounds, _triggerScratch, withTriggers: true);
        else
            _triggers.Gather(d.Bounds, _triggerScratch);
        for (var k = 0; k < _triggerScratch.Count; k++)
        {
            var n = _triggerScratch[k];
            if (ReferenceEquals(n, d) || !(d.IsTrigger || n.IsTrigger) || !n.DetectsCollisions || !LayersCollide(d.Layer, n.Layer))
                continue;
            if (!Narrowphase.Overlap(d.Shape, n.Shape))
                continue;
            ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(d, n), out var existed);
            seen = stamp;
            if (existed)
                continue;
            d.Contacts.Add(n);
            n.Contacts.Add(d);
            _enters.Add(TriggerEvent.Between(d, n));
        }
        _triggerScratch.Clear();
    }

    private void DeliverTriggerEvents()
    {
        // Handlers may enable, disable, move or destroy colliders; what that changes is settled at
        // the next step, so these lists stay as they are while being walked.
        for (var i = 0; i < _exits.Count; i++)
            Deliver(_exits[i], enter: false);
        for (var i = 0; i < _enters.Count; i++)
            Deliver(_enters[i], enter: true);
        _exits.Clear();
        _enters.Clear();
    }

    private static void Deliver(in TriggerEvent e, bool enter)
    {
        if (e.First.IsRegistered)
            DeliverToSide(e.First, e.Second, enter);
        if (!e.OnlyFirst && e.Second.IsRegistered)
            DeliverToSide(e.Second, e.First, enter);
    }

    private static void DeliverToSide(Collider self, Collider other, bool enter)
    {
        DeliverToNode(self.Node, other, enter);
        var body = self.Body;
        if (body != null && !ReferenceEquals(body.Node, self.Node))
            DeliverToNode(body.Node, other, enter);
    }

    private static void DeliverToNode(Node node, Collider other, bool enter)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ITriggerListener listener || !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (enter)
                    listener.OnTriggerEnter(other);
                else
                    listener.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}:: ({node.Name}) trigger {(enter ? "enter" : "exit")} handler failed: {ex.Message} Stack: {ex.StackTrace}");
            }
        }
    }

    /// <summary>One contact change; <see cref="OnlyFirst"/> when the second collider has left the world.</summary>
    private readonly record struct TriggerEvent(Collider First, Collider Second, bool OnlyFirst)
    {
        /// <summary>A change both sides hear: the trigger's side first (of two triggers, the older collider's).</summary>
        public static TriggerEvent Between(Collider a, Collider b) =>
            a.IsTrigger != b.IsTrigger ? (a.IsTrigger ? new(a, b, false) : new(b, a, false))
            : a.Id < b.Id ? new(a, b, false) : new(b, a, false);
    }
}
