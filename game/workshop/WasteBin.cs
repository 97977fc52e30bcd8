using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>The recycle target (tag "Recycle"): snaps its lid shut and open again and pays out a shower of coins.</summary>
public sealed class WasteBin : Component
{
    /// <summary>The lid's resting angle about x: slightly open.</summary>
    public static readonly Vector3 LidOpen = new(18f, 0f, 0f);

    public ParticleSystem? recycleParticle;
    public ParticleSystem? moneyParticle;
    public SceneObject? lid;

    /// <summary>Closes the lid; once it is shut, the item's burst and the coins come out and the lid opens again.</summary>
    public void RecycleEffect(int itemIndex)
    {
        if (lid == null)
        {
            Burst(itemIndex);
            return;
        }
        var t = lid.Transform;
        t.RotateLocalTo(Vector3.Zero, 0.1f).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            Burst(itemIndex);
            t.RotateLocalTo(LidOpen, 0.2f);
        });
    }

    /// <summary>Emits 6 + 3 × <paramref name="iIndex"/> coins for levels 0 to 8; higher levels emit none.</summary>
    public void GainMoneyParticlePlay(int iIndex)
    {
        if (moneyParticle == null || iIndex < 0 || iIndex > 8) return;
        moneyParticle.Emit(6 + 3 * iIndex);
    }

    void Burst(int itemIndex)
    {
        recycleParticle?.Play();
        GainMoneyParticlePlay(itemIndex);
    }
}
