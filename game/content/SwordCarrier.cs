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
    /// <summary>Where the sword sits relative to the character's feet: in front of the chest.</summary>
    public static readonly Vector3 HolderPosition = new(0f, 1.15f, 0.95f);
    /// <summary>The sword leans forward and to the side while it flies with the character.</summary>
    public static readonly Vector3 HolderAngles = new(25f, 0f, -40f);
    /// <summary>The box around the blade in the holder's space: the sword stands on its hilt at the holder's origin.</summary>
    public static readonly Vector3 BladeCentre = new(0f, 0.8f, 0f);
    public static readonly Vector3 BladeBox = new(1.2f, 1.9f, 0.9f);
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
            finishSwordParticle = trail,
        });
        carrier.SetActive(false);
        return controller;
    }
}
