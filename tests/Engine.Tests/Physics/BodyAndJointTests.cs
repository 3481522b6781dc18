/*
 * Checks bodies, colliders, joints and queries of the 2D physics, plus the 3D point masses, by
 * building small scenes in code. Each test creates its host first, since entities are made without
 * naming one, and disposes it at the end. Frames last 1/60 s while physics advances in steps of
 * 0.02 s, so 60 frames make about 50 steps; expected distances and tolerances follow from that.
 * Many checks read a value right after setting it, with no step between, because the change must
 * show at once.
 */
using System.Numerics;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Tests.Physics;

public class BodyAndJointTests
{
    /// <summary>
    /// Builds a round body at the given place with gravity on and a mass that comes from its
    /// collider. Tests that need a known mass or free flight set Mass or GravityScale afterwards.
    /// </summary>
    static Body Ball(Vector2 at, float radius = 0.5f)
    {
        var e = new Entity("Ball");
        e.Transform.Position = new Vector3(at, 0);
        var body = e.AddComponent<Body>();
        e.AddComponent<CircleCollider>().Radius = radius;
        return body;
    }

    /// <summary>
    /// Has a collider but no Body, so it stays where it is placed.
    /// </summary>
    static Collider Floor(float y = 0)
    {
        var e = new Entity("Floor");
        e.Transform.Position = new Vector3(0, y, 0);
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector2(40, 1);
        return box;
    }

