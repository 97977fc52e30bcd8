using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge;

namespace Forgerun;

/// <summary>
/// The character's pickaxe: each swing digs into the destructible ground in front of its head,
/// rolls the ore the hit yields and launches a pooled ore towards the band; inside a value gate
/// the swing strikes the gate instead.
/// </summary>
public sealed class Pickaxe : Component
{
    public OreManager? oreManager;
    public Transform? hitTransform;
    public float hitOffset = 0.3f;
    public LayerMask hitLayer = LayerMask.Everything;
    public float hitRadius = 1f;
    public float hitStrength = 3f;
    public ParticleSystem? digParticle;
    public int pickaxeLevel;
    public bool isGate;
    public bool isDiamondArea;
    public bool isGoldArea;
    public Gate? currentGate;
    public int luckRate = 20;
    public int oreType;

    // The strength every run starts with: the scene's value. Strength gates change it for the run
    // they stand in, as rhythm and luck gates change theirs. Carried on, the change would outlive
    // the run without being saved (a restart would dig differently on the same save) and would
    // sum over every level without bound, down to where the pickaxe digs nothing at all.
    float runStartStrength;

    protected override void Start()
    {
        runStartStrength = hitStrength;
        // A pickaxe on its own (a tool scene, a benchmark) has no phases to follow.
        if (GameManager.TryGet(out var gameManager)) gameManager.OnGamePhaseChange += OnOnGamePhaseChange;
    }

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase != GamePhase.Game || !MergeManager.TryGet(out _)) return;
        hitStrength = runStartStrength;
        pickaxeLevel = MergeManager.I.mergeLevel;
        luckRate = 20 - MergeManager.I.mergeLevel;
    }

    /// <summary>Where a swing lands: the head pushed <see cref="hitOffset"/> along its forward direction.</summary>
    public Vector3 HitPoint
    {
        get
        {
            var head = hitTransform ?? Transform;
            return head.Position + head.Forward * hitOffset;
        }
    }

    public void Hit()
    {
        var head = hitTransform ?? Transform;
        var colliders = Physics.OverlapSphere(HitPoint, hitRadius, hitLayer);
        if (isGate)
        {
            InteractWithGate();
            return;
        }
        foreach (var collider in colliders)
        {
            var voxel = collider.Transform.Root.SceneObject.GetComponent<VoxelObject>();
            if (voxel == null) continue;
            SetOreType();
            digParticle?.Play();
            oreManager?.SetOre(oreType, head.Position);
            voxel.AddDestruction(hitStrength, HitPoint, -head.Forward);
        }
    }

    public void InteractWithGate()
    {
        if (currentGate == null || currentGate.IsDestroyed) return;
        currentGate.GateHitEffect(pickaxeLevel + 1);
        RunSounds.PlayAt("gate", currentGate.Transform.Position, 0.7f);
    }

    public void SetOreType() => oreType = RollOre(Rng.Range(0, Math.Max(1, luckRate)), isGoldArea, isDiamondArea);

    /// <summary>
    /// The ore type of a draw <paramref name="n"/> (0 .. luckRate − 1): a gold area divides the
    /// draw by 3, a diamond area halves it (gold wins when both apply); below 2 is type 2, below 5
    /// type 1, the rest type 0.
    /// </summary>
    public static int RollOre(int n, bool goldArea, bool diamondArea)
    {
        float x = n;
        if (goldArea) x /= 3f;
        else if (diamondArea) x *= 0.5f;
        return x < 2f ? 2 : x < 5f ? 1 : 0;
    }
}
