using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>Turns a bone about its parent's vertical axis by ±<see cref="Degrees"/>, pausing at each side and in the middle.</summary>
public sealed class HeadTurnDriver : Component
{
    public Transform? Bone;
    public float Degrees = 70f;
    public float TurnSeconds = 0.6f;
    public float PauseSeconds = 1.5f;

    private System.Numerics.Quaternion rest = System.Numerics.Quaternion.Identity;
    private float clock;

    protected override void Start()
    {
        if (Bone is not null)
        {
            rest = Bone.Rotation;
        }
    }

    protected override void Update()
    {
        if (Bone is null)
        {
            return;
        }

        clock += Time.DeltaTime;
        // Middle, right, middle, left: a turn then a pause each.
        float phase = TurnSeconds + PauseSeconds;
        float cycle = clock % (4f * phase);
        int leg = (int)(cycle / phase);
        float t = EngineMath.SmoothStep(0f, 1f, (cycle - leg * phase) / TurnSeconds);
        float from = leg switch { 0 => 0f, 1 => 1f, 2 => 0f, _ => -1f };
        float to = leg switch { 0 => 1f, 1 => 0f, 2 => -1f, _ => 0f };
        float angle = (from + (to - from) * t) * Degrees;
        Bone.Rotation = EngineMath.AngleAxis(angle, System.Numerics.Vector3.UnitY) * rest;
    }
}
