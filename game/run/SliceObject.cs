using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// An object on the sword run that the sword slices: every hit costs it the sword's damage,
/// deepens its cut mark and shows its health bar; the hit that empties its health throws its top
/// part off and switches its trigger off. What the sword loses per hit is <see cref="damageToSword"/>.
/// The thrown-off top flies, falls and is gone a moment later; the health bar shows only while
/// the sword can still reach the object.
/// </summary>
public sealed class SliceObject : Component
{
    /// <summary>The part that flies off when the object dies; kinematic until then.</summary>
    public Rigidbody? topObject;
    public ParticleSystem? sliceParticle;
    /// <summary>The object's trigger; disabled when it dies.</summary>
    public Collider? _coll;
    public float objectHealth = 10f;
    /// <summary>Remaining health; may go below 0 on the killing hit.</summary>
    public float objectCurrentHealth;
    /// <summary>Remaining share of the health after the last hit.</summary>
    public float healthBarValue = 1f;
    public float damageToSword = 2f;
    /// <summary>The object's own health bar, shown from the first hit until it dies.</summary>
    public SceneObject? objectCanvas;
    /// <summary>The cut mark, grown along z with the damage.</summary>
    public SceneObject? paintObject;
    /// <summary>Full scale of the cut mark.</summary>
    public Vector3 paintScale = Vector3.One;
    public UiImage? healthBarFill;
    public bool isSliced;

    /// <summary>The top's visible part, shrunk away before the top is removed.</summary>
    public Transform? topVisual;
    /// <summary>Seconds the thrown-off top flies and falls before it shrinks away, and how long the shrink takes.</summary>
    public float topFlightSeconds = 1.1f, topShrinkSeconds = 0.3f;
    /// <summary>A top that falls this far below the track is gone at once (thrown off the edge).</summary>
    public const float TopLostBelow = -2f;

    protected override void OnEnable() => objectCurrentHealth = objectHealth;

    // A wounded object the sword has left behind can no longer be hit: its bar would only hang
    // over the track behind the run. It shows again if the sword ever comes back and hits it.
    protected override void LateUpdate()
    {
        if (objectCanvas == null || !objectCanvas.ActiveSelf || _coll == null) return;
        var sword = EngineInstance<LevelManager>.Value?._swordController;
        if (sword == null || !sword.isSword || sword.isFinish || sword.ReachBack > _coll.Bounds.Max.Z)
            objectCanvas.SetActive(false);
    }

    public void TakeDamage(float damage)
    {
        objectCurrentHealth -= damage;
        // A health of 0 would make every hit a division by zero; such an object dies at once.
        healthBarValue = objectHealth > 0f ? objectCurrentHealth / objectHealth : 0f;
        if (paintObject != null)
        {
            paintObject.Transform.ScaleTo(new Vector3(paintScale.X, paintScale.Y, paintScale.Z * (1f - healthBarValue)), 0.1f);
            paintObject.SetActive(true);
        }
        sliceParticle?.Play();
        RunSounds.PlayAt("slice", Transform.Position);
        if (objectCurrentHealth <= 0f) KillObject();
        else SetObjectUI();
    }

    public void KillObject()
    {
        isSliced = true;
        RunSounds.PlayAt("slice_break", Transform.Position);
        float r1 = Rng.Value, r2 = Rng.Value, r3 = Rng.Value;
        paintObject?.Transform.ScaleTo(paintScale, 0.25f);
        if (topObject != null)
        {
            topObject.IsKinematic = false;
            var push = new Vector3(r1, r2, r3);
            topObject.AddForce(push, ForceMode.Impulse);
            topObject.AddTorque(push, ForceMode.Force);
            StartRoutine(ClearTop(topObject));
        }
        objectCanvas?.SetActive(false);
        if (_coll != null) _coll.Enabled = false;
    }

    /// <summary>Lets the thrown-off top fly and fall, then shrinks it away and removes it.</summary>
    IEnumerator ClearTop(Rigidbody top)
    {
        float flown = 0f;
        while (flown < topFlightSeconds)
        {
            yield return null;
            if (top.IsDestroyed) yield break;
            flown += Time.DeltaTime;
            if (top.Transform.Position.Y < TopLostBelow) break;
        }
        if (topVisual != null && !topVisual.SceneObject.IsDestroyed && top.Transform.Position.Y >= TopLostBelow)
            yield return topVisual.ScaleTo(Vector3.Zero, topShrinkSeconds).WaitForCompletion();
        if (!top.IsDestroyed) SceneObject.Destroy(top.SceneObject);
    }

    public void SetObjectUI()
    {
        objectCanvas?.SetActive(true);
        if (healthBarFill != null) healthBarFill.FillAmount = healthBarValue;
    }
}
