namespace Kiln.Rendering;

/// <summary>
/// Scene-wide look of one engine: the ambient light (a sky level from above and a ground level from
/// below, which with the main light set the faces' shade ratios), the background sky gradient, fog
/// and the shadow quality setting. Game code reaches it through <see cref="RenderSettings"/>.
/// The engine's thread only.
/// </summary>
public sealed class RenderLook
{
    public RenderLook() => Reset();

    public Color AmbientSky { get; set; }
    public Color AmbientGround { get; set; }
    /// <summary>Colour at the top of the background.</summary>
    public Color SkyTop { get; set; }
    /// <summary>Colour at the bottom of the background, where the sky meets the horizon.</summary>
    public Color SkyHorizon { get; set; }
    /// <summary>
    /// Draw shadows from the main light. Off by default; the window host keeps it off on software
    /// renderers, where it would cost about two and a half times the frame.
    /// </summary>
    public bool Shadows { get; set; }
    /// <summary>World units around the camera's view that the shadow map covers.</summary>
    public float ShadowDistance { get; set; }
    public Color FogColor { get; set; }
    /// <summary>Fog thickness per unit (faint by default, so the distance melts into the horizon); 0 turns fog off.</summary>
    public float FogDensity { get; set; }

    /// <summary>Restores the defaults.</summary>
    public void Reset()
    {
        AmbientSky = new Color(0.50f, 0.56f, 0.66f);
        AmbientGround = new Color(0.44f, 0.39f, 0.34f);
        SkyTop = new Color(0.36f, 0.62f, 0.93f);
        SkyHorizon = new Color(0.99f, 0.90f, 0.78f);
        Shadows = false;
        ShadowDistance = 40f;
        FogColor = SkyHorizon;
        FogDensity = 0.01f;
    }
}
