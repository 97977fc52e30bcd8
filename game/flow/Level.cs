using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// The root of a level clone: its voxel grounds (set free into the scene when the level is
/// enabled, and removed with the level by <see cref="LevelManager.ResetLevel"/>), its main gate,
/// and the finish show — the sword turned and flown to the start of the finish row, confetti,
/// and the finish gate's wings swinging open.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The destructible voxel grounds; they live at the scene root once the level is enabled.</summary>
    public List<Transform> voxelGrounds = new();
    public MainGate? currentMainGate;
    public List<ParticleSystem> finishParticles = new();
    public SceneObject? leftGate;
    public SceneObject? rightGate;
    /// <summary>Where the sword's finish flight ends and its run through the finish parts begins.</summary>
    public Transform? targetFinishTf;
    /// <summary>The finish row, nearest first.</summary>
    public List<FinishPart> finishParts = new();
    /// <summary>What each finish part pays on the first level, and how much more for each level played before.</summary>
    public int partGold = SwordController.FinishPartGold, partGoldPerLevel;

    /// <summary>What each finish part pays at level counter <paramref name="levelCounter"/> (0-based), held below <see cref="LevelLayout.MaxPartGold"/>.</summary>
    public static int PartGoldAt(int partGold, int partGoldPerLevel, int levelCounter) =>
        (int)Math.Clamp(partGold + (long)partGoldPerLevel * Math.Max(0, levelCounter), 0, LevelLayout.MaxPartGold);

    /// <summary>Sets what every finish part pays for the level counter the clone is played at.</summary>
    public void SetFinishPay(int levelCounter)
    {
        int gold = PartGoldAt(partGold, partGoldPerLevel, levelCounter);
        foreach (var part in finishParts)
            if (part != null) part.gold = gold;
    }

    /// <summary>Where the finish line crosses the track (the finish volume), along the track from the start.</summary>
    public float finishLineZ;
    /// <summary>Width of the level's track, units (its layout's, checked when the layout is read).</summary>
    public float trackWidth = LevelLayout.DefaultTrackWidth;
    /// <summary>The rows of gates the character runs through, in track order: value gate rows, the main gate, its small gates.</summary>
    public List<GateRow> gateRows = new();

    /// <summary>The first row the character at <paramref name="z"/> has not reached yet, and the one after it; nulls past the last.</summary>
    public (GateRow? Next, GateRow? After) RowsAhead(float z)
    {
        for (int i = 0; i < gateRows.Count; i++)
            if (gateRows[i].Z > z)
                return (gateRows[i], i + 1 < gateRows.Count ? gateRows[i + 1] : null);
        return (null, null);
    }

    protected override void OnEnable() => SetVoxelGrounds();

    public void SetVoxelGrounds()
    {
        foreach (var ground in voxelGrounds)
            if (ground != null && !ground.SceneObject.IsDestroyed) ground.SetParent(null, worldPositionStays: true);
    }

    public void FinishDisplay(SwordController sword)
    {
        ArgumentNullException.ThrowIfNull(sword);
        var t = sword.Transform;
        t.RotateTo(new Vector3(90f, -90f, 0f), 1.5f);
        // The holder's lean and height are for the run beside the character; at the finish the
        // blade lies flat on the carrier's own pivot, so the turn above lays it across the track.
        // The reach goes with the blade, so the flat blade cuts the finish parts where it shows.
        foreach (var part in new[] { sword.swordTransform, sword.bladeReach })
        {
            if (part == null) continue;
            // A slash still under way would turn the blade back up during the show.
            part.KillTweens();
            part.RotateLocalTo(Vector3.Zero, 1.5f);
            part.MoveLocalTo(Vector3.Zero, 1.5f);
        }
        if (targetFinishTf != null)
        {
            t.MoveTo(targetFinishTf.Position, 2f).OnComplete(() =>
            {
                var controller = EngineInstance<LevelManager>.Value?._swordController ?? sword;
                controller.isFinishMove = true;
                controller.finishSwordParticle?.SetActive(true);
            });
        }
        foreach (var p in finishParticles) p?.Play();
        leftGate?.Transform.RotateLocalTo(new Vector3(0f, -90f, 0f), 0.5f).SetRelative().SetEase(Ease.OutBack);
        rightGate?.Transform.RotateLocalTo(new Vector3(0f, 90f, 0f), 0.5f).SetRelative().SetEase(Ease.OutBack);
    }
}
