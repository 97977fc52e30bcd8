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
        MergeManager.I.KeepCell(this, null);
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
        if (MergeManager.TryGet(out var mergeManager)) mergeManager.KeepCell(this, cell);
    }

    /// <summary>
    /// Puts the item back into <paramref name="cell"/>: it belongs to the cell from this call on
    /// and glides from where it was released to the cell's centre.
    /// </summary>
    internal void ReturnTo(Transform cell, bool shake = false)
    {
        StopReturn();
        Transform.SetParent(cell, worldPositionStays: true);
        Transform.LocalRotation = Quaternion.Identity;
        if (Transform.LocalPosition == Vector3.Zero)
        {
            if (shake) Shake();
            return;
        }
        returnTween = Transform.MoveLocalTo(Vector3.Zero, ReturnSeconds);
        if (shake) returnTween.OnComplete(Shake);
    }

    /// <summary>A quick side-to-side shake of the shown model: "not here".</summary>
    void Shake()
    {
        var visual = ShownVisual;
        if (visual == null || !visual.ActiveSelf) return;
        visual.Transform.KillTweens(complete: true);
        visual.Transform.PunchPosition(new Vector3(0.12f, 0f, 0f), 0.3f, 6, 0.5f);
    }

    /// <summary>Stops a glide home, so a new parent's position is not overwritten.</summary>
    internal void StopReturn()
    {
        returnTween?.Kill();
        returnTween = null;
    }

    /// <summary>Whether the item's level badge is drawn over the screen point (pixels, origin bottom left).</summary>
    internal bool BadgeContains(Vector2 screenPoint)
    {
        var badge = itemLevelText?.Transform.Parent?.SceneObject.GetComponent<UiElement>();
        if (badge == null || !badge.IsVisible) return false;
        var rect = badge.ScreenRect;
        // The badge is round: test the circle inside its square.
        var d = screenPoint - rect.Center;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return d.LengthSquared() <= r * r;
    }

    /// <summary>
    /// Whether <paramref name="ray"/> meets a triangle of the shown model as it is drawn now (its
    /// pose and pop scale included), and how far along the ray in world units.
    /// </summary>
    internal bool RayHitsModel(Ray ray, out float distance)
    {
        distance = float.PositiveInfinity;
        var visual = ShownVisual;
        if (visual == null || !visual.ActiveInHierarchy) return false;
        var mesh = visual.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return false;
        var toLocal = visual.Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (direction.LengthSquared() < 1e-12f) return false;
        // The local direction keeps the world length per step, so t is a world distance.
        if (!RayMeetsBox(origin, direction, mesh.Bounds.Min, mesh.Bounds.Max)) return false;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if (RayMeetsTriangle(origin, direction, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], out float t) && t < distance)
                distance = t;
        return distance < float.PositiveInfinity;
    }

    static bool RayMeetsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    // Both faces count: a pick must not slip through where the model is seen from inside.
    static bool RayMeetsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-5f || u > 1f + 1e-5f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < -1e-5f || u + w > 1f + 1e-5f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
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
