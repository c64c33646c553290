namespace Ostrel.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the render settings' skybox, or to the background colour when there is none.</summary>
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}
