using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// A bomb that explodes <see cref="triggerDelay"/> seconds after it appears: it hits every
/// destructible voxel object within <see cref="radius"/>, pushes every rigid body there away
/// from itself with <see cref="force"/> ÷ distance, plays its particle effect, shakes the camera
/// and disappears. Frame thread only.
/// </summary>
public sealed class Demo_Bomb : Component
{
    /// <summary>
    /// Nearest distance the push is worked out at. The push grows as 1 ÷ distance, so a body
    /// touching the bomb's centre would otherwise get an unbounded (or, at distance 0, not a
    /// number) impulse.
    /// </summary>
    public const float MinPushDistance = 0.5f;

    /// <summary>Distances at or below this count as zero: no direction can be taken from them.</summary>
    const float ZeroDistance = 0.00001f;

    public float radius, force, overrideMax, triggerDelay;
    public ParticleSystem? particle;
    /// <summary>Camera shake of the explosion at the bomb; it fades out with the camera's distance up to <see cref="shakeReach"/>.</summary>
    public float shakeDuration = 0.35f, shakeMagnitude = 0.2f, shakeReach = 25f;

    /// <summary>Whether <see cref="Explode"/> has run.</summary>
    public bool Exploded { get; private set; }

    protected override void Start() => StartRoutine(CountDown());

    public IEnumerator CountDown()
    {
        yield return Wait.Seconds(triggerDelay);
        Explode();
    }

    public void Explode()
    {
        if (Exploded) return;
        Exploded = true;
        var position = Transform.Position;
        if (particle is { IsDestroyed: false } effect)
        {
            effect.Transform.SetParent(null);
            effect.Play();
            effect.SceneObject.AddComponent<TimedDestroy>().seconds = 2f;
        }

        foreach (var collider in Physics.OverlapSphere(position, radius))
        {
            if (collider.IsDestroyed) continue;
            var offset = position - collider.Transform.Position;
            float distance = offset.Length();
            var direction = distance <= ZeroDistance ? Vector3.Zero : offset / distance;

            var voxel = collider.GetComponentInParent<VoxelObject>();
            if (voxel is { destructible: true, IsDestroyed: false })
                voxel.AddDestruction(force, position, -direction, overrideMax);

            var body = collider.GetComponentInParent<Rigidbody>();
            if (body != null && !ReferenceEquals(collider.Transform.Root, Transform))
                body.AddForce(PushImpulse(position, collider.Transform.Position, force), ForceMode.Impulse);
        }

        if (CameraController.instance is { IsDestroyed: false } cam)
        {
            float d = Vector3.Distance(cam.Transform.Position, position);
            float fade = Math.Clamp(1f - d / MathF.Max(shakeReach, 0.001f), 0f, 1f);
            if (fade > 0f) cam.Shake(shakeDuration, shakeMagnitude * fade);
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// The impulse a bomb at <paramref name="bomb"/> gives a body at <paramref name="body"/>:
    /// away from the bomb, <paramref name="force"/> ÷ distance, the distance taken as at least
    /// <see cref="MinPushDistance"/>. A body exactly at the bomb's centre has no direction away
    /// from it and is thrown straight up.
    /// </summary>
    public static Vector3 PushImpulse(Vector3 bomb, Vector3 body, float force)
    {
        var away = body - bomb;
        float distance = away.Length();
        var direction = distance <= ZeroDistance ? Vector3.UnitY : away / distance;
        return direction * (force / MathF.Max(distance, MinPushDistance));
    }
}
