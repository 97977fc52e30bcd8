using System.Collections;
using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// Keeps the demo camera at the player's head after every frame's movement, eases it there in
/// smooth mode, and shakes it for explosions. Locks the cursor for mouse look. Frame thread only.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The one camera controller of the scene.</summary>
    public static CameraController? instance => EngineInstance<CameraController>.Value;

    public Transform? head;
    public bool shaking;
    public bool inSmoothMode;
    public float smooth;
    public Routine? currentShake;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
    }

    protected override void Start()
    {
        Input.CursorLocked = true;
        shaking = false;
        inSmoothMode = false;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void LateUpdate()
    {
        if (head == null || shaking) return;
        if (!inSmoothMode) Transform.Position = head.Position;
        else Transform.Position = Vector3.Lerp(Transform.Position, head.Position, Math.Clamp(smooth * Time.DeltaTime, 0f, 1f));
    }

    /// <summary>Shakes the camera around the head for <paramref name="duration"/> seconds; ignored while a shake runs.</summary>
    public void Shake(float duration, float magnitude)
    {
        if (currentShake != null) return;
        currentShake = StartRoutine(ShakeRun(duration, magnitude));
    }

    IEnumerator ShakeRun(float duration, float magnitude)
    {
        shaking = true;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            var at = head?.Position ?? Transform.Position;
            Transform.Position = at + new Vector3(Rng.Range(-1f, 1f) * magnitude, Rng.Range(-1f, 1f) * magnitude, 0f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (head != null) Transform.Position = head.Position;
        shaking = false;
        currentShake = null;
    }

    public void StartSmooth() => inSmoothMode = true;
    public void StopSmooth() => inSmoothMode = false;
}
