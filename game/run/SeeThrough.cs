using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// Lets the camera see the character through a big piece of the track (the main gate's castle):
/// while the piece stands between the camera and the character its renderers fade to
/// <see cref="seenThroughAlpha"/>, and they come back once it is out of the way. A renderer gets
/// its own material once it first fades, so other pieces that share the art stay as they are.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>The renderers that fade; the box around them is what must not stand in the way.</summary>
    public List<MeshRenderer> renderers = new();
    /// <summary>How opaque the piece is while the camera looks through it.</summary>
    public float seenThroughAlpha = 0.28f;
    /// <summary>Opacity change per second, both ways.</summary>
    public float fadeRate = 6f;
    /// <summary>
    /// More renderers that stand on the piece for a while (the swords shown on the castle): they
    /// fade with it, but do not count as being in the way. Asked every frame.
    /// </summary>
    public Func<IEnumerable<MeshRenderer>>? alsoFade;
    /// <summary>Points on the character, from its feet, that must be seen.</summary>
    public static readonly Vector3[] CharacterPoints = [new(0f, 0.4f, 0f), new(0f, 1.4f, 0f), new(0f, 2.5f, 0f)];

    float alpha = 1f;

    /// <summary>The piece stands between the camera and the character this frame.</summary>
    public bool IsInTheWay { get; private set; }

    /// <summary>The character has run into the piece and the camera is not yet past it, this frame.</summary>
    public bool IsUnderCamera { get; private set; }

    /// <summary>How opaque the piece is now.</summary>
    public float Alpha => alpha;

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var player = PlayerController.I;
        IsInTheWay = camera != null && player != null && !player.IsDestroyed && Blocks(camera.Transform.Position, player.Transform.Position);
        // Once the character has run in, the camera following it still has the piece under it:
        // it stays see-through until the camera is past it, rather than filling the view's bottom.
        IsUnderCamera = camera != null && player != null && !player.IsDestroyed && Overhead(camera.Transform.Position, player.Transform.Position);
        float target = IsInTheWay || IsUnderCamera ? seenThroughAlpha : 1f;
        float step = fadeRate * Time.DeltaTime;
        alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        foreach (var r in renderers) Fade(r, alpha);
        if (alsoFade == null) return;
        shownNow.Clear();
        foreach (var r in alsoFade())
        {
            Fade(r, alpha);
            shownNow.Add(r);
        }
        // One that has left the piece (a sword taken in hand) goes back to full opacity.
        foreach (var r in fadedExtras)
            if (!shownNow.Contains(r)) Fade(r, 1f);
        (fadedExtras, shownNow) = (shownNow, fadedExtras);
    }

    HashSet<MeshRenderer> fadedExtras = new(), shownNow = new();

    static void Fade(MeshRenderer r, float alpha)
    {
        if (r.IsDestroyed) return;
        // Only a renderer being faded gets its own material; one at full opacity keeps the shared art.
        if (alpha >= 1f && (r.SharedMaterial == null || r.SharedMaterial.Alpha >= 1f)) return;
        var m = r.Material;
        if (m != null && MathF.Abs(m.Alpha - alpha) > 1e-4f) m.Alpha = alpha;
    }

    /// <summary>Whether a line from <paramref name="eye"/> to any of the character's points at <paramref name="feet"/> crosses the piece's box.</summary>
    public bool Blocks(Vector3 eye, Vector3 feet)
    {
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var box = r.WorldBounds;
            foreach (var p in CharacterPoints)
                if (SegmentHitsBox(eye, feet + p, box)) return true;
        }
        return false;
    }

    /// <summary>Whether the character at <paramref name="feet"/> is past the piece's near side (along the track, +z) while the camera at <paramref name="eye"/> is not yet past its far side.</summary>
    public bool Overhead(Vector3 eye, Vector3 feet)
    {
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var box = r.WorldBounds;
            if (feet.Z > box.Min.Z && eye.Z < box.Max.Z) return true;
        }
        return false;
    }

    /// <summary>Whether the piece's box stands on the line from <paramref name="eye"/> to <paramref name="point"/>.</summary>
    public bool Hides(Vector3 eye, Vector3 point)
    {
        foreach (var r in renderers)
            if (!r.IsDestroyed && r.IsActiveAndEnabled && SegmentHitsBox(eye, point, r.WorldBounds)) return true;
        return false;
    }

    /// <summary>Slab test: whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = box.Min[axis], hi = box.Max[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
