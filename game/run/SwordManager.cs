using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Forges the run's swords: an iron, a golden and a diamond sword of the player's sword model
/// level, each at most once per level, shown at the display slots of the level's main gate.
/// The forging state belongs to the level: a new level's main gate clears it and removes the
/// swords shown at the old gate, so every level can forge again.
/// </summary>
public sealed class SwordManager : Component
{
    /// <summary>The running engine's SwordManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static SwordManager I => EngineInstance<SwordManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out SwordManager? instance) => EngineInstance<SwordManager>.TryGet(out instance);

    public List<Template<Sword>> ironSwords = new(), goldSwords = new(), diamondSwords = new();
    public bool isIronDone, isGoldenDone, isDiamondDone;
    public Sword? ironSword, goldenSword, diamondSword;
    public int swordModelLevel;

    /// <summary>The tilt of a sword standing at its display slot.</summary>
    public static readonly Vector3 DisplayAngles = new(0f, 0f, -15f);

    protected override void Awake() => EngineInstance<SwordManager>.Set(this);
    protected override void OnDestroy() => EngineInstance<SwordManager>.Release(this);

    protected override void Start()
    {
        swordModelLevel = SaveLoad.I.playerProgress.swordModelLevel;
        // The level's gate may have woken before this, with the level read before the record.
        var gate = MainGate.Current;
        if (gate != null && !gate.IsDestroyed)
        {
            gate.SetSwordImages(gate.ironSwordsImageList);
            gate.SetSwordImages(gate.goldSwordsImageList);
            gate.SetSwordImages(gate.diamondSwordsImageList);
        }
    }

    /// <summary>
    /// A new level's content: forging starts afresh, and swords shown at the previous gate and
    /// never taken go. A sword in the character's hand is the sword controller's to remove.
    /// </summary>
    public void StartLevel()
    {
        isIronDone = isGoldenDone = isDiamondDone = false;
        RemoveShown(ref ironSword);
        RemoveShown(ref goldenSword);
        RemoveShown(ref diamondSword);
    }

    static void RemoveShown(ref Sword? sword)
    {
        if (sword != null && !sword.IsDestroyed && sword.Transform.Parent == null) SceneObject.Destroy(sword.SceneObject);
        sword = null;
    }

    public void SetIronSword()
    {
        if (isIronDone) return;
        isIronDone = true;
        ironSword = Forge(ironSwords, 0, "Iron");
    }

    public void SetGoldenSword()
    {
        if (isGoldenDone) return;
        isGoldenDone = true;
        goldenSword = Forge(goldSwords, 1, "Golden");
    }

    public void SetDiamondSword()
    {
        if (isDiamondDone) return;
        isDiamondDone = true;
        diamondSword = Forge(diamondSwords, 2, "Diamond");
    }

    Sword? Forge(List<Template<Sword>> templates, int kind, string logLine)
    {
        Sword? sword = null;
        if (swordModelLevel >= 0 && swordModelLevel < templates.Count) sword = templates[swordModelLevel].Instantiate();
        var gate = MainGate.Current;
        if (gate != null)
        {
            var placeholder = kind switch { 0 => gate.ironObject, 1 => gate.goldObject, _ => gate.diamondObject };
            placeholder?.SetActive(false);
            var particle = kind switch { 0 => gate.ironSwordParticle, 1 => gate.goldSwordParticle, _ => gate.diamondSwordParticle };
            particle?.Play();
            if (sword != null)
            {
                sword.SceneObject.SetActive(true);
                var slot = kind < gate.swordTransforms.Count ? gate.swordTransforms[kind] : gate.Transform;
                sword.Transform.SetPositionAndRotation(slot.Position, Euler.FromEuler(DisplayAngles));
            }
        }
        RunSounds.Play("forge");
        Log.Info(logLine);
        return sword;
    }

    public void UpgradeSword()
    {
        swordModelLevel += 1;
        SaveLoad.I.playerProgress.swordModelLevel = swordModelLevel;
        SaveLoad.I.SaveToJson();
    }
}
