using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// A camera anchor that frames its view for the window's shape. It keeps the anchor's place as
/// built and, each time the window's size changes, moves the anchor by the offset
/// <see cref="FitOffset"/> works out for that size, in the view's own axes (x right, y up, z
/// forward). The view's angle stays as built. Runs before the board's picking, the rig's follow
/// and the renderer read the camera in that frame.
/// </summary>
public abstract class ViewFraming : Component
{
    Vector3 basePosition;
    bool haveBase;

    /// <summary>The anchor's place as built, in its parent's space.</summary>
    protected Vector3 BasePosition => basePosition;
    int fittedWidth = -1, fittedHeight = -1;

    /// <summary>Field of view used when the scene has no main camera yet.</summary>
    protected abstract float DefaultFieldOfView { get; }

    protected override void Start() => Refit();

    protected override void Update()
    {
        if (Input.ScreenWidth != fittedWidth || Input.ScreenHeight != fittedHeight) Refit();
    }

    /// <summary>Moves the anchor to the framing for the current window size.</summary>
    public void Refit()
    {
        if (!haveBase)
        {
            basePosition = Transform.LocalPosition;
            haveBase = true;
        }
        fittedWidth = Input.ScreenWidth;
        fittedHeight = Input.ScreenHeight;
        float fov = Camera.Main?.FieldOfView ?? DefaultFieldOfView;
        var offset = FitOffset(basePosition, Transform.LocalRotation, fov, Math.Max(1, fittedWidth), Math.Max(1, fittedHeight));
        Transform.LocalPosition = basePosition + Vector3.Transform(offset, Transform.LocalRotation);
    }

    /// <summary>The offset in the view's own axes from the built place that frames a window of this size.</summary>
    protected abstract Vector3 FitOffset(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height);

    /// <summary>
    /// The band of a window of the given size left free by HUD rows of <paramref name="topReserve"/>
    /// and <paramref name="bottomReserve"/> canvas units, in normalised screen height (−1 bottom,
    /// 1 top). A window too flat for the rows gets a band 0.2 high at their middle.
    /// </summary>
    public static (float Top, float Bottom) FreeBand(int width, int height, float topReserve, float bottomReserve)
    {
        float scale = new CanvasLayout(width, height).Scale;
        float top = 1f - 2f * topReserve * scale / height;
        float bottom = -1f + 2f * bottomReserve * scale / height;
        if (top - bottom < 0.2f)
        {
            float mid = (top + bottom) * 0.5f;
            top = mid + 0.1f;
            bottom = mid - 0.1f;
        }
        return (top, bottom);
    }
}
