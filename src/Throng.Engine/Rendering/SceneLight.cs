namespace Throng.Engine.Rendering;

/// <summary>
/// The names under which the sky's material carries the light of the scene it hangs over, so that
/// a theme's look travels with its sky: the sun, the ambient, the fog towards the horizon, how
/// objects darken at their base, the colour of the shadows and the obstacles' material (a tint,
/// darker edges, horizontal bands). A name left out keeps the
/// renderer's own value.
/// </summary>
public static class SceneLight
{
    /// <summary>Vector: the direction towards the light (x, y, z), y above 0.</summary>
    public const string Direction = "_LightDirection";

    /// <summary>Colour of the light.</summary>
    public const string Color = "_LightColor";

    /// <summary>Colour of the ambient on surfaces facing up.</summary>
    public const string SkyAmbient = "_SkyAmbient";

    /// <summary>Colour of the ambient on surfaces facing down.</summary>
    public const string GroundAmbient = "_GroundAmbient";

    /// <summary>Colour things fade into towards the horizon.</summary>
    public const string FogColor = "_FogColor";

    /// <summary>Vector: the ground distance from the eye where the fog starts (x) and where it is whole (y).</summary>
    public const string Fog = "_Fog";

    /// <summary>Vector: how much darker an object is at its base (x, 0 to 1) and the height where that ends (y).</summary>
    public const string BaseDarkening = "_BaseDarkening";

    /// <summary>Colour of the shadows on the ground; its alpha is how dark they are.</summary>
    public const string ShadowColor = "_ShadowColor";

    /// <summary>Colour the obstacles' own colours are drawn towards; its alpha is how far (0 to 1).</summary>
    public const string ObstacleTint = "_ObstacleTint";

    /// <summary>Vector: how much darker obstacles are along their edges (x, 0 to 1) and how wide that band is (y, units).</summary>
    public const string ObstacleEdges = "_ObstacleEdges";

    /// <summary>Vector: how strong the obstacles' horizontal bands are (x, 0 to 1) and their spacing (y, units).</summary>
    public const string ObstacleBands = "_ObstacleBands";

    /// <summary>The values a theme that names no fog, base darkening, edges or bands gets, shared by the content reader and the renderer.</summary>
    public static class Defaults
    {
        public const float FogStart = 60f, FogEnd = 140f;
        public const float BaseDarkening = 0.3f, BaseHeight = 1.2f;
        public const float EdgeDarkening = 0.3f, EdgeWidth = 0.35f;
        public const float Bands = 0f, BandSpacing = 0.5f;
    }
}
