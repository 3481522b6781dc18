/*
 * Keeps an Aether world and the scene's components in agreement. Adding a component files it in a
 * list; Sync later makes the native objects, bodies first, then colliders, then joints, because
 * fixtures are placed against a body's native pose and a joint needs the natives at its ends.
 * PhysicsStep runs Sync, gathers forces, advances the world in sub-steps, writes poses back to the
 * transforms and then dispatches contacts. Transform version numbers, stored at sync and at
 * write-back, separate moves made by other code from moves made by the simulation.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;

using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using NFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using NTransform = nkast.Aether.Physics2D.Common.Transform;
using NWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Trekka.Engine.Physics;

/// <summary>
/// The 2D physics of one engine: it keeps the library's world in step with the bodies, colliders and joints
/// of the scene, steps it once every physics step, moves the transforms after it and tells behaviours of
/// contacts and triggers. Queries (casts, overlaps) see the scene as it stands, moved objects included.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule
{
    readonly NWorld world;
    readonly List<Body> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Joint> joints = new();
    readonly List<ConstantForce> constantForces = new();
    /// <summary>
    /// Pairs are stored with the smaller id first, as Key builds them, so the order of the two
    /// colliders does not matter.
    /// </summary>
    readonly HashSet<(long, long)> ignored = new();
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide. SetLayerCollision writes both
    /// directions, which keeps the table symmetric.
    /// </summary>
    readonly int[] layerMasks = new int[Layers.Count];
    /// <summary>
    /// A separate copy of the bodies, so that sorting by depth leaves the registration order of the
    /// main list alone.
    /// </summary>
    readonly List<Body> writeOrder = new();
    /// <summary>
    /// Incremented before use, so the first collider gets 1 and an id of 0 means "never
    /// registered".
    /// </summary>
    long nextId;
    bool bodiesChanged = true;

    public PhysicsWorld()
    {
        world = new NWorld(new Vector2(0, -9.81f).ToAether());
        // It sits at the origin without rotation, so shapes built on it can use world coordinates
        // directly.
        Ground = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.BeginContact = RecordImpact;
        // Without this the masks would start at 0 and no two valid layers would collide.
        Array.Fill(layerMasks, Layers.All);
        Points3D = new PointMassWorld();
    }

    /// <summary>The physics of the current engine, if it has any.</summary>
    public static PhysicsWorld? Current => Runtime.Current?.Module<PhysicsWorld>();

    /// <summary>Gives a new polygon collider without points its outline (the host's wiring sets the hull of the
    /// object's sprite); none: a new polygon keeps its unit square.</summary>
    public IOutlineSource? Outlines { get; set; }

    public static PhysicsWorld Require() => Current ?? throw new InvalidOperationException("The engine has no physics");

    public int Order => 0;

    /// <summary>The body that static colliders (those with no body above them) belong to.</summary>
    internal NBody Ground { get; }

    /// <summary>The small 3D point-mass simulation (strings and balloons).</summary>
    public PointMassWorld Points3D { get; }

    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        // Sleeping bodies are not moved by the library, so they are woken to feel the new gravity.
        set { world.Gravity = value.ToAether(); foreach (var b in bodies) if (b.Native != null) b.Native.Awake = true; }
    }

    /// <summary>How many sub-steps the last physics step took (more for fast bodies).</summary>
    public int LastSubSteps { get; private set; } = 1;

    /// <summary>
    /// Takes the greatest linear and the greatest angular speed among enabled, awake, non-static
    /// bodies; the two may come from different bodies. Velocity gained during the coming step is
    /// not yet in these figures.
    /// </summary>
    int SubSteps(float step)
    {
        float speed = 0, turn = 0;
        foreach (var body in bodies)
        {
            var n = body.Native;
            if (n == null || !n.Enabled || body.Kind == BodyKind.Static || !n.Awake) continue;
            speed = Math.Max(speed, n.LinearVelocity.Length());
            turn = Math.Max(turn, Math.Abs(n.AngularVelocity));
        }
        return AetherConvert.SubStepsFor(speed, turn, step);
    }

    /// <summary>How many physics steps have run.</summary>
    public long StepCount { get; private set; }

    // Registration.

    void IEngineModule.ComponentAdded(Component component)
    {
        switch (component)
        {
            case Body body:
                bodies.Add(body);
                bodiesChanged = true;
                // Any existing collider may now belong to the new body. The flag gets it past the
                // early return in SyncCollider, which would otherwise leave it on its old owner
                // while its transform stays unchanged.
                foreach (var c in colliders) c.Dirty = true;
                break;
            case Collider collider:
                collider.Id = ++nextId;
                colliders.Add(collider);
                break;
            case Joint joint: joints.Add(joint); break;
            case ConstantForce force: constantForces.Add(force); break;
            case PointBody3D point: Points3D.Add(point); break;
            case RopeLink3D rope: Points3D.Add(rope); break;
        }
    }

    void IEngineModule.ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Body body: RemoveBody(body); break;
            case Collider collider: RemoveFixtures(collider); colliders.Remove(collider); break;
            case Joint joint: RemoveJoint(joint); joints.Remove(joint); break;
            case ConstantForce force: constantForces.Remove(force); break;
            case PointBody3D point: Points3D.Remove(point); break;
            case RopeLink3D rope: Points3D.Remove(rope); break;
        }
    }

    /// <summary>
    /// Takes the same removal path as single components; types the switch does not list are passed
    /// over.
    /// </summary>
    void IEngineModule.EntityDestroyed(Entity entity)
    {
        foreach (var component in entity.Components) ((IEngineModule)this).ComponentRemoved(component);
    }

    /// <summary>
    /// Joints go first, while the native body still exists to be compared with their ends. They and
    /// the colliders are left dirty, so the next Sync can rebuild those that remain in the scene,
    /// perhaps on another body or on the ground.
    /// </summary>
    void RemoveBody(Body body)
    {
        bodies.Remove(body);
        bodiesChanged = true;
        foreach (var j in joints)
            if (j.Native != null && (ReferenceEquals(j.Native.BodyA, body.Native) || ReferenceEquals(j.Native.BodyB, body.Native)))
                RemoveJoint(j);
        // Detached by hand, since RemoveFixtures would change body.Colliders during this loop and
        // recompute the mass of a body that is about to go.
        foreach (var c in body.Colliders) { c.Fixtures.Clear(); c.BuiltBody = null; c.Dirty = true; }
        body.Colliders.Clear();
        if (body.Native != null)
        {
            // The library keeps the slots of removed parts (and what they point at) for reuse: ours go first.
            foreach (var f in body.Native.FixtureList) f.Tag = null;
            world.Remove(body.Native);
            body.Native.Tag = null;
            body.Native = null;
        }
    }

    void RemoveFixtures(Collider collider)
    {
        foreach (var f in collider.Fixtures)
        {
            // A fixture whose body has already left the world needs no removal from it, just the
            // loss of its tag.
            if (f.Body != null && f.Body.World != null) f.Body.Remove(f);
            f.Tag = null;
        }
        collider.Fixtures.Clear();
        if (collider.BuiltBody != null)
        {
            collider.BuiltBody.Colliders.Remove(collider);
            // The mass must follow the fixtures that are left on the body.
            collider.BuiltBody.ApplyMass();
        }
        collider.BuiltBody = null;
        collider.BuiltOnGround = false;
        collider.BuiltVersion = -1;
    }

    /// <summary>
    /// Does nothing when no native joint exists, so it can be called freely. The dirty mark makes
    /// SyncJoint create and configure a new one if the joint is still wanted.
    /// </summary>
    void RemoveJoint(Joint joint)
    {
        if (joint.Native == null) return;
        if (joint.Native.World != null) world.Remove(joint.Native);
        joint.Native.Tag = null;
        joint.Native = null;
        joint.Dirty = true;
    }

    // The step.

    public void PhysicsStep(float step)
    {
        Sync();
        foreach (var f in constantForces) if (f.IsActiveAndEnabled) f.Apply();
        PrepareBodies();
        // Counted after PrepareBodies, so speed along a frozen axis, already set to zero there,
        // does not ask for extra sub-steps.
        int subSteps = SubSteps(step);
        // The library forgets forces after each of its steps: the forces of this step are given again to
        // every sub-step.
        for (int i = 0; i < subSteps; i++)
        {
            foreach (var body in bodies) body.ApplyPendingForces();
            // The sub-steps add up to the full step: 0.02 s in 4 sub-steps is four advances of
            // 0.005 s.
            world.Step(step / subSteps);
        }
        foreach (var body in bodies) body.ClearPendingForces();
        LastSubSteps = subSteps;
        StepCount++;
        WriteBack();
        Points3D.Step(step);
        // Comes after WriteBack, so the transforms already hold the new poses when contacts are
        // reported.
        DispatchContacts();
    }

    /// <summary>Brings the library's world up to date with the scene: new, moved, switched and removed parts.</summary>
    public void Sync()
    {
        // Runs backwards because RemoveBody takes the entry out of this same list.
        for (int i = bodies.Count - 1; i >= 0; i--) if (bodies[i].IsDestroyed) RemoveBody(bodies[i]);
        foreach (var body in bodies) SyncBody(body);
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.IsDestroyed) { RemoveFixtures(c); colliders.RemoveAt(i); }
        }
        // Needs all bodies synced first: the offset of a collider is measured from the native
        // pose, and a stale pose would look like a moved collider and force a rebuild.
        foreach (var collider in colliders) SyncCollider(collider);
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (j.IsDestroyed) { RemoveJoint(j); joints.RemoveAt(i); continue; }
            SyncJoint(j);
        }
    }

    /// <summary>
    /// Creates the native body on first use, then carries over the active state and any pose set
    /// from outside. WriteBack stores the version after its own writes, so simulated motion does
    /// not come back here as a move.
    /// </summary>
    void SyncBody(Body body)
    {
        if (body.Native == null) body.CreateNative(world);
        var native = body.Native!;
        bool enabled = body.Simulated && body.Entity.ActiveInHierarchy;
        if (native.Enabled != enabled) native.Enabled = enabled;
        var transform = body.Transform;
        if (transform.Version != body.SyncedVersion)
        {
            var p = transform.Position;
            float angle = AetherConvert.ToRadians(transform.Angle);
            var np = native.Position;
            // A new version does not prove a new pose, so the values are compared too. The angle
            // gets a tolerance because it is converted from degrees.
            if (np.X != p.X || np.Y != p.Y || Math.Abs(native.Rotation - angle) > 1e-6f)
            {
                native.SetTransform(new AVector2(p.X, p.Y), angle);
                // A deliberate move also moves the frozen place; otherwise WriteBack would pull a
                // frozen body back to its old position.
                body.FrozenX = p.X;
                body.FrozenY = p.Y;
                native.Awake = true;
            }
            body.SyncedVersion = transform.Version;
        }
    }

    /// <summary>
    /// Rebuilds fixtures as rarely as it can. An unchanged version ends the work at once; a changed
    /// version with the same owner and the same relative pose, as when a child collider rides along
    /// with its body, just records the version. The rest are removed and built anew. A ground
    /// collider has its world matrix as relative pose, so moving it does cause a rebuild.
    /// </summary>
    void SyncCollider(Collider collider)
    {
        bool want = collider.IsActiveAndEnabled;
        if (!want)
        {
            if (collider.Fixtures.Count > 0 || collider.BuiltBody != null || collider.BuiltOnGround) RemoveFixtures(collider);
            return;
        }
        int version = collider.Transform.Version;
        bool built = collider.BuiltBody != null || collider.BuiltOnGround;
        if (built && !collider.Dirty && version == collider.BuiltVersion) return;

        var body = collider.AttachedBody;
        if (body != null && body.Native == null) SyncBody(body);
        var owner = body?.Native ?? Ground;
        var relative = RelativeMatrix(collider.Transform, body);
        // BuiltBody is null both for a ground collider and for an unbuilt one, so the ground flag
        // is compared as well.
        bool sameOwner = built && ReferenceEquals(collider.BuiltBody, body) && collider.BuiltOnGround == (body == null);
        if (!collider.Dirty && sameOwner && Near(relative, collider.BuiltRelative))
        {
            collider.BuiltVersion = version;
            return;
        }
        RemoveFixtures(collider);
        // The lengths of the first two matrix rows are the x and y scales, whatever the rotation.
        // With scales 2 and 3, Build receives 3, the larger one.
        float sx = MathF.Sqrt(relative.M11 * relative.M11 + relative.M12 * relative.M12);
        float sy = MathF.Sqrt(relative.M21 * relative.M21 + relative.M22 * relative.M22);
        collider.Build(owner, relative, Math.Max(sx, sy));
        collider.BuiltBody = body;
        collider.BuiltOnGround = body == null;
        collider.BuiltRelative = relative;
        collider.BuiltVersion = version;
        collider.Dirty = false;
        if (body != null)
        {
            body.Colliders.Add(collider);
            // Sorting by id keeps the order independent of which collider happened to be rebuilt
            // last.
            body.Colliders.Sort((a, b) => a.Id.CompareTo(b.Id));
            body.ApplyMass();
        }
        Refilter(collider);
        if (collider.IsTrigger) WakeBodiesUnder(collider);
    }

    /// <summary>A trigger switched on over a body at rest must still see it enter: resting bodies sleep, and a
    /// sleeping body makes no new contacts, so the bodies under the new trigger are woken.</summary>
    void WakeBodiesUnder(Collider trigger)
    {
        foreach (var fixture in trigger.Fixtures)
        {
            fixture.Body.GetTransform(out NTransform xf);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                fixture.Shape.ComputeAABB(out AABB box, ref xf, child);
                world.QueryAABB(other =>
                {
                    // The query works on bounding boxes, so a body that is near but not touching
                    // may be woken too. Returning true lets the query go on to the next fixture.
                    if (other.Body != fixture.Body && other.Body.BodyType != BodyType.Static) other.Body.Awake = true;
                    return true;
                }, ref box);
            }
        }
    }

    /// <summary>
    /// Undoes the body's position, then its rotation, but no scale, so the scale of the hierarchy
    /// stays in the result. For a body at (3, 0) turned by 90 degrees, a collider at (3, 2) first
    /// becomes (0, 2) and then (2, 0).
    /// </summary>
    static Matrix4x4 RelativeMatrix(Transform collider, Body? body)
    {
        var m = collider.LocalToWorld;
        if (body?.Native == null) return m;
        var p = body.Native.Position;
        var inverse = Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateRotationZ(-body.Native.Rotation);
        return m * inverse;
    }

    /// <summary>
    /// Compares the 2D part alone, entry by entry. The tolerance absorbs rounding, and since the
    /// comparison is with the pose last built, slow drift adds up until it causes a rebuild.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        const float e = 1e-4f;
        return Math.Abs(a.M11 - b.M11) < e && Math.Abs(a.M12 - b.M12) < e && Math.Abs(a.M21 - b.M21) < e &&
               Math.Abs(a.M22 - b.M22) < e && Math.Abs(a.M41 - b.M41) < e && Math.Abs(a.M42 - b.M42) < e;
    }

    /// <summary>
    /// A joint needs its own native body and a different body at the other end. With no connected
    /// body, or a destroyed one, the other end is the ground. A dirty joint is torn down and made
    /// again in the same call.
    /// </summary>
    void SyncJoint(Joint joint)
    {
        var own = joint.Body;
        var other = joint.ConnectedBody;
        if (other is { IsDestroyed: true }) other = null;
        bool want = joint.IsActiveAndEnabled && own?.Native != null && (other == null || other.Native != null) && !ReferenceEquals(own, other);
        if (!want || joint.Dirty)
        {
            RemoveJoint(joint);
            if (!want) return;
        }
        if (joint.Native != null) return;
        var otherNative = other?.Native ?? Ground;
        var native = joint.Create(own!.Native!, otherNative, other == null);
        world.Add(native);
        joint.Configure(native);
        joint.Dirty = false;
    }

    void PrepareBodies()
    {
        var g = world.Gravity;
        foreach (var body in bodies)
        {
            var n = body.Native;
            if (n == null || !n.Enabled || body.Kind != BodyKind.Dynamic) continue;
            if (body.GravityScale != 1f && g != AVector2.Zero)
            {
                // This is the whole scaled weight, not the difference from normal gravity: with
                // gravity -9.81, scale 2 and mass 3 it is -58.86 on y.
                body.AddForce((g * (body.GravityScale * n.Mass)).ToNumerics());
                if (body.GravityScale != 0) n.Awake = true;
            }
            var freeze = body.Freeze;
            if ((freeze & BodyFreeze.Position) != 0)
            {
                // Stops motion along frozen axes before the step. Contacts may still push the body
                // during it, so WriteBack also restores the position.
                var v = n.LinearVelocity;
                if ((freeze & BodyFreeze.PositionX) != 0) v.X = 0;
                if ((freeze & BodyFreeze.PositionY) != 0) v.Y = 0;
                n.LinearVelocity = v;
            }
        }
    }

    void WriteBack()
    {
        // The copy is refilled when bodies come or go, but sorted at each call, because a
        // transform can get a new parent without that.
        if (bodiesChanged)
        {
            writeOrder.Clear();
            writeOrder.AddRange(bodies);
            bodiesChanged = false;
        }
        // Parents first, so that a child body's own pose is written after its parent moved it.
        writeOrder.Sort((a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
        foreach (var body in writeOrder)
        {
            var n = body.Native;
            if (n == null || body.IsDestroyed || !n.Enabled || body.Kind == BodyKind.Static) continue;
            var freeze = body.Freeze;
            if ((freeze & BodyFreeze.Position) != 0)
            {
                var p0 = n.Position;
                var fixedPosition = new AVector2((freeze & BodyFreeze.PositionX) != 0 ? body.FrozenX : p0.X, (freeze & BodyFreeze.PositionY) != 0 ? body.FrozenY : p0.Y);
                if (fixedPosition != p0) n.SetTransform(fixedPosition, n.Rotation);
            }
            var transform = body.Transform;
            var p = n.Position;
            var current = transform.Position;
            float degrees = AetherConvert.ToDegrees(n.Rotation);
            // The simulation has no depth, so z is kept from the transform.
            if (current.X != p.X || current.Y != p.Y) transform.Position = new Vector3(p.X, p.Y, current.Z);
            if (Math.Abs(DeltaAngle(transform.Angle, degrees)) > 1e-4f) transform.Angle = degrees;
            // Marks the pose as already known, so the next Sync does not take this write for a
            // move from outside.
            body.SyncedVersion = transform.Version;
            foreach (var c in body.Colliders) c.BuiltVersion = c.Transform.Version;
        }
    }

    /// <summary>
    /// The shortest signed turn from a to b. The remainder lies between -360 and 360, so one
    /// correction is enough: from 350 to 10 gives -340, then 20.
    /// </summary>
    static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    // Filtering: ignored pairs and the layer matrix.

    bool ShouldCollide(NFixture a, NFixture b)
    {
        // Fixtures that carry no collider in their tag are not filtered and collide.
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        if (ignored.Count > 0 && ignored.Contains(Key(ca, cb))) return false;
        return LayersCollide(ca.Entity.Layer, cb.Entity.Layer);
    }

    static (long, long) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    bool LayersCollide(int a, int b)
    {
        // The cast turns a negative layer into a huge number, so one comparison checks both ends
        // of the range. Layers outside it collide with everything.
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) return true;
        return (layerMasks[a] & (1 << b)) != 0;
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || ReferenceEquals(a, b)) return;
        // Unregistered colliders share id 0, so a pair stored for one would match others.
        if (a.Id == 0 || b.Id == 0) return;
        bool changed = ignore ? ignored.Add(Key(a, b)) : ignored.Remove(Key(a, b));
        if (changed) { Refilter(a); Refilter(b); }
    }

    public bool IsIgnoringCollision(Collider a, Collider b) => a is not null && b is not null && ignored.Contains(Key(a, b));

    /// <summary>Whether objects on the two layers collide (true for every pair by default).</summary>
    public bool GetLayerCollision(int layerA, int layerB) => LayersCollide(layerA, layerB);

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        // Checked before either mask is touched. The getter is more lenient and answers true for
        // such layers.
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if (collide) { layerMasks[layerA] |= 1 << layerB; layerMasks[layerB] |= 1 << layerA; }
        else { layerMasks[layerA] &= ~(1 << layerB); layerMasks[layerB] &= ~(1 << layerA); }
        // Contacts that already exist were judged by the old masks, so colliders on either layer
        // are looked at again.
        foreach (var c in colliders) if (c.Entity.Layer == layerA || c.Entity.Layer == layerB) Refilter(c);
    }

    /// <summary>Has the library look again at the contacts of a collider (after a filter change).</summary>
    static void Refilter(Collider collider)
    {
        foreach (var f in collider.Fixtures)
        {
            // The library reacts to a change of this value, so it is switched to none and back;
            // the fixture ends with the setting it had.
            var with = f.CollidesWith;
            f.CollidesWith = Category.None;
            f.CollidesWith = with;
        }
    }

    /// <summary>The native body of a body component (for the queries in this module).</summary>
    internal static Collider? ColliderOf(NFixture fixture) => fixture.Tag as Collider;
}
