using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// A value gate on the mining track: a signed number of one of three kinds (swing rhythm, luck,
/// strength) that the character gets when it runs through. Pickaxe strikes raise the number;
/// a wooden gate first has to be broken open, each strike knocking out a share of its planks.
/// </summary>
public sealed class Gate : Component
{
    /// <summary>The highest number a gate shows; a positive value is capped to it whenever it is shown.</summary>
    public const float MaxValue = 50f;

    public Transform? gateParent;
    public float gateValue;
    public int woodGateValue;
    public int _woodCount;
    public Material? redStickMaterial, greenStickMaterial;
    public Material? redPlaneMaterial, greenPlaneMaterial;
    public Label? valueText;
    public Label? typeText;
    public List<MeshRenderer> stickRenderers = new();
    public MeshRenderer? planeRenderer;
    public int gateType;
    public List<string> typeTextList = new();
    public List<Rigidbody> woodsList = new();
    public ParticleSystem? gateHitParticle;
    public bool isActive;
    public bool isWood;
    public bool isGateOpen;

    /// <summary>Where knocked-out planks go: the level the gate belongs to (its root object).</summary>
    Transform LevelRoot => Transform.Root;

    protected override void OnEnable()
    {
        SetGateTypeText();
        SetGateValue();
        _woodCount = woodGateValue switch { -3 => 4, -2 => 6, -1 => 12, _ => _woodCount };
        if (isWood)
        {
            foreach (var plank in woodsList) plank.SceneObject.SetActive(true);
        }
        else
        {
            foreach (var plank in woodsList) plank.SceneObject.SetActive(false);
            isGateOpen = true;
        }
    }

    public void SetGateTypeText()
    {
        if (typeText == null || gateType < 0 || gateType > 2 || gateType >= typeTextList.Count) return;
        typeText.Text = typeTextList[gateType];
    }

    public void SetGateValue()
    {
        bool positive = gateValue > 0f;
        if (positive && gateValue >= MaxValue) gateValue = MaxValue;
        if (valueText != null) valueText.Text = ValueLabel(gateValue);
        var stick = positive ? greenStickMaterial : redStickMaterial;
        var plane = positive ? greenPlaneMaterial : redPlaneMaterial;
        foreach (var r in stickRenderers) r.SharedMaterial = stick;
        if (planeRenderer != null) planeRenderer.SharedMaterial = plane;
    }

    /// <summary>The label of a value: "+" before a positive number, the number in its plain decimal form otherwise.</summary>
    public static string ValueLabel(float value)
    {
        string number = value.ToString(CultureInfo.InvariantCulture);
        return value > 0f ? "+" + number : number;
    }

    /// <summary>A pickaxe strike worth <paramref name="value"/>.</summary>
    public void GateHitEffect(float value)
    {
        if (!isActive) ScaleAnim();
        gateHitParticle?.Play();
        if (isGateOpen)
        {
            gateValue += value;
            SetGateValue();
            return;
        }
        for (int i = 0; i < _woodCount; i++)
        {
            var plank = woodsList.FirstOrDefault(p => p.IsKinematic && !p.IsDestroyed);
            if (plank == null) break;
            plank.IsKinematic = false;
            plank.Transform.SetParent(LevelRoot, worldPositionStays: true);
            plank.AddForce(new Vector3(0f, 1f, -1f), ForceMode.Impulse);
            // A little spin, so the planks tumble instead of sliding off flat.
            plank.AddTorque(new Vector3(Rng.Range(-0.3f, 0.3f), Rng.Range(-0.3f, 0.3f), Rng.Range(-0.3f, 0.3f)), ForceMode.Impulse);
        }
        woodGateValue += 1;
        if (woodGateValue >= 0) isGateOpen = true;
    }

    public void ScaleAnim()
    {
        if (gateParent == null) return;
        isActive = true;
        var grown = gateParent.LocalScale * 1.1f;
        gateParent.ScaleTo(grown, 0.05f).OnComplete(() =>
        {
            if (gateParent == null || gateParent.SceneObject.IsDestroyed) { isActive = false; return; }
            gateParent.ScaleTo(gateParent.LocalScale / 1.1f, 0.05f).OnComplete(() => isActive = false);
        });
    }

    /// <summary>Slides the gate 5 units further along the track over 4 seconds.</summary>
    public void Move() => Transform.MoveAxisTo(Axis.Z, Transform.Position.Z + 5f, 4f);
}
