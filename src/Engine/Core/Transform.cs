/*
 * Keeps the local pose of an entity and derives its world pose by climbing the parent links.
 * Writes to the pose end in Changed, which marks this transform and its whole subtree stale and
 * raises their versions; LocalToWorld then rebuilds a matrix only when it is read. World setters
 * convert the value into the parent's space and store it as a local one, so only local values are
 * ever held. SetParent relinks the tree, and tells the entity about its scene, its root status and
 * its activity.
 */
using System.Numerics;

namespace Trekka.Engine;

/// <summary>
/// Position, rotation and scale of an entity, relative to its parent. World units; y up; z is depth
/// (the track camera looks toward +z, so a larger z stands further away). Rotations are quaternions with
/// euler helpers in degrees; a 2D object turns about z (<see cref="Angle"/>).
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();
    /// <summary>
    /// Cached result of LocalToWorld, valid only while dirty is false. Code that writes a local
    /// field or the parent directly must call Changed afterwards, or this transform and its
    /// children go on returning the old matrix.
    /// </summary>
    Matrix4x4 world = Matrix4x4.Identity;
    bool dirty = true;

    /// <summary>Bumped on every change of this transform or one above it; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    /// <summary>
    /// Normalized on every write, so products of many small turns do not drift away from unit
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>The local turn about z in degrees.</summary>
    public float LocalAngle
    {
        get => Rotations.ToEuler(localRotation).Z;
        // Goes through euler angles to replace z and keep x and y, then back to a quaternion.
        set { var e = LocalEulerAngles; e.Z = value; LocalEulerAngles = e; }
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: scale, then turn, then move.
    /// With scale 2, a 90 degree turn about z and position (5, 0, 0), the point (1, 0, 0) becomes
    /// (2, 0, 0), (0, 2, 0) and at last (5, 2, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
            {
                // Climbs only as far as the first ancestor whose matrix is still current.
                world = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                dirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix without an inverse, such as one with a zero scale,
    /// gives the identity, so world values then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        // Undoes the parent's world rotation first, so that the getter's parent times local gives
        // the value back.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.FromEuler(value); }

    /// <summary>The world turn about z in degrees.</summary>
    public float Angle
    {
        get => Rotations.ToEuler(Rotation).Z;
        set { var e = EulerAngles; e.Z = value; EulerAngles = e; }
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(new Vector3(0, 1, 0), Rotation));
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so length is kept; TransformPoint applies scale, rotation and
    /// position, and TransformVector scale and rotation without position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// By default delta runs along this object's own axes, in world units: its scale does not
    /// stretch the step.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorld = false) =>
        Position += inWorld ? delta : TransformDirection(delta);

    /// <summary>
    /// The new turn is the right-hand factor and so applies first, which makes it a turn about the
    /// object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>Turns about z by degrees.</summary>
    public void RotateZ(float degrees) => Rotate(new Vector3(0, 0, degrees));

    /// <summary>Moves under a new parent (null: the scene's root). With <paramref name="keepWorldPose"/> the
    /// object stays where it is on screen; without, its local values are kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        // IsChildOf also counts the transform itself. A loop in the parent links would make every
        // climb to the root endless.
        if (newParent == this || (newParent != null && newParent.IsChildOf(this)))
        {
            Log.Error($"{Name} cannot become a child of itself or of its own child");
            return;
        }
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        // World pose and activity must be read before the relink, since they depend on the old
        // parent.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = Entity.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            Entity.MoveToScene(parent.Entity.Scene);
        }
        else Entity.BecomeRoot();
        if (keepWorldPose)
        {
            // Writes the fields directly, so the subtree is marked once by the Changed below and
            // not once per value.
            localPosition = parent == null ? position : Vector3.Transform(position, parent.WorldToLocal);
            localRotation = parent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        // Needed even when the local values are kept, because the new parent alone changes the
        // world matrix.
        Changed();
        Entity.ParentChanged(wasActive);
    }

    /// <summary>
    /// Turns a world scale into a local one: 6 under a parent scale of 3 gives 2. Under a zero
    /// parent scale the world value is kept, which avoids infinity or NaN.
    /// </summary>
    static float Divide(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform is a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? Entity.RootIndex;
        set
        {
            // The order of roots is held by the entity, not by a child list.
            if (parent == null) { Entity.SetRootIndex(value); return; }
            parent.children.Remove(this);
            // Clamped after the removal, so the index counts the other siblings. With three
            // children, int.MaxValue becomes 2, which appends.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            Changed();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Each name is sought among direct children only and
        // the first match is final: a later sibling of the same name is not tried if the rest of
        // the path fails.
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current!.children)
                if (child.Entity.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        // This transform's own name is not tested, and a child's subtree is searched before its
        // next sibling.
        foreach (var child in children)
        {
            if (child.Entity.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Only shortens the list; the child's own parent link stays as it was.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    internal void Changed()
    {
        dirty = true;
        Version++;
        // Does not stop at children that are already dirty, since their Version must rise with
        // every change above them.
        foreach (var child in children) child.Changed();
    }
}
