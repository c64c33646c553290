/*
 * A debugging view that redraws a skeleton and its hair colliders from scratch in each late
 * update. One recursive walk starts at this component's node and draws a line from each node to
 * its children, passing the colour down as it goes. A second pass, which m_drawColliders can turn
 * off, outlines the capsules held by the hair simulations found below the same node.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Draws an avatar's bones as lines every frame, after the motion components: the body in grey, hair strands in
/// orange, chains in yellow, swinging attachments in cyan, and the hair's body capsules in red.
/// </summary>
public sealed class MotionDebugLines : Component
{
    private static readonly Color Body = new(0.75f, 0.75f, 0.78f, 1f);
    private static readonly Color Hair = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Color Chain = new(1f, 0.9f, 0.25f, 1f);
    private static readonly Color Swing = new(0.3f, 0.9f, 1f, 1f);
    private static readonly Color Collider = new(0.9f, 0.25f, 0.25f, 1f);

    public bool m_drawColliders = true;

    /// <summary>
    /// One above the order the swings run at, so the lines show poses already stepped this frame.
    /// </summary>
    public override int ExecutionOrder => MotionOrder.AfterRig + 1;

    protected override void LateUpdate()
    {
        DrawBones(Transform, Body);
        if (!m_drawColliders)
        {
            return;
        }

        foreach (var hair in Node.GetComponentsInChildren<Avatar2ProcHair>())
        {
            // The colliders are taken from strand 0 alone, so a hair with no strands has none to
            // draw.
            if (hair.m_strands.Length > 0)
            {
                foreach (var collider in hair.m_strands[0].m_colObj)
                {
                    DrawCollider(collider);
                }
            }
        }
    }

    /// <summary>
    /// The colour is inherited: a hair or chain component on a node replaces it for the lines
    /// leaving that node and for the subtree below, until another component changes it.
    /// </summary>
    private static void DrawBones(Transform node, Color color)
    {
        bool hairPart = node.GetComponent<Avatar2ProcHair>() is not null;
        if (hairPart)
        {
            color = Hair;
        }
        else if (node.GetComponent<Avatar2ProcChain>() is not null)
        {
            color = Chain;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // Skipping a child drops its whole subtree, not just the line to it.
            if (!child.Node.ActiveInHierarchy || child.Name.EndsWith("_colliderTEMPXform", StringComparison.Ordinal))
            {
                continue;
            }

            var childColor = child.GetComponent<Avatar2ProcAnim>() is not null ? Swing : color;
            // A hair part's own node is no bone: its strands start at their roots.
            if (!hairPart)
            {
                DebugLines.DrawLine(node.Position, child.Position, childColor);
            }

            DrawBones(child, childColor);
        }
    }

    private static void DrawCollider(in Avatar2ProcHair.ColObjInst collider)
    {
        if (collider.m_radius <= 0f)
        {
            return;
        }

        Matrix4x4 frame = collider.m_l2w;
        // m_length reaches from the centre to each end, so the axis line is twice as long; a shape
        // that is not a capsule gets 0 and its axis shrinks to a point.
        float length = collider.m_isCapsule == 1 ? collider.m_length : 0f;
        Vector3 a = Vector3.Transform(new Vector3(0f, 0f, -length), frame);
        Vector3 b = Vector3.Transform(new Vector3(0f, 0f, length), frame);
        DebugLines.DrawLine(a, b, Collider);
        const int segments = 12;
        // Rings lie at -length, 0 and +length along local Z; at length 0 all three coincide.
        for (var ring = 0; ring < 3; ring++)
        {
            float z = length * (ring - 1);
            for (var i = 0; i < segments; i++)
            {
                float t0 = i * MathF.Tau / segments;
                float t1 = (i + 1) * MathF.Tau / segments;
                var p0 = Vector3.Transform(new Vector3(MathF.Cos(t0) * collider.m_radius, MathF.Sin(t0) * collider.m_radius, z), frame);
                var p1 = Vector3.Transform(new Vector3(MathF.Cos(t1) * collider.m_radius, MathF.Sin(t1) * collider.m_radius, z), frame);
                DebugLines.DrawLine(p0, p1, Collider);
            }
        }
    }
}
