using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// One pooled ore piece: it rises from the pickaxe head, jumps onto the conveyor band, rides the
/// band towards the main gate and lowers the gate's curtain by its weight when it arrives. Its
/// flight is stopped whenever it returns to the pool, so a reused piece never finishes an old
/// flight.
/// </summary>
public sealed class Ore : Component
{
    /// <summary>The band's line: ore lands at this x and height.</summary>
    public const float BandX = -3.6f, BandY = 0.8f;
    /// <summary>Speed along the band, units per second.</summary>
    public const float BandSpeed = 10f;

    public List<SceneObject> oreTypeList = new();
    public bool isOnSideBand;
    public int oreIndex;

    protected override void OnEnable() => ResetOre();

    // Leaving the pool's use (arrival, the run's end) stops the flight: its callbacks would
    // otherwise move or land the piece after it has been launched anew.
    protected override void OnDisable()
    {
        Transform.KillTweens();
        isOnSideBand = false;
    }

    public void ResetOre()
    {
        Transform.KillTweens();
        isOnSideBand = false;
        Transform.LocalScale = Vector3.One;
    }

    public void SetOre(int index)
    {
        oreIndex = index + 1;
        foreach (var o in oreTypeList) o.SetActive(false);
        if (index >= 0 && index < oreTypeList.Count) oreTypeList[index].SetActive(true);
        MoveToSideBand();
    }

    public void MoveToSideBand()
    {
        Transform.MoveLocalAxisTo(Axis.Y, 0.65f, 0.5f).OnComplete(() =>
        {
            Transform.ScaleTo(Transform.LocalScale * 2f, 0.5f);
            var target = new Vector3(BandX, BandY, Transform.Position.Z + 5f);
            Transform.JumpTo(target, 3f, 1, 0.5f).SetEase(Ease.InOutSine).OnComplete(() =>
            {
                isOnSideBand = true;
                RunSounds.PlayAt("ore_land", Transform.Position, 0.5f);
            });
        });
    }

    protected override void Update()
    {
        if (!isOnSideBand) return;
        Transform.Position += Transform.TransformDirection(Vector3.UnitZ * Time.DeltaTime * BandSpeed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != RunTags.MainGate) return;
        var gate = other.SceneObject.GetComponent<MainGate>();
        if (gate == null) return;
        gate.SetGateCurtain(oreIndex);
        SceneObject.SetActive(false);
    }
}
