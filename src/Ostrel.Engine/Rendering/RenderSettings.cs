namespace Ostrel.Engine;

/// <summary>Scene-wide rendering values: the skybox and the ambient light. Main thread only.</summary>
public static class RenderSettings
{
    /// <summary>Drawn behind everything by cameras that clear to the skybox; none means the camera's background colour.</summary>
    public static Material? Skybox { get; set; }

    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public static void ResetToDefaults()
    {
        Skybox = null;
        AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
    }
}
