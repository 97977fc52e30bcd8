using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// Builds the sword carrier of the sword run: the <see cref="SwordController"/> on a kinematic
/// body whose trigger box where the slash lands meets the objects, the finish volumes and the
/// finish parts; the holder in the character's hand the sword flies into; and the sparkle trail
/// of the finish run. It starts
/// inactive: the hand-over wakes it.
/// </summary>
public static class SwordCarrier
{
    /// <summary>The sword grows into the holder to this size: big enough to read beside the character.</summary>
    public const float HolderScale = 1.4f;

    /// <summary>
    /// The middle of the miner's right fist relative to the character's feet: the model's hand
    /// voxels (x 10–11, y 3–5, z 5–6 of the 12 × 10 × 20 miner, 0.1 per voxel) at the body's scale.
    /// </summary>
    public static readonly Vector3 HandPosition = new Vector3(0.5f, 0.6f, 0.05f) * RunRig.BodyScale;

    /// <summary>
    /// The sword held ready in that hand: the blade raised to the right and a little forward, so
    /// from the camera behind the character it stands clear beside the head.
    /// </summary>
    public static readonly Vector3 HolderAngles = new(30f, 0f, -25f);

    /// <summary>The holder's angles at the end of a slash: the blade swept down across the character's front, pointing ahead to the left.</summary>
    public static readonly Vector3 SlashAngles = new(0f, 35f, 80f);

    /// <summary>How far up the sword its grip's middle is from the pommel, at the holder's scale (grip voxels z 2–6 of 32, 0.05 each).</summary>
    public const float GripHeight = 4.5f * RunPieces.SwordVoxel * HolderScale;

    /// <summary>Where the holder (the sword's pommel) sits: back along the blade from the fist by the grip's height, so the grip is in the fist.</summary>
    public static Vector3 HolderPosition => HandPosition - Vector3.Transform(Vector3.UnitY, Euler.FromEuler(HolderAngles)) * GripHeight;

    /// <summary>
    /// Where the slash lands: a box across the character's front, well ahead and at the right, as
    /// a blade lying across the track pointing left from there (the pose the finish show ends in).
    /// Everything the sword slices it meets here.
    /// </summary>
    public static readonly Vector3 ReachPosition = new(1.1f, 1.2f, 2.8f);
    public static readonly Vector3 ReachAngles = new(0f, 0f, 85f);
    /// <summary>The box around the blade in the reach's space: a sword standing on its hilt at the origin.</summary>
    public static readonly Vector3 BladeCentre = new(0f, 0.85f, 0f);
    public static readonly Vector3 BladeBox = new(0.9f, 1.7f, 0.7f);
    /// <summary>Layer of the carrier's trigger: the character's layer, which meets the run's volumes.</summary>
    public const int Layer = 10;

    public static SwordController Build(PlayerController? player)
    {
        var carrier = new SceneObject("Sword Carrier");
        carrier.Layer = Layer;
        carrier.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });

        var holder = new SceneObject("Sword Holder", carrier.Transform);
        holder.Layer = Layer;
        holder.Transform.LocalPosition = HolderPosition;
        holder.Transform.LocalEulerAngles = HolderAngles;
        holder.Transform.LocalScale = new Vector3(HolderScale);

        // The trigger is part of the carrier's body, so the carrier hears what it meets; the finish
        // show lays it flat with the blade.
        var reach = new SceneObject("Blade Reach", carrier.Transform);
        reach.Layer = Layer;
        reach.Transform.LocalPosition = ReachPosition;
        reach.Transform.LocalEulerAngles = ReachAngles;
        reach.Transform.LocalScale = new Vector3(HolderScale);
        reach.AddComponent(new BoxCollider { IsTrigger = true, Center = BladeCentre, Size = BladeBox });

        var trail = new SceneObject("Finish Sparkles", holder.Transform);
        trail.AddComponent(new ParticleSystem
        {
            PlayOnAwake = true,
            Looping = true,
            BurstCount = 0,
            EmissionRate = 40f,
            StartColor = Color.FromHex("FFE27A"),
            ColorJitter = 0.25f,
            StartSpeed = 1.5f,
            StartSize = 0.12f,
            Lifetime = 0.6f,
            Gravity = 1.5f,
            Shape = ParticleShape.Box,
            BoxSize = new Vector3(0.25f, 1.6f, 0.25f),
            Unlit = true,
        });
        trail.SetActive(false);

        var controller = carrier.AddComponent(new SwordController
        {
            _playerController = player,
            swordTransform = holder.Transform,
            holderPosition = HolderPosition,
            holderAngles = HolderAngles,
            bladeReach = reach.Transform,
            reachPosition = ReachPosition,
            reachAngles = ReachAngles,
            slashAngles = SlashAngles,
            finishSwordParticle = trail,
        });
        carrier.SetActive(false);
        return controller;
    }
}