    [Theory]
    [InlineData(1f, -1)]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 1)]
    public void Gravity_scale_makes_a_body_fall_float_or_rise(float scale, int direction)
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 10));
        ball.GravityScale = scale;
        host.Step(60);
        float moved = ball.Position.Y - 10;
        // Zero is checked on its own with a tolerance, because Math.Sign would turn the smallest
        // rounding drift into 1 or -1. The 5% margin further down allows for stepping: 50 steps of
        // 0.02 s that update velocity before position fall 5.0 units, not 4.9.
        if (direction == 0) Assert.Equal(0f, moved, 3);
        else Assert.Equal(direction, Math.Sign(moved));
        // One second of steps: half g t squared, scaled.
        if (direction != 0) Assert.InRange(Math.Abs(moved), Math.Abs(scale) * 4.9f * 0.95f, Math.Abs(scale) * 4.9f * 1.05f);
    }

    [Fact]
    public void A_body_moved_by_code_continues_from_there_and_the_transform_follows_the_body()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 10));
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(2, 0);
        host.Step(30);
        Assert.Equal(1f, ball.Transform.Position.X, 1);
        // The new place is written to the transform, not the body, and the velocity must survive
        // it: half a second at 2 units a second leads from -5 to -4. Z has no part in 2D physics
        // and must come back exactly as set.
        ball.Transform.Position = new Vector3(-5, 3, 0.5f);
        host.Step(30);
        Assert.Equal(-4f, ball.Transform.Position.X, 1);
        Assert.Equal(3f, ball.Transform.Position.Y, 3);
        Assert.Equal(0.5f, ball.Transform.Position.Z);
    }

    [Fact]
    public void Switching_a_body_to_static_holds_it_and_back_to_dynamic_lets_it_fall()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 10));
        ball.Kind = BodyKind.Static;
        host.Step(30);
        Assert.Equal(10f, ball.Position.Y);
        ball.Kind = BodyKind.Dynamic;
        host.Step(30);
        // Half a second of free fall is about 1.2 units, so 9.5 is passed with room to spare.
        Assert.True(ball.Position.Y < 9.5f);
    }

    [Fact]
    public void Simulated_off_takes_the_body_out_of_the_world_and_its_colliders_out_of_queries()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 10));
        ball.Simulated = false;
        host.Step(30);
        Assert.Equal(10f, ball.Position.Y);
        Assert.Null(WorldPhysics.OverlapPoint(new Vector2(0, 10)));
        ball.Simulated = true;
        // Asked without a step in between: the collider has to be back in the world as soon as
        // Simulated is set.
        Assert.NotNull(WorldPhysics.OverlapPoint(new Vector2(0, 10)));
    }

    [Fact]
    public void A_frozen_x_keeps_the_body_in_place_sideways_while_it_still_falls()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(2, 10));
        ball.Freeze = BodyFreeze.PositionX;
        // The impulse would throw an unfrozen ball far to the side within half a second, so an
        // unchanged X can only come from the freeze.
        ball.AddForce(new Vector2(500, 0), ForceKind.Impulse);
        host.Step(30);
        Assert.Equal(2f, ball.Position.X, 4);
        Assert.True(ball.Position.Y < 9.5f);
        // This assignment replaces PositionX instead of adding to it. The spin is then zeroed, so
        // the last check sees only what the torque does.
        ball.Freeze = BodyFreeze.Rotation;
        ball.AngularVelocity = 0;
        ball.AddTorque(50, ForceKind.Impulse);
        Assert.Equal(0f, ball.AngularVelocity);
    }

    [Fact]
    public void Forces_impulses_and_a_constant_force_change_the_velocity_by_what_they_should()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 10));
        ball.GravityScale = 0;
        ball.Mass = 2;
        ball.AddForce(new Vector2(4, 0), ForceKind.Impulse);
        // An impulse changes the velocity at once by impulse over mass, 4 / 2 = 2, with no step
        // needed.
        Assert.Equal(2f, ball.Velocity.X, 4);

        var pushed = Ball(new Vector2(5, 10));
        pushed.GravityScale = 0;
        pushed.Mass = 1;
        pushed.Entity.AddComponent<ConstantForce>().Force = new Vector2(0, 3);
        host.Step(50);   // 50 frames of 1/60 s: 41 or 42 steps of 0.02 s
        // Each step adds 3 * 0.02 = 0.06, so 41 or 42 steps give 2.46 or 2.52; the bounds of 2.4
        // and 2.58 leave one step of slack either way.
        Assert.InRange(pushed.Velocity.Y, 3f * 0.02f * 40, 3f * 0.02f * 43);
    }

    [Fact]
    public void A_fast_body_is_not_held_to_the_library_cap_of_two_units_a_step()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 0));
        ball.GravityScale = 0;
        ball.LinearDrag = 0;
        // At 0.02 s a step this is 6 units a step, three times the cap. The world has to split the
        // step to get there, which LastSubSteps confirms below.
        ball.Velocity = new Vector2(300, 0);
        host.Step(30);   // 25 steps = 0.5 s
        Assert.Equal(150f, ball.Position.X, 0);
        Assert.True(host.Runtime.Module<PhysicsWorld>()!.LastSubSteps > 1);
    }

    [Fact]
    public void A_target_joint_pulls_the_body_to_its_target()
    {
        using var host = CarRig.NewHost();
        var ball = Ball(new Vector2(0, 0));
        var joint = ball.Entity.AddComponent<TargetJoint>();
        joint.Frequency = 2;
        joint.MaxForce = 1000;
        joint.Target = new Vector2(3, 4);
        host.Step(180);
        // Gravity still acts on the ball, so it may settle slightly below the target; the 0.2
        // allows for that.
        Assert.True(Vector2.Distance(ball.Position, new Vector2(3, 4)) < 0.2f, $"at {ball.Position}");
        // Destroys only the joint component. The ball and its entity live on and must fall freely
        // again, about 1.2 units in the next half second.
        Entity.Destroy(joint);
        host.Step(30);
        Assert.True(ball.Position.Y < 3.5f, "let go, the ball falls");
    }

    [Fact]
    public void A_spring_joint_on_a_kinematic_point_hangs_a_body_at_its_distance()
    {
        using var host = CarRig.NewHost();
        var point = new Entity("DragPoint");
        point.Transform.Position = new Vector3(0, 5, 0);
        var pointBody = point.AddComponent<Body>();
        // Kinematic, so neither gravity nor the pull of the spring moves the point; only code
        // does.
        pointBody.Kind = BodyKind.Kinematic;
        var ball = Ball(new Vector2(0, 3));
        ball.LinearDrag = 2;
        var spring = point.AddComponent<SpringJoint>();
        spring.AutoDistance = false;
        // The ball starts 2 units below the point. Ending near y = 4 shows that the spring holds
        // the distance set here and not the gap it found at the start.
        spring.Distance = 1;
        spring.Frequency = 3;
        spring.Damping = 1;
        spring.ConnectedBody = ball;
        spring.ConnectedAnchor = Vector2.Zero;
        host.Step(240);
        Assert.Equal(4f, ball.Position.Y, 0);
        // Moving the point by code carries the body along.
        point.Transform.Position = new Vector3(4, 5, 0);
        host.Step(240);
        Assert.Equal(4f, ball.Position.X, 0);
        // Taking the connected body away must release it without destroying the joint.
        spring.ConnectedBody = null;
        host.Step(60);
        Assert.True(ball.Position.Y < 3f, $"at {ball.Position}");
    }

    [Fact]
    public void A_fixed_joint_carries_the_connected_body_at_its_offset()
    {
        using var host = CarRig.NewHost();
        var car = Ball(new Vector2(0, 5));
        var balloon = Ball(new Vector2(0, 7), 0.3f);
        var weld = car.Entity.AddComponent<FixedJoint>();
        weld.ConnectedBody = balloon;
        // A kinematic car keeps its course whatever the balloon weighs, so the balloon's offset of
        // 2 units up can be compared directly with the car's position.
        car.Kind = BodyKind.Kinematic;
        car.Velocity = new Vector2(1, 0);
        host.Step(60);
        Assert.Equal(car.Position.X, balloon.Position.X, 1);
        Assert.Equal(car.Position.Y + 2, balloon.Position.Y, 1);
    }

    [Fact]
    public void Suspension_stiffens_and_the_frequency_zero_is_held_as_the_stiffest_spring()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        // The suspension is replaced as a whole with a copy, which leaves its other values as the
        // rig built them.
        rig.Front.Suspension = rig.Front.Suspension with { Frequency = 0 };
        rig.Rear.Suspension = rig.Rear.Suspension with { Frequency = 0 };
        host.Step(120);
        // The wheels stay on their axles rather than sliding freely up into the body.
        Assert.InRange(rig.Front.JointTranslation, -0.1f, 0.1f);
        // The zero must still be read back as zero: the stiff spring is how the joint treats the
        // value, not a change to the setting.
        Assert.Equal(0f, rig.Front.Suspension.Frequency);
    }

    [Fact]
    public void A_car_switched_off_and_on_while_it_sags_on_its_springs_keeps_its_first_rest_pose()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        // Measures the wheel's height in the car's own space, so that movement and tilt of the car
        // drop out and only spring travel is left.
        float Offset(Body wheel) => rig.Car.Transform.InverseTransformPoint(wheel.Transform.Position).Y;
        rig.Car.Freeze = BodyFreeze.PositionX | BodyFreeze.Rotation; // held on its place of the hill, as in the garage
        host.Step(120);
        float front = Offset(rig.FrontWheel), rear = Offset(rig.RearWheel);
        // The wheel is anchored at -0.5. When the body sinks, the wheel rises relative to it, so a
        // value above -0.48 proves the springs are compressed before the trips begin; without that
        // the test would show nothing.
        Assert.True(front > -0.5f + 0.02f, $"the body sags on its springs (front wheel at {front})");
        // Ten trips let a small error add up: if each one took the sagged pose as its rest, the
        // car would sink a little further every time.
        for (int trip = 0; trip < 10; trip++)
        {
            // Put away compressed, switched on again: the joints are made anew, the springs must not take the
            // compressed pose as their rest.
            rig.Car.Entity.SetActive(false);
            host.Step(2);
            rig.Car.Entity.SetActive(true);
            host.Step(120);
        }
        Assert.Equal(front, Offset(rig.FrontWheel), 2);
        Assert.Equal(rear, Offset(rig.RearWheel), 2);
        Assert.Equal(new Vector2(0.85f, -0.5f), rig.Front.Anchor);
    }

    [Fact]
    public void A_joint_given_a_new_connected_body_or_anchor_takes_its_connected_anchor_anew()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        host.Step(2);
        var taken = rig.Front.ConnectedAnchor;
        // The wheel's centre sits on the joint's anchor, so in the wheel's own space the connected
        // anchor is zero.
        Assert.Equal(Vector2.Zero, taken, new Vector2Tolerance(1e-4f));
        // The wheel moved by hand to another place on the car: a new anchor there holds it where it now stands.
        rig.FrontWheel.Position = rig.Car.LocalToWorldPoint(new Vector2(0.6f, -0.5f));
        // The wheel is moved before the anchor is set, because the connected anchor is worked out
        // from where both bodies stand.
        rig.Front.Anchor = new Vector2(0.6f, -0.5f);
        host.Step(1);
        Assert.Equal(Vector2.Zero, rig.Front.ConnectedAnchor, new Vector2Tolerance(1e-3f));
        // Another wheel body: the anchor is taken on it, where the joint's anchor stands in its space.
        var spare = new Entity("Spare") { Layer = CarRig.CarLayer };
        spare.Transform.Position = new Vector3(rig.Car.LocalToWorldPoint(new Vector2(0.6f, -0.2f)), 0);
        var spareBody = spare.AddComponent<Body>();
        spare.AddComponent<CircleCollider>().Radius = 0.4f;
        rig.Front.ConnectedBody = spareBody;
        host.Step(1);
        // The spare stands at y = -0.2 on the car and the joint's anchor at -0.5, so seen from the
        // spare the anchor lies 0.3 below its centre. The wider tolerance allows for a slight tilt
        // of the car and the step in between.
        Assert.Equal(new Vector2(0, -0.3f), rig.Front.ConnectedAnchor, new Vector2Tolerance(2e-2f));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie within a distance of each other. Such closeness
    /// cannot be hashed, so all vectors share one hash code, which keeps the rule that equal values
    /// have equal hashes.
    /// </summary>
    sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Closest_point_overlaps_and_bounds_follow_the_collider_shape()
    {
        using var host = CarRig.NewHost();
        var floor = Floor(0);
        var ball = Ball(new Vector2(0, 3));
        ball.Kind = BodyKind.Static;
        var circle = ball.Entity.GetComponent<Collider>()!;

        // From outside, the nearest point lies on the rim, at 0 + 0.5. A point already inside the
        // circle is returned unchanged, as the next check shows.
        var closest = circle.ClosestPoint(new Vector2(3, 3));
        Assert.Equal(0.5f, closest.X, 2);
        Assert.Equal(3f, closest.Y, 2);
        Assert.Equal(new Vector2(0.1f, 3.1f), circle.ClosestPoint(new Vector2(0.1f, 3.1f)));

        // The query circle reaches left to 0.4 and so overlaps the ball, whose rim is at 0.5.
        // Centred at 2 it reaches only 1.5 and misses.
        Assert.Same(circle, WorldPhysics.OverlapCircle(new Vector2(0.9f, 3), 0.5f));
        Assert.Null(WorldPhysics.OverlapCircle(new Vector2(2f, 3), 0.5f));
        // This circle spans y from -0.5 to 3.5 and so touches both the floor and the ball.
        Assert.Equal(2, WorldPhysics.OverlapCircleAll(new Vector2(0, 1.5f), 2f).Count);

        var bounds = floor.Bounds;
        Assert.Equal(40f, bounds.Width, 1);
        Assert.Equal(1f, bounds.Height, 1);

        // A ray with no direction finds what lies at its origin (how a tap picks an object).
        Assert.Same(circle, WorldPhysics.Raycast(new Vector2(0.2f, 3), Vector2.Zero)!.Value.Collider);
        Assert.Null(WorldPhysics.Raycast(new Vector2(5, 3), Vector2.Zero));
    }

    [Fact]
    public void Colliders_on_children_without_a_body_join_the_parent_body_and_a_disabled_one_leaves_it()
    {
        using var host = CarRig.NewHost();
        var root = new Entity("Car");
        root.Transform.Position = new Vector3(0, 5, 0);
        var body = root.AddComponent<Body>();
        root.AddComponent<BoxCollider>();
        var part = new Entity("Part");
        // With false the part keeps its local values instead of its world place, and the next line
        // then sets it 2 units to the side of the root.
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = new Vector3(2, 0, 0);
        var partCollider = part.AddComponent<CircleCollider>();
        host.Step();
        Assert.Same(body, partCollider.AttachedBody);
        Assert.Equal(2, body.AttachedColliders.Count);
        // Uses the body's current height, because the car has already fallen a little in the step
        // above.
        Assert.Same(partCollider, WorldPhysics.OverlapPoint(new Vector2(2, body.Position.Y)));
        float massWithPart = body.Mass;
        partCollider.Enabled = false;
        // Disabling takes effect without a step, both in queries and in the body's mass, which
        // loses the part's share.
        Assert.Null(WorldPhysics.OverlapPoint(new Vector2(2, body.Position.Y)));
        Assert.True(body.Mass < massWithPart);
    }

    [Fact]
    public void A_polygon_that_is_not_convex_is_still_solid_everywhere_inside()
    {
        using var host = CarRig.NewHost();
        var e = new Entity("L");
        var poly = e.AddComponent<PolygonCollider>();
        // An L with one arm along the bottom and one up the left side. The first two points below
        // lie in one arm each; (2, 2) is within the bounding box but in the notch, so filling the
        // box would wrongly report a hit.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        Assert.Same(poly, WorldPhysics.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.Same(poly, WorldPhysics.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.Null(WorldPhysics.OverlapPoint(new Vector2(2, 2)));
    }

    [Fact]
    public void Point_masses_fall_by_the_3D_gravity_and_a_rope_holds_them_to_its_length()
    {
        using var host = CarRig.NewHost();
        var anchor = new Entity("Car");
        anchor.Transform.Position = new Vector3(0, 0, 0);
        var balloon = new Entity("Balloon");
        // Starts half a unit to the side with 1 unit of rope, so it first falls freely and then
        // swings. That is why the distance to the anchor is checked and not a height.
        balloon.Transform.Position = new Vector3(0.5f, 0, 0);
        var point = balloon.AddComponent<PointBody3D>();
        var rope = balloon.AddComponent<RopeLink3D>();
        rope.Anchor = anchor.Transform;
        rope.Length = 1;
        host.Step(6);   // 5 steps
        Assert.True(point.Velocity.Y < 0);
        host.Step(240);
        Assert.Equal(1f, Vector3.Distance(point.Position, Vector3.Zero), 2);
        // Exact equality: the transform must carry the very position of the point mass, not one
        // from an earlier step.
        Assert.Equal(point.Position, balloon.Transform.Position);
        Assert.Equal(new Vector3(0, -9.81f, 0), WorldPhysics.Gravity3D);
    }
    [Fact]
    public void A_copied_body_weighs_what_its_colliders_give_and_keeps_a_mass_that_was_set()
    {
        using var host = CarRig.NewHost();
        // Sources that never ran, as a template is: their mass is not known yet.
        var light = Ball(new Vector2(0, 5), 0.5f);
        light.Entity.SetActive(false);
        var heavy = Ball(new Vector2(3, 5), 0.5f);
        heavy.Entity.SetActive(false);
        // Only this source gets a mass of its own. The copy must keep that 7, while the other copy
        // has to work its mass out from its collider.
        heavy.Mass = 7;
        var lightCopy = Trekka.Engine.Content.Spawn.Copy(light);
        var heavyCopy = Trekka.Engine.Content.Spawn.Copy(heavy);
        lightCopy.Entity.SetActive(true);
        heavyCopy.Entity.SetActive(true);
        host.Step(2);
        float density = lightCopy.GetComponent<CircleCollider>()!.Density;
        // Area times density: pi * 0.5 * 0.5 is about 0.785 times the density, which is read from
        // the collider and not assumed.
        Assert.Equal(MathF.PI * 0.25f * density, lightCopy.Mass, 2);
        Assert.Equal(7, heavyCopy.Mass, 3);
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void A_copied_body_keeps_its_kind_and_a_copied_static_body_stays_put(BodyKind kind)
    {
        using var host = CarRig.NewHost();
        var source = Ball(new Vector2(0, 5), 0.5f);
        source.Entity.SetActive(false);
        // Set while the source is inactive, so the kind has to be carried by the copy as a setting
        // and not read from a running body.
        source.Kind = kind;
        var copy = Trekka.Engine.Content.Spawn.Copy(source);
        copy.Entity.SetActive(true);
        host.Step(30);
        Assert.Equal(kind, copy.Kind);
        // One check covers both outcomes: a dynamic copy falls about 1.2 units in the half second
        // and passes 4.9, while static and kinematic ones stay at 5.
        Assert.Equal(kind == BodyKind.Dynamic, copy.Position.Y < 4.9f);
    }
}


