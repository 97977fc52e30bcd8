namespace Kiln.Rendering;

/// <summary>
/// Scene-wide look of the running engine (a view of <see cref="Engine.Look"/>, see <see cref="RenderLook"/>).
/// Scenes set these when they are built; <see cref="Reset"/> restores the defaults. The engine's thread only.
/// </summary>
public static class RenderSettings
{
    static RenderLook L => Engine.Current.Look;

    public static Color AmbientSky { get => L.AmbientSky; set => L.AmbientSky = value; }
    public static Color AmbientGround { get => L.AmbientGround; set => L.AmbientGround = value; }
    /// <summary>Colour at the top of the background.</summary>
    public static Color SkyTop { get => L.SkyTop; set => L.SkyTop = value; }
    /// <summary>Colour at the bottom of the background, where the sky meets the horizon.</summary>
    public static Color SkyHorizon { get => L.SkyHorizon; set => L.SkyHorizon = value; }
    /// <summary>Draw shadows from the main light (see <see cref="RenderLook.Shadows"/>).</summary>
    public static bool Shadows { get => L.Shadows; set => L.Shadows = value; }
    /// <summary>World units around the camera's view that the shadow map covers.</summary>
    public static float ShadowDistance { get => L.ShadowDistance; set => L.ShadowDistance = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    /// <summary>Fog thickness per unit (faint by default, so the distance melts into the horizon); 0 turns fog off.</summary>
    public static float FogDensity { get => L.FogDensity; set => L.FogDensity = value; }

    public static void Reset() => L.Reset();
}
