using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

public sealed partial class PhysicsWorld
{
    // Made with room for the contacts of a level, so that a few more touching at once than ever before (walkers
    // meeting, late in a session) grow no list in play.
    private const int ContactRoom = 32;

    private readonly List<ProxyPair> _pairs = new(ContactRoom);
    private readonly List<ContactEvent> _events = new(ContactRoom);
    private readonly List<ContactEvent> _enters = new(ContactRoom);
    private readonly List<ContactEvent> _stays = new(ContactRoom);
    private readonly Stack<List<Behaviour>> _receiverLists = new();
    private readonly Stack<List<ControllerColliderHit>> _hitLists = new();
    private List<ContactPair> _contacts = new(ContactRoom);
    private List<ContactPair> _found = new(ContactRoom);

    private enum ContactEventKind
    {
        TriggerExit,
        CollisionExit,
        TriggerEnter,
        CollisionEnter,
        TriggerStay,
    }

    /// <summary>A touching pair, the collider enabled first as A; Normal points from B towards A.</summary>
    private readonly record struct ContactPair(long Key, Collider A, Collider B, bool Trigger, Vector3 Point, Vector3 Normal)
        : IComparable<ContactPair>
    {
        // Sorting through the default comparer keeps the sort free of allocations.
        public int CompareTo(ContactPair other) => Key.CompareTo(other.Key);
    }

    private readonly record struct ContactEvent(ContactEventKind Kind, ContactPair Pair);

    /// <summary>
    /// Finds every touching pair with a rigid body or a character controller on at least one side and
    /// turns the changes since the last step into events: exits first, then enters, then stays, each
    /// in the order of the pairs (by the colliders' enable order).
    /// </summary>
    private void DetectContacts()
    {
        _broad.CollectPairs(_pairs);
        _found.Clear();
        // Without a destroy waiting to be carried out every enabled collider is alive: only then is it worth asking.
        bool checkAlive = _engine.LifeCycle.DestroysPending;
        foreach (ProxyPair p in _pairs)
        {
            ref ProxyState first = ref _state[p.A];
            ref ProxyState second = ref _state[p.B];
            if (first.Owner == second.Owner || (checkAlive && (!first.Collider.IsAlive || !second.Collider.IsAlive)))
            {
                continue;
            }

            ref ProxyState a = ref first.Id < second.Id ? ref first : ref second;
            ref ProxyState b = ref first.Id < second.Id ? ref second : ref first;
            float margin = MathF.Max(a.ContactOffset, b.ContactOffset);
            ShapeContact contact = ShapeDistance.Between(a.Shape, b.Shape);
            if (contact.Distance <= margin)
            {
                long key = ((long)a.Id << 32) | (uint)b.Id;
                _found.Add(new ContactPair(key, a.Collider, b.Collider, !a.Solid || !b.Solid, contact.Point, contact.Normal));
            }
        }

        SortByKey(_found);
        _events.Clear();
        _enters.Clear();
        _stays.Clear();
        int i = 0, j = 0;
        while (i < _contacts.Count || j < _found.Count)
        {
            long before = i < _contacts.Count ? _contacts[i].Key : long.MaxValue;
            long now = j < _found.Count ? _found[j].Key : long.MaxValue;
            if (before < now)
            {
                ContactPair gone = _contacts[i++];
                // A side destroyed since the last step leaves without an exit.
                if (gone.A.IsAlive && gone.B.IsAlive)
                {
                    _events.Add(new ContactEvent(gone.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, gone));
                }
            }
            else if (now < before)
            {
                ContactPair added = _found[j++];
                _enters.Add(new ContactEvent(added.Trigger ? ContactEventKind.TriggerEnter : ContactEventKind.CollisionEnter, added));
            }
            else
            {
                ContactPair kept = _found[j++];
                i++;
                if (kept.Trigger)
                {
                    _stays.Add(new ContactEvent(ContactEventKind.TriggerStay, kept));
                }
            }
        }

        _events.AddRange(_enters);
        _events.AddRange(_stays);
        (_contacts, _found) = (_found, _contacts);
    }

