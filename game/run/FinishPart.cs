using Kiln;
using Kiln.Rendering;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// One section of the finish row: the sword cuts it once on its way through, for gold. Cutting
/// hides the intact model, shows the cut one and bounces its two pieces.
/// </summary>
public sealed class FinishPart : Component
{
    /// <summary>The intact part, hidden when cut.</summary>
    public MeshRenderer? mesh;
    /// <summary>The cut version, shown when cut.</summary>
    public SceneObject? slicedMain;
    public SceneObject? slicedSmall;
    public SceneObject? slicedBig;
    public ParticleSystem? partParticle;
    public bool isSliced;
    /// <summary>Gold the cut pays; the level sets it for the level being played.</summary>
    public int gold = SwordController.FinishPartGold;

    public void PartDisplay()
    {
        isSliced = true;
        if (mesh != null) mesh.Enabled = false;
        slicedMain?.SetActive(true);
        partParticle?.Play();
        RunSounds.PlayAt("finish_part", Transform.Position);

        if (slicedSmall != null)
        {
            var small = slicedSmall.Transform;
            small.ScaleTo(0.1f, 0.15f).SetRelative().OnComplete(() => small.ScaleTo(-0.1f, 0.15f).SetRelative());
        }
        if (slicedBig != null)
        {
            var big = slicedBig.Transform;
            big.ScaleTo(0.1f, 0.2f).SetRelative().OnComplete(() => big.ScaleTo(-0.1f, 0.15f).SetRelative());
            big.MoveLocalAxisTo(Axis.Y, -1f, 0.2f).SetRelative();
        }
    }
}
