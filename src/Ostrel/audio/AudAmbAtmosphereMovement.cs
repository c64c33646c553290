using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>Keeps one atmosphere channel at its fixed offset from the followed camera: it moves with the head, never turns with it.</summary>
public sealed class AudAmbAtmosphereMovement : Component
{
    public Transform? Parent;
    public float Radius;
    public float Elevation;
    public float Azimuth;
    public float timeCounter;
    public Vector3 offset;
    public AudAmbAtmosphere? audAmbAtmosphere;

    protected override void Start()
    {
        float angle = (90f - Azimuth) * MathF.PI / 180f;
        offset = new Vector3(MathF.Cos(timeCounter + angle) * Radius, Elevation, MathF.Sin(angle + timeCounter) * Radius);
        if (Parent is not null && !Parent.Node.IsDestroyed) Transform.Position = Parent.Position + offset;
        audAmbAtmosphere = GetComponentInParent<AudAmbAtmosphere>();
    }

    protected override void LateUpdate()
    {
        if (audAmbAtmosphere is not null && !audAmbAtmosphere.IsDestroyed) audAmbAtmosphere.UpdateCamera();
        if (Parent is not null && !Parent.Node.IsDestroyed) Transform.Position = Parent.Position + offset;
    }
}
