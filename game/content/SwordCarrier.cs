using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// Builds the sword carrier of the sword run: the <see cref="SwordController"/> on a kinematic
/// body whose trigger box around the blade meets the objects, the finish volumes and the finish
/// parts; the holder the sword flies into; and the sparkle trail of the finish run. It starts
/// inactive: the hand-over wakes it.
/// </summary>
public static class SwordCarrier
{
    /// <summary>Where the sword's hilt sits relative to the character's feet: at the right and well ahead, so the camera behind the character sees the blade lead the way.</summary>
    public static readonly Vector3 HolderPosition = new(1.1f, 1.2f, 2.8f);
    /// <summary>
    /// The blade lies across the character's front pointing left, a little raised: from the camera
    /// behind the character it shows on both sides, and it sweeps through whatever stands in the
    /// way — the pose the finish show ends in, too.
    /// </summary>
    public static readonly Vector3 HolderAngles = new(0f, 0f, 85f);
    /// <summary>The sword grows into the holder to this size: big enough to read beside the character.</summary>
    public const float HolderScale = 1.4f;
    /// <summary>The box around the blade in the holder's space: the sword stands on its hilt at the holder's origin.</summary>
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
        // The trigger turns and moves with the blade (the finish show lays the sword flat); it is
        // part of the carrier's body, so the carrier hears what it meets.
        holder.AddComponent(new BoxCollider { IsTrigger = true, Center = BladeCentre, Size = BladeBox });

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
            finishSwordParticle = trail,
        });
        carrier.SetActive(false);
        return controller;
    }
}