    /// <summary>
    /// The pairs come in proxy order, which is nearly always the colliders' enable order as well: one look confirms
    /// that, and only a list out of order is sorted.
    /// </summary>
    private static void SortByKey(List<ContactPair> pairs)
    {
        ReadOnlySpan<ContactPair> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs);
        for (int i = 1; i < span.Length; i++)
        {
            if (span[i - 1].Key > span[i].Key)
            {
                pairs.Sort();
                return;
            }
        }
    }

    private void DispatchContactEvents()
    {
        for (int e = 0; e < _events.Count; e++)
        {
            ContactEvent ev = _events[e];
            Collider a = ev.Pair.A;
            Collider b = ev.Pair.B;
            // An earlier call in this step may have switched a side off or destroyed it.
            if (a.World != this || b.World != this || !a.IsAlive || !b.IsAlive)
            {
                continue;
            }

            List<Behaviour> onA = Receivers(a.GameObject, HandlerFor(ev.Kind));
            List<Behaviour> onB = Receivers(b.GameObject, HandlerFor(ev.Kind));
            try
            {
                if (ev.Kind is ContactEventKind.CollisionEnter or ContactEventKind.CollisionExit)
                {
                    if (onA.Count > 0)
                    {
                        var seenByA = new Collision(b, ev.Pair.Point, ev.Pair.Normal, VelocityOf(a) - VelocityOf(b));
                        CallAll(onA, ev.Kind, null, seenByA);
                    }

                    if (onB.Count > 0)
                    {
                        var seenByB = new Collision(a, ev.Pair.Point, -ev.Pair.Normal, VelocityOf(b) - VelocityOf(a));
                        CallAll(onB, ev.Kind, null, seenByB);
                    }
                }
                else
                {
                    CallAll(onA, ev.Kind, b, null);
                    CallAll(onB, ev.Kind, a, null);
                }
            }
            finally
            {
                ReturnReceivers(onA);
                ReturnReceivers(onB);
            }
        }

        _events.Clear();
    }

    private void CallAll(List<Behaviour> receivers, ContactEventKind kind, Collider? other, Collision? collision)
    {
        foreach (Behaviour receiver in receivers)
        {
            try
            {
                switch (kind)
                {
                    case ContactEventKind.TriggerEnter:
                        receiver.OnTriggerEnter(other!);
                        break;
                    case ContactEventKind.TriggerStay:
                        receiver.OnTriggerStay(other!);
                        break;
                    case ContactEventKind.TriggerExit:
                        receiver.OnTriggerExit(other!);
                        break;
                    case ContactEventKind.CollisionEnter:
                        receiver.OnCollisionEnter(collision!);
                        break;
                    default:
                        receiver.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(receiver, kind.ToString().Replace("Trigger", "OnTrigger").Replace("Collision", "OnCollision"), ex);
            }
        }
    }

    /// <summary>Calls the controller-hit handlers of the mover's components for each hit of a move.</summary>
    internal void DispatchControllerHits(CharacterController controller, List<ControllerColliderHit> hits)
    {
        if (hits.Count == 0)
        {
            return;
        }

        _engine.MakeCurrent();
        List<Behaviour> receivers = Receivers(controller.GameObject, ContactCalls.ControllerHit);
        List<ControllerColliderHit>? copy = null;
        try
        {
            if (receivers.Count == 0)
            {
                return;
            }

            // A handler may move the controller again, which refills the list: deliver from a copy.
            copy = _hitLists.Count > 0 ? _hitLists.Pop() : [];
            copy.AddRange(hits);
            foreach (ControllerColliderHit hit in copy)
            {
                foreach (Behaviour receiver in receivers)
                {
                    try
                    {
                        receiver.OnControllerColliderHit(hit);
                    }
                    catch (Exception ex)
                    {
                        _engine.ReportException(receiver, nameof(Behaviour.OnControllerColliderHit), ex);
                    }
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
            if (copy is not null)
            {
                copy.Clear();
                _hitLists.Push(copy);
            }
        }
    }

    /// <summary>
    /// The object's live components that handle the call, taken before any is called, so that every one
    /// of them is called even if an earlier one switches the object off or destroys it. Disabled
    /// components are included: a component can switch itself on when something touches it.
    /// </summary>
    private List<Behaviour> Receivers(SceneObject obj, ContactCalls handler)
    {
        // Made with room for an object's handlers: a list first used for an object that has some would grow then.
        List<Behaviour> list = _receiverLists.Count > 0 ? _receiverLists.Pop() : new(4);
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsAlive && (BehaviourTypeInfo.Of(b).Contacts & handler) != 0)
            {
                list.Add(b);
            }
        }

        return list;
    }

    private void ReturnReceivers(List<Behaviour> list)
    {
        list.Clear();
        _receiverLists.Push(list);
    }

    private static ContactCalls HandlerFor(ContactEventKind kind) => kind switch
    {
        ContactEventKind.TriggerEnter => ContactCalls.TriggerEnter,
        ContactEventKind.TriggerStay => ContactCalls.TriggerStay,
        ContactEventKind.TriggerExit => ContactCalls.TriggerExit,
        ContactEventKind.CollisionEnter => ContactCalls.CollisionEnter,
        _ => ContactCalls.CollisionExit,
    };

    private static Vector3 VelocityOf(Collider c) => c switch
    {
        CharacterController controller => controller.Velocity,
        _ => c.Body?.Velocity ?? Vector3.Zero,
    };

    /// <summary>
    /// Whether a collider of one object touches a collider of the other: a contact of the last step that has not
    /// ended since. A contact that ends without an exit (a side switched off, deactivated or destroyed) is over at
    /// once, so this tells a receiver that counts on exits what it missed.
    /// </summary>
    public bool AreTouching(SceneObject a, SceneObject b)
    {
        foreach (ContactPair pair in _contacts)
        {
            SceneObject first = pair.A.GameObject, second = pair.B.GameObject;
            if (((first == a && second == b) || (first == b && second == a)) && pair.A.IsAlive && pair.B.IsAlive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pairs touching as of the last step, each the collider enabled first and the other.</summary>
    internal void CopyContacts(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        foreach (ContactPair pair in _contacts)
        {
            into.Add((pair.A, pair.B));
        }
    }

    /// <summary>A side that goes away sends no exit: its pairs are simply dropped.</summary>
    private void ForgetContacts(Collider c)
    {
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            if (_contacts[i].A == c || _contacts[i].B == c)
            {
                _contacts.RemoveAt(i);
            }
        }
    }
}
