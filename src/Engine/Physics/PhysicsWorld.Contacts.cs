/*
 * Turns the physics library's contacts into enter, stay and exit calls on behaviours. RecordImpact
 * notes how fast two colliders meet, and DispatchContacts later walks the contact list, merges the
 * contacts of the same two colliders into one Pair and tells both sides through Tell, TellSide and
 * TellEntity. The touching dictionary lives on from step to step and decides which pairs are new
 * or ended, while impacts holds just what was recorded since the last dispatch. That bookkeeping
 * is finished before the first listener runs.
 */
using nkast.Aether.Physics2D.Common;
using NContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Trekka.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A pair of colliders that touch, with what each side is told.</summary>
    sealed class Pair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Fixed when the pair is made, so switching IsTrigger while the two touch changes nothing
        /// here until they part and meet again.
        /// </summary>
        public bool Trigger;
        public long SeenAt, EnteredAt = -1;
        public readonly ContactInfo ForA = new(), ForB = new();
    }

    readonly Dictionary<(long, long), Pair> touching = new();
    readonly List<(long, long)> keys = new();
    readonly List<Pair> exited = new();
    readonly List<Pair> entered = new();
    readonly Dictionary<(long, long), Vector2> impacts = new();

    /// <summary>Keeps how fast a pair met, before the solver stops them (seen from the lower id's side).</summary>
    bool RecordImpact(NContact contact)
    {
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b) return true;
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        AVector2 at;
        if (contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out _, out FixedArray2<AVector2> points);
            at = points[0];
        }
        else at = (bodyA.WorldCenter + bodyB.WorldCenter) * 0.5f;
        var va = bodyA.GetLinearVelocityFromWorldPoint(at).ToNumerics();
        var vb = bodyB.GetLinearVelocityFromWorldPoint(at).ToNumerics();
        // With the lower id moving at (3, 0) into a resting collider, this stores (0, 0) - (3, 0)
        // = (-3, 0). TryAdd keeps the first value when several fixtures of the same two colliders
        // meet.
        var relative = a.Id < b.Id ? vb - va : va - vb;
        impacts.TryAdd(Key(a, b), relative);
        return true;
    }

    void DispatchContacts()
    {
        long stamp = StepCount;
        entered.Clear();
        // The list is a ring with world.ContactList as its head, so the walk starts after the head
        // and ends on meeting it again.
        for (NContact? c = world.ContactList.Next; c != null && !ReferenceEquals(c, world.ContactList); c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA?.Tag is not Collider a || c.FixtureB?.Tag is not Collider b) continue;
            var key = Key(a, b);
            bool fresh = false;
            if (!touching.TryGetValue(key, out var pair))
            {
                pair = new Pair { A = a.Id < b.Id ? a : b, B = a.Id < b.Id ? b : a, Trigger = a.IsTrigger || b.IsTrigger };
                touching.Add(key, pair);
                pair.ForA.Collider = pair.A; pair.ForA.Other = pair.B;
                pair.ForB.Collider = pair.B; pair.ForB.Other = pair.A;
                pair.EnteredAt = stamp;
                entered.Add(pair);
                fresh = true;
            }
            // Several native contacts can belong to one pair. The first one seen in this step
            // clears the points and the later ones add theirs.
            if (pair.SeenAt != stamp || fresh)
            {
                pair.SeenAt = stamp;
                pair.ForA.PointList.Clear();
                pair.ForB.PointList.Clear();
            }
            if (!pair.Trigger) AddManifold(c, pair, ReferenceEquals(c.FixtureA.Tag, pair.A));
        }

        exited.Clear();
        keys.Clear();
        foreach (var (key, pair) in touching)
        {
            // A pair without this step's stamp has ended. Its info is left alone, so exit
            // listeners of a solid contact read the points and normal of the last step it touched.
            if (pair.SeenAt != stamp) exited.Add(pair);
            keys.Add(key);
        }
        foreach (var pair in exited) touching.Remove(Key(pair.A, pair.B));
        keys.Sort();

        entered.Sort((x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B)));
        exited.Sort((x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B)));
        foreach (var pair in entered)
        {
            // AddManifold has stored the velocity as it stands at dispatch; for a new pair the
            // recorded impact replaces it, negated for the other side.
            if (impacts.TryGetValue(Key(pair.A, pair.B), out var impact))
            {
                pair.ForA.RelativeVelocity = impact;
                pair.ForB.RelativeVelocity = -impact;
            }
        }
        // Impacts of pairs that did not enter are dropped too; otherwise TryAdd would hold on to
        // the old speed and a later meeting would report it.
        impacts.Clear();
        foreach (var pair in entered) Tell(pair, Phase.Enter);
        // The keys still include pairs just removed, which the lookup drops. The EnteredAt test
        // keeps a pair from hearing Enter and Stay in the same step.
        foreach (var key in keys)
            if (touching.TryGetValue(key, out var pair) && pair.SeenAt == stamp && pair.EnteredAt != stamp) Tell(pair, Phase.Stay);
        foreach (var pair in exited) Tell(pair, Phase.Exit);
    }

    static void AddManifold(NContact contact, Pair pair, bool aIsFixtureA)
    {
        int count = contact.Manifold.PointCount;
        if (count <= 0) return;
        contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
        var n = normal.ToNumerics();
        // The library's normal runs from fixture A to fixture B, so it is turned round when the
        // pair's A is the contact's fixture B.
        if (!aIsFixtureA) n = -n;
        var bodyA = pair.A.BuiltBody?.Native;
        var bodyB = pair.B.BuiltBody?.Native;
        for (int i = 0; i < count; i++)
        {
            var p = points[i].ToNumerics();
            pair.ForA.PointList.Add(p);
            pair.ForB.PointList.Add(p);
            var va = bodyA?.GetLinearVelocityFromWorldPoint(points[i]).ToNumerics() ?? Vector2.Zero;
            var vb = bodyB?.GetLinearVelocityFromWorldPoint(points[i]).ToNumerics() ?? Vector2.Zero;
            // Overwritten for each point, so the last one counts. A side without a built body is
            // taken as standing still.
            pair.ForA.RelativeVelocity = vb - va;
            pair.ForB.RelativeVelocity = va - vb;
        }
        pair.ForA.Normal = n;
        pair.ForB.Normal = -n;
    }

    enum Phase { Enter, Stay, Exit }

    void Tell(Pair pair, Phase phase)
    {
        TellSide(pair.ForA, pair.Trigger, phase);
        TellSide(pair.ForB, pair.Trigger, phase);
    }

    static void TellSide(ContactInfo info, bool trigger, Phase phase)
    {
        var own = info.Collider;
        // Checked for each side separately, because a listener told a moment ago may have
        // destroyed this collider.
        if (own.IsDestroyed) return;
        var entity = own.Entity;
        TellEntity(entity, info, trigger, phase);
        var body = own.BuiltBody;
        // The collider may sit on a different object from its body; the body's object then hears
        // of the contact as well, after the collider's own.
        if (body != null && !body.IsDestroyed && !ReferenceEquals(body.Entity, entity)) TellEntity(body.Entity, info, trigger, phase);
    }

    static void TellEntity(Entity entity, ContactInfo info, bool trigger, Phase phase)
    {
        if (entity.IsDestroyed) return;
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (trigger && b is ITriggerListener t)
                {
                    if (phase == Phase.Enter) t.OnTriggerEnter(info.Other);
                    else if (phase == Phase.Stay) t.OnTriggerStay(info.Other);
                    else t.OnTriggerExit(info.Other);
                }
                else if (!trigger && b is IContactListener l)
                {
                    if (phase == Phase.Enter) l.OnContactEnter(info);
                    else if (phase == Phase.Stay) l.OnContactStay(info);
                    else l.OnContactExit(info);
                }
            }
            catch (Exception exception) { Log.Exception(exception); }
            if (entity.IsDestroyed) return;
        }
    }
}
