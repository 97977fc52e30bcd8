using Kiln;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The main gate at the end of the conveyor band. Every ore that arrives lowers its curtain by
/// the ore's weight; as the curtain passes three bands of height an iron, a golden and then a
/// diamond sword are forged, shown on the gate, and the matching small gate is armed. Its own
/// object carries the trigger (tagged "MainGate") that arriving ore enters.
/// </summary>
public sealed class MainGate : Component
{
    /// <summary>Where the three forging bands start and end: iron 2.8 → 1.8, golden 1.8 → 0.9, diamond 0.9 → 0.</summary>
    public const float IronTop = 2.8f, GoldTop = 1.8f, DiamondTop = 0.9f;

    /// <summary>The main gate of the level now in play (the newest enabled one), where forged swords are shown.</summary>
    public static MainGate? Current => EngineInstance<MainGate>.Value;

    public Transform? gateCurtain;
    public float currentCurtainValue = IronTop;
    public float curtainDecreaseValue = 0.05f;
    public List<SmallGate> SmallGates = new();
    public List<Transform> swordTransforms = new();
    public UiImage? ironFill, goldFill, diamondFill;
    public SceneObject? ironObject, goldObject, diamondObject;
    public SceneObject? mainGateSwordCheck;
    public ParticleSystem? ironSwordParticle, goldSwordParticle, diamondSwordParticle;
    public List<SceneObject> ironSwordsImageList = new(), goldSwordsImageList = new(), diamondSwordsImageList = new();

    protected override void OnEnable()
    {
        EngineInstance<MainGate>.Set(this);
        // A new level's gate starts a new forging: what an earlier level forged is not this level's.
        if (SwordManager.TryGet(out var swordManager)) swordManager.StartLevel();
        SetSwordImages(ironSwordsImageList);
        SetSwordImages(goldSwordsImageList);
        SetSwordImages(diamondSwordsImageList);
    }

    protected override void OnDestroy()
    {
        EngineInstance<MainGate>.Release(this);
    }

    public void SetSwordImages(List<SceneObject> images)
    {
        foreach (var image in images) image.SetActive(false);
        int level = EngineInstance<SwordManager>.Value?.swordModelLevel ?? 0;
        if (level >= 0 && level < images.Count) images[level].SetActive(true);
    }

    /// <summary>
    /// An ore of weight <paramref name="oreIndex"/> (1, 2 or 3) has arrived. The curtain shows what
    /// is left, never less than nothing; however far below the floor an ore takes the value, the
    /// swords of every band it has passed are forged.
    /// </summary>
    public void SetGateCurtain(int oreIndex)
    {
        currentCurtainValue -= curtainDecreaseValue * oreIndex;
        gateCurtain?.ScaleAxisTo(Axis.Y, Math.Max(currentCurtainValue, 0f), 0.1f);
        CheckSmallGates();
    }

    /// <summary>
    /// Forges and arms the sword of every band the curtain has reached: iron at 1.8 and below,
    /// golden at 0.9 and below, diamond at 0 and below. A sword already forged is not forged again,
    /// so a heavy ore that carries the curtain through a whole band (or far below the floor) still
    /// gives every sword it earned.
    /// </summary>
    public void CheckSmallGates()
    {
        float c = currentCurtainValue;
        var swords = SwordManager.I;
        if (c <= GoldTop)
        {
            Arm(0);
            swords?.SetIronSword();
            if (SmallGates.Count > 0) SmallGates[0].tempSword = swords?.ironSword;
            mainGateSwordCheck?.SetActive(false);
        }
        if (c <= DiamondTop)
        {
            Arm(1);
            swords?.SetGoldenSword();
            if (SmallGates.Count > 1) SmallGates[1].tempSword = swords?.goldenSword;
        }
        if (c <= 0f)
        {
            Arm(2);
            swords?.SetDiamondSword();
            if (SmallGates.Count > 2) SmallGates[2].tempSword = swords?.diamondSword;
        }
        SetFillAmount(ironFill, IronTop, GoldTop);
        SetFillAmount(goldFill, GoldTop, DiamondTop);
        SetFillAmount(diamondFill, DiamondTop, 0f);
    }

    void Arm(int index)
    {
        if (index < SmallGates.Count) SmallGates[index].isActive = true;
    }

    /// <summary>How far the curtain has come through the band from <paramref name="a"/> down to <paramref name="b"/>, 0..1.</summary>
    public float FillFraction(float a, float b) =>
        a == b ? 0f : Math.Clamp((currentCurtainValue - a) / (b - a), 0f, 1f);

    public void SetFillAmount(UiImage? image, float targetMinValue, float targetMaxValue)
    {
        if (image == null) return;
        image.FillAmount = FillFraction(targetMinValue, targetMaxValue);
    }
}
