/*
 * Keeps a tree of poses whose world values are pulled on demand rather than pushed down. Setters
 * only store a local value and raise a version number; reading a world value calls Refresh, which
 * climbs to the root first and then rebuilds whatever is stale on the way back down. World setters
 * convert their input into the parent's space and go through the local setters. SetParent and
 * DetachFromParentSilently change the parent link and the parent's child list together, and those
 * two must stay in step.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World matrices are
/// cached and rebuilt only when this transform or an ancestor changed (compared by version).
/// Main thread only.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    // Cache of the world matrix: valid while localVersion and the parent's world version match.
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starting at 1 against a cached 0 makes the first Refresh build the matrix.
    /// </summary>
    int localVersion = 1, cachedLocalVersion, cachedParentVersion = -1;
    Transform? cachedParent;
    /// <summary>
    /// Raised only by a rebuild, so several local changes between two reads count as one step.
    /// </summary>
    int worldVersion;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Rises whenever the world pose may have changed (this transform or any ancestor).</summary>
    public int WorldVersion { get { Refresh(); return worldVersion; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; localVersion++; } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); localVersion++; } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; localVersion++; } }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles { get => Euler.ToEuler(localRotation); set => LocalRotation = Euler.FromEuler(value); }
    public Vector3 EulerAngles { get => Euler.ToEuler(Rotation); set => Rotation = Euler.FromEuler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return world; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Only the parent's matrix is needed here, so this transform's own rotation and scale
        // don't affect the result.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Solves world = parent * local for local, matching the order in which Refresh combines
        // them.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew a rotated non-uniform parent introduces.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Rotation = rotation; Position = position; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));
    /// <summary>A vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world pose (true) or keep the local values (false).</param>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at newParent itself, so parenting a transform to itself is refused too.
        // Both checks run before anything is changed, so a throw leaves the hierarchy intact.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new ArgumentException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");
        if (newParent != null && newParent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"cannot parent '{Name}' to destroyed '{newParent.Name}'");

        Vector3 pos = default, scale = default; Quaternion rot = default;
        // Must be read before relinking, since all three are computed through the old parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        // Also taken before the move, so that the call at the end can compare the activation
        // before and after.
        bool wasActive = SceneObject.ActiveInHierarchy;

        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        SceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Undoes the LossyScale product axis by axis: a world scale of 6 under a parent scale
            // of 2 becomes a local 3.
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            // The fields above were written directly, bypassing the setters that would raise the
            // version.
            localVersion++;
            Position = pos;
        }
        localVersion++;
        SceneObject.OnHierarchyActivationMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent axis scaled to about zero has no inverse, so the world scale is kept as the local
    /// one instead of becoming infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>The direct or deeper child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        // Depth first: with children A and B, where A also has a child named B, Find("B") returns
        // the one under A.
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // With the target within about 1e-6 units there is no direction to normalize, so the
        // rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes, so another axis stands in.
        // Looking straight up, f.Y is 1 and UnitX is used, because UnitY would be parallel again.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the x, y and z axes, as System.Numerics multiplies row
        // vectors from the left.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    void Refresh()
    {
        int parentVersion = 0;
        // Reading WorldVersion refreshes the parent, and so every ancestor, which is why
        // parent.world and parent.worldRotation can be read directly below.
        if (parent != null) parentVersion = parent.WorldVersion;
        // The parent reference is compared as well because versions count per transform: two
        // different parents may both stand at 5.
        if (cachedLocalVersion == localVersion && cachedParent == parent && cachedParentVersion == parentVersion) return;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent != null)
        {
            world = local * parent.world;
            // Quaternion products apply the right factor first, so the order is the reverse of the
            // matrix product above.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        else
        {
            world = local;
            worldRotation = localRotation;
        }
        cachedLocalVersion = localVersion;
        cachedParent = parent;
        cachedParentVersion = parentVersion;
        // Children compare this number with their cached one, so raising it makes them rebuild on
        // their next read.
        worldVersion++;
    }

    /// <summary>
    /// Keeps the local values, so the world pose may jump, and unlike SetParent makes no calls to
    /// the SceneObject.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        localVersion++;
    }
}
