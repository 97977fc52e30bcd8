using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// A weapon held in front of the demo camera: it sways with the player's movement, hits voxel
/// objects in front of the camera while the left button is held (once per fire cycle), and, if
/// throwable, throws its template with the right button and comes back three seconds later.
/// Frame thread only.
/// </summary>
public sealed class Demo_Weapon : Component
{
    public float posOffset, posSmooth;
    public Camera? mainCamera;
    public bool isHitable;
    public float fireCycle, hitStrength, hitOffset, hitRadius;
    public LayerMask hitLayer = LayerMask.Everything;
    public bool isThrowable;
    public Template? throwingPrefab;
    public float throwingForce, throwingTorque;
    public Demo_WeaponAnimator? ani;
    public float nextTimeToFire;
    public Vector3 defaultPos, currentVel;
    public bool exists;
    bool waitForRelease;

    protected override void Start()
    {
        ani = GetComponent<Demo_WeaponAnimator>();
        nextTimeToFire = Time.Elapsed + fireCycle;
        defaultPos = Transform.LocalPosition;
        exists = true;
    }

    protected override void Update()
    {
        if (!exists) return;
        var mover = Movement.instance;
        if (mover is { IsDestroyed: false })
        {
            var v = mover.FindVelRelativeToLook();
            float f = mover.GetFallSpeed();
            var target = new Vector3(defaultPos.X - v.X * posOffset, defaultPos.Y - f * posOffset, defaultPos.Z - v.Y * posOffset);
            Transform.LocalPosition = Smoothing.SmoothDamp(Transform.LocalPosition, target, ref currentVel, posSmooth, float.PositiveInfinity, Time.DeltaTime);
        }

        // While paused, and until the click that resumed is let go, the buttons belong to the card.
        var engine = SceneObject.Engine;
        if (engine.IsPaused || engine.PauseChangedFrame == Time.FrameCount)
        {
            waitForRelease = true;
            return;
        }
        if (waitForRelease)
        {
            if (Input.MouseButtonHeld(0) || Input.MouseButtonHeld(1)) return;
            waitForRelease = false;
        }

        // A click shorter than a frame shows as pressed but no longer held: it still fires.
        if (isHitable && Time.Elapsed > nextTimeToFire && (Input.MouseButtonHeld(0) || Input.MouseButtonPressed(0)))
        {
            nextTimeToFire = Time.Elapsed + fireCycle;
            Hit();
        }

        if (isThrowable && Input.MouseButtonPressed(1) && throwingPrefab != null) Throw(throwingPrefab);
    }

    void Throw(Template prefab)
    {
        var thrown = prefab.Instantiate(Transform.Position, Transform.Rotation);
        var body = thrown.GetComponent<Rigidbody>();
        if (body != null)
        {
            var forward = (mainCamera?.Transform ?? Transform).Forward;
            body.AddForce(forward * throwingForce, ForceMode.VelocityChange);
            body.AngularVelocity += Rng.InsideUnitSphere * throwingTorque;
        }
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false)) r.Enabled = false;
        exists = false;
        Invoke(nameof(Activate), Activate, 3f);
    }

    /// <summary>
    /// Hits every destructible voxel object within <see cref="hitRadius"/> of a point in front of the
    /// camera: <see cref="hitOffset"/> ahead, or the first destructible face the view meets before that.
    /// </summary>
    public void Hit()
    {
        ani?.SetTrigger(Demo_WeaponAnimator.HitTrigger);
        var eye = (mainCamera?.Transform ?? Transform);
        var centre = eye.Position + eye.Forward * hitOffset;
        var normal = -eye.Forward;
        // A player standing nearer a model than the reach would put the point inside it, and the
        // hit would hollow out cells behind the face they look at: the face the view meets first
        // takes the hit instead.
        foreach (var seen in Physics.RaycastAll(new Ray(eye.Position, eye.Forward), hitOffset, hitLayer))
        {
            if (seen.Collider.Transform.Root.SceneObject.GetComponent<VoxelObject>() is not { destructible: true, IsDestroyed: false }) continue;
            centre = seen.Point;
            break;
        }
        foreach (var collider in Physics.OverlapSphere(centre, hitRadius, hitLayer))
        {
            if (collider.IsDestroyed) continue;
            var voxel = collider.Transform.Root.SceneObject.GetComponent<VoxelObject>();
            if (voxel is not { destructible: true, IsDestroyed: false }) continue;
            voxel.AddDestruction(hitStrength, centre, normal, -1f);
        }
    }

    /// <summary>Shows the weapon again after a throw.</summary>
    public void Activate()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = true;
        exists = true;
    }
}
