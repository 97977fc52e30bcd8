using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// One pooled item of the merge board. Its level picks the one visual of <see cref="itemList"/>
/// that is shown; its slot <see cref="indexOfThis"/> is its entry in the saved item lists. While it
/// is enabled it stands on the board (and says so in the record); disabled, its visuals are hidden.
/// </summary>
public sealed class MergeItem : Component
{
    /// <summary>Seconds a refused item takes to glide back into its cell.</summary>
    public const float ReturnSeconds = 0.18f;
    /// <summary>Seconds of the out-bounce pop of a merge and of the pop-in.</summary>
    public const float PopSeconds = 0.25f;

    /// <summary>The level, 0-based; shown as <c>mergeIndex + 1</c>.</summary>
    public int mergeIndex;
    /// <summary>The slot: position in the pool and index in the saved lists.</summary>
    public int indexOfThis;
    public ParticleSystem? mergeParticle;
    /// <summary>One visual per level; the number of visuals is the number of levels.</summary>
    public List<SceneObject> itemList = new();
    public Label? itemLevelText;
    /// <summary>Uniform scale of the shown visual after its pop-in.</summary>
    public float scaleExponent = 1f;

    Tween? returnTween;

    /// <summary>The highest level this item can show.</summary>
    public int MaxLevel => Math.Max(0, itemList.Count - 1);

    /// <summary>
    /// How big the item looks right now compared with its resting size (0 while hidden, 1 at
    /// rest, more or less during a pop); the level badge follows it.
    /// </summary>
    public float PopScale
    {
        get
        {
            if (!IsActiveAndEnabled) return 0f;
            var visual = ShownVisual;
            float visualScale = visual == null || scaleExponent == 0f ? 1f : visual.Transform.LocalScale.X / scaleExponent;
            return Transform.LocalScale.X * visualScale;
        }
    }

    SceneObject? ShownVisual
    {
        get
        {
            int i = Math.Clamp(mergeIndex, 0, MaxLevel);
            return i < itemList.Count ? itemList[i] : null;
        }
    }

    static PlayerProgress Record => SaveLoad.I.playerProgress;

    protected override void OnEnable()
    {
        var visual = ShowOnlyCurrentVisual();
        ShowLevel();
        if (visual != null)
        {
            var t = visual.Transform;
            float size = scaleExponent;
            t.ScaleTo(Vector3.Zero, 0f).OnComplete(() => t.ScaleTo(new Vector3(size), PopSeconds).SetEase(Ease.OutBounce));
        }
        Record.mergeItemActiveList[indexOfThis] = true;
        SaveLoad.I.SaveToJson();
    }

    protected override void OnDisable() => ResetItem();

    /// <summary>Hides every visual.</summary>
    public void ResetItem()
    {
        foreach (var v in itemList) v.SetActive(false);
    }

    /// <summary>Becomes the next level with an out-bounce pop and a burst of particles, and saves.</summary>
    public void Merge()
    {
        ResetItem();
        Transform.LocalScale = Vector3.Zero;
        mergeIndex += 1;
        ShowLevel();
        Record.mergeItemLevels[indexOfThis] = mergeIndex;
        var visual = ShownVisual;
        if (visual != null)
        {
            visual.SetActive(true);
            // A pop-in cut short by an earlier hide may have left the visual small.
            visual.Transform.LocalScale = new Vector3(scaleExponent);
        }
        Transform.ScaleTo(Vector3.One, PopSeconds).SetEase(Ease.OutBounce);
        mergeParticle?.Play();
        SaveLoad.I.SaveToJson();
    }

    /// <summary>Leaves the board through the upgrade station or the waste bin: parked, level 0, saved, inactive.</summary>
    public void UpgradeReset()
    {
        StopReturn();
        Transform.SetParent(MergeManager.I.mergeItemParent, worldPositionStays: false);
        Record.mergeItemActiveList[indexOfThis] = false;
        mergeIndex = 0;
        Record.mergeItemLevels[indexOfThis] = 0;
        SaveLoad.I.SaveToJson();
        SceneObject.SetActive(false);
    }

    /// <summary>Puts the item into <paramref name="cell"/> at once, centred and upright.</summary>
    internal void PlaceIn(Transform cell)
    {
        StopReturn();
        Transform.SetParent(cell, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Puts the item back into <paramref name="cell"/>: it belongs to the cell from this call on
    /// and glides from where it was released to the cell's centre.
    /// </summary>
    internal void ReturnTo(Transform cell)
    {
        StopReturn();
        Transform.SetParent(cell, worldPositionStays: true);
        Transform.LocalRotation = Quaternion.Identity;
        if (Transform.LocalPosition == Vector3.Zero) return;
        returnTween = Transform.MoveLocalTo(Vector3.Zero, ReturnSeconds);
    }

    /// <summary>Stops a glide home, so a new parent's position is not overwritten.</summary>
    internal void StopReturn()
    {
        returnTween?.Kill();
        returnTween = null;
    }

    /// <summary>The index of the first visual that is shown: the level the item displays.</summary>
    internal int ShownLevel()
    {
        for (int i = 0; i < itemList.Count; i++)
            if (itemList[i].ActiveSelf) return i;
        return mergeIndex;
    }

    SceneObject? ShowOnlyCurrentVisual()
    {
        ResetItem();
        var visual = ShownVisual;
        visual?.SetActive(true);
        return visual;
    }

    void ShowLevel()
    {
        if (itemLevelText != null) itemLevelText.Text = (mergeIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
