using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Frames the run for the window's shape. It sits on a camera anchor of the rig (mining or
/// finish) and, whenever the window's size changes, slides the anchor along its own view: back
/// until every point of <see cref="keepInView"/> shows between the HUD's rows with a margin at
/// the sides, so a tall window still sees the track's edges and the band; and, in a window wider
/// than the portrait it was built for, forward as far as <see cref="lookAhead"/> stays in view
/// (at most <see cref="maxCloser"/>), so a landscape window shows the runner larger instead of a
/// thin strip of track in a field. The view's angle stays as built.
/// </summary>
public sealed class RunFraming : ViewFraming
{
    /// <summary>Portrait shape the anchors were placed for (540 × 960): there the view is as built.</summary>
    public const float BuiltAspect = 9f / 16f;
    /// <summary>Landscape shape from which the whole of <see cref="maxCloser"/> may be used.</summary>
    public const float LandscapeAspect = 16f / 9f;

    /// <summary>Points that must be in view, in the rig's space (the rig stands on the followed object's z).</summary>
    public List<Vector3> keepInView = new();
    /// <summary>Points whose staying in view limits how near a landscape window brings the camera.</summary>
    public List<Vector3> lookAhead = new();
    /// <summary>Canvas units kept free at the top (gold counter, level) and at the bottom (the run's bottom bar).</summary>
    public float topReserve = 190f, bottomReserve = 270f;
    /// <summary>Share of the half-width kept free at each side.</summary>
    public float sideMargin = 0.035f;
    /// <summary>How much nearer than built a landscape window may bring the camera, in units.</summary>
    public float maxCloser = 5f;

    /// <summary>
    /// Keep the level's next row of gates in view as well: while the character runs towards a row
    /// the anchor stands back as far as that row needs (and, close to it, the row after it), and
    /// comes nearer again as the row comes nearer. Off for the finish view.
    /// </summary>
    public bool keepRowsInView;
    /// <summary>How close to the next row the character is when the row after it starts to count, units.</summary>
    public float rowLead = 7f;
    /// <summary>Share per second of the way to the wanted distance the anchor covers, standing back and coming in.</summary>
    public float backRate = 5f, inRate = 2.5f;
    /// <summary>The furthest the rows may take the anchor back, units.</summary>
    public float maxRowBack = 12f;

    /// <summary>
    /// Keep the current level's right kerb in view beside the runner (the band sits beyond the left one): the track's width
    /// is the level's own, so the fit is taken again when a level of another width comes in.
    /// </summary>
    public bool keepTrackEdgesInView;

    /// <summary>How far the anchor stands behind its built place along its view (negative: nearer): the window's fit, or more for a row of gates far ahead.</summary>
    public float Back { get; private set; }

    /// <summary>The window's own fit, without the rows.</summary>
    public float WindowBack { get; private set; }

    float fieldOfView = 50f;
    int width = 1, height = 1;
    readonly List<Vector3> rowPoints = new();
    float fittedHalfWidth = float.NaN;

    protected override float DefaultFieldOfView => 50f;

    protected override Vector3 FitOffset(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height)
    {
        this.fieldOfView = fieldOfView;
        this.width = width;
        this.height = height;
        WindowBack = Fit(position, rotation, fieldOfView, width, height);
        Back = MathF.Max(Back, WindowBack);
        if (!keepRowsInView || !InRun()) Back = WindowBack;
        return new Vector3(0f, 0f, -Back);
    }

    /// <summary>Half the current level's track width (a layout's default before the first level), units.</summary>
    static float TrackHalfWidth() => (EngineInstance<LevelManager>.Value?.currentLevel?.trackWidth ?? LevelLayout.DefaultTrackWidth) * 0.5f;

    protected override void Update()
    {
        if (keepTrackEdgesInView && TrackHalfWidth() != fittedHalfWidth) Refit();
        base.Update();
        if (!keepRowsInView) return;
        float wanted = WindowBack;
        if (InRun() && Transform.Parent != null && EngineInstance<LevelManager>.Value?.currentLevel is { } level && LevelManager.I._playerController is { } player)
        {
            float z = player.Transform.Position.Z;
            var (next, after) = level.RowsAhead(z);
            rowPoints.Clear();
            float rig = Transform.Parent.Position.Z;
            AddRow(next, rig);
            if (next != null && next.Z - z < rowLead) AddRow(after, rig);
            if (rowPoints.Count > 0)
                wanted = Math.Clamp(Fit(BasePosition, Transform.LocalRotation, fieldOfView, width, height, rowPoints), WindowBack, WindowBack + maxRowBack);
        }
        float rate = wanted > Back ? backRate : inRate;
        Back += (wanted - Back) * Math.Clamp(rate * Time.DeltaTime, 0f, 1f);
        if (!InRun()) Back = wanted;
        Transform.LocalPosition = BasePosition + Vector3.Transform(new Vector3(0f, 0f, -Back), Transform.LocalRotation);
    }

    static bool InRun() => GameManager.TryGet(out var gameManager) && gameManager.currentGamePhase == GamePhase.Game;

    void AddRow(GateRow? row, float rigZ)
    {
        if (row == null) return;
        float z = row.Z - rigZ;
        rowPoints.Add(new Vector3(-row.HalfWidth, row.Height, z));
        rowPoints.Add(new Vector3(row.HalfWidth, row.Height, z));
    }

    /// <summary>
    /// The distance behind <paramref name="position"/> along the view (negative: in front) that
    /// frames the points for a window of the given size.
    /// </summary>
    public float Fit(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height) =>
        Fit(position, rotation, fieldOfView, width, height, null);

    /// <summary>As <see cref="Fit(Vector3, Quaternion, float, int, int)"/>, with <paramref name="extra"/> points (in the rig's space) to keep in view too.</summary>
    public float Fit(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height, List<Vector3>? extra)
    {
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        float tanH = tanV * aspect;
        var (top, bottom) = FreeBand(width, height, topReserve, bottomReserve);
        float side = 1f - sideMargin;
        var inverse = Quaternion.Inverse(rotation);

        // Each point asks for at least some distance back: the view widens linearly with depth.
        float Needed(Vector3 point)
        {
            var q = Vector3.Transform(point - position, inverse);
            float need = MathF.Abs(q.X) / (side * tanH) - q.Z;
            if (q.Y > 0f && top > 0f) need = MathF.Max(need, q.Y / (top * tanV) - q.Z);
            if (q.Y < 0f && bottom < 0f) need = MathF.Max(need, q.Y / (bottom * tanV) - q.Z);
            // Never so near that a point falls behind the near side of the view.
            return MathF.Max(need, 0.5f - q.Z);
        }

        float landscape = Math.Clamp((aspect - BuiltAspect) / (LandscapeAspect - BuiltAspect), 0f, 1f);
        float back = -MathF.Max(maxCloser, 0f) * landscape;
        foreach (var p in keepInView) back = MathF.Max(back, Needed(p));
        if (keepTrackEdgesInView)
        {
            fittedHalfWidth = TrackHalfWidth();
            back = MathF.Max(back, Needed(new Vector3(fittedHalfWidth + 0.25f, 0f, 0f)));
        }
        foreach (var p in lookAhead) back = MathF.Max(back, Needed(p));
        if (extra != null) foreach (var p in extra) back = MathF.Max(back, Needed(p));
        return Math.Clamp(back, -MathF.Max(maxCloser, 0f), 200f);
    }
}
