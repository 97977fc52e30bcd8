using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// The pool of ore pieces: all made before the first frame, a free (inactive) one launched per
/// dig, and all returned when the run ends. The pool never grows: with every ore in flight a dig
/// launches nothing.
/// </summary>
public sealed class OreManager : Component
{
    public Template<Ore>? orePrefab;
    public List<Ore> oreList = new();
    public int oreSpawnCount = 24;

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        SpawnOres();
    }

    public void SpawnOres()
    {
        if (orePrefab == null) return;
        for (int i = 0; i < oreSpawnCount; i++) oreList.Add(orePrefab.Instantiate());
    }

    public void SetOre(int oreIndex, Vector3 startPos)
    {
        foreach (var ore in oreList)
        {
            if (ore.IsDestroyed || ore.SceneObject.ActiveSelf) continue;
            ore.Transform.Position = startPos;
            ore.SceneObject.SetActive(true);
            ore.SetOre(oreIndex);
            return;
        }
    }

    public void ResetOres()
    {
        foreach (var ore in oreList)
            if (!ore.IsDestroyed) ore.SceneObject.SetActive(false);
    }

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase != GamePhase.Game) ResetOres();
    }
}