/// <summary>
/// Shows that a polygon collider finds its outline by itself when its entity already displays a
/// sprite.
/// </summary>
public class SpriteOutlineTests
{
    [Fact]
    public void A_new_polygon_on_a_sprite_takes_the_outline_of_its_opaque_pixels()
    {
        using var host = CarRig.NewHost();
        var texture = new Trekka.Engine.Rendering.Texture(200, 100);
        // Fills only columns 0 to 99 of 200; the right half is left as the new texture has it and
        // must count as transparent.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                texture.SetPixel(x, y, new Color32(255, 0, 0, 255));
        var e = new Entity("CarBody");
        e.AddComponent<Trekka.Engine.Rendering.SpriteView>().Sprite =
            new Trekka.Engine.Rendering.Sprite(texture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        // Added after the sprite is in place, since no points are ever set here and the outline
        // has to come from the sprite. 200 x 100 pixels make 2 x 1 units, so the opaque half spans
        // x from -1 to 0.
        var poly = e.AddComponent<PolygonCollider>();
        var bounds = poly.Bounds;
        // The sprite is 2 x 1 units around its pivot; only its left half is opaque.
        Assert.Equal(-1f, bounds.X, 1);
        Assert.Equal(1f, bounds.Width, 1);
        Assert.Equal(1f, bounds.Height, 1);
        Assert.Same(poly, WorldPhysics.OverlapPoint(new Vector2(-0.5f, 0)));
        Assert.Null(WorldPhysics.OverlapPoint(new Vector2(0.5f, 0)));
    }
}

public class BodyPlacementTests
{
    [Fact]
    public void Setting_a_body_position_or_rotation_is_read_back_at_once()
    {
        using var host = CarRig.NewHost();
        var e = new Entity("Crate");
        var body = e.AddComponent<Body>();
        e.AddComponent<BoxCollider>();
        // Lets the body enter the world and begin to fall, so the values set next must replace a
        // live state and not merely a starting one.
        host.Step(3);
        body.Position = new Vector2(4, 5);
        body.Rotation = 30;
        Assert.Equal(new Vector2(4, 5), body.Position);
        Assert.Equal(30f, body.Rotation, 3);
        // The query runs without a step, so the collider must already have moved along with its
        // body.
        Assert.Same(e.GetComponent<Collider>(), WorldPhysics.OverlapPoint(new Vector2(4, 5)));
    }

}

/// <summary>The physics world lets go of what was destroyed: the library keeps the slots of removed parts for
/// reuse, and those must not keep a destroyed scene (its objects, their pictures) alive.</summary>
public class DestroyedPhysicsTests
{
    /// <summary>
    /// Kept out of line so that its references to the entities end with its own stack frame.
    /// Inlined into the test, they could stay reachable there and keep the entities alive during
    /// the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference> Build(bool withBodies)
    {
        var gone = new List<WeakReference>();
        for (int i = 0; i < 40; i++)
        {
            var e = new Entity("Piece " + i);
            // Two units between boxes 1 unit wide keep them apart, so no contacts arise among
            // them.
            e.Transform.Position = new Vector3(i * 2, withBodies ? 5 : 0, 0);
            if (withBodies) e.AddComponent<Body>();
            e.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
            // A weak reference lets the test watch the entity without being what keeps it alive.
            gone.Add(new WeakReference(e));
        }
        return gone;
    }

    /// <summary>
    /// Not inlined for the same reason as Build: the strong reference taken from each weak one must
    /// be gone before the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DestroyAll(List<WeakReference> entities)
    {
        foreach (var w in entities) if (w.Target is Entity e) Entity.Destroy(e);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_colliders_and_bodies_are_not_kept_alive_by_the_world(bool withBodies)
    {
        using var host = CarRig.NewHost();
        var entities = Build(withBodies);
        host.Step(5);
        DestroyAll(entities);
        // The steps after the destroy give the removal time to run through the world before
        // anything is measured.
        host.Step(5);
        // The first collection may leave objects waiting for their finalizers, and the second
        // frees them once those have run. The host is still in use at this point, so anything the
        // world holds on to shows up as alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, entities.Count(w => w.IsAlive));
    }
}
