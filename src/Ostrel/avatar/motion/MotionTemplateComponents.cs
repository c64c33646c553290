/*
 * Connects template data to the motion components: Register files one reader per component type
 * under its class name, and the registry hands that reader a component and its fields. Scalar
 * reads pass the component's present value as the fallback, so the defaults live in the component
 * classes and not here. Colliders arrive as loosely typed ColliderFields, which the hair and chain
 * readers convert into their own types through the shared parsing helpers.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Lets bundle templates carry the motion components: simulated hair, swings and chains, with their authored fields.
/// Registered once at start, before the avatar bundle's templates are read.
/// </summary>
public static class MotionTemplateComponents
{
    public static void Register()
    {
        // The key is the class name itself, so renaming the class also changes the name templates
        // must use.
        TemplateComponentRegistry.Register<Avatar2ProcHair>(nameof(Avatar2ProcHair), ReadHair);
        TemplateComponentRegistry.Register<Avatar2ProcAnim>(nameof(Avatar2ProcAnim), ReadSwing);
        TemplateComponentRegistry.Register<Avatar2ProcChain>(nameof(Avatar2ProcChain), ReadChain);
    }

    private static void ReadHair(Avatar2ProcHair hair, TemplateFields fields)
    {
        hair.m_strandRoots = fields.Nodes("m_strandRoots");
        hair.m_angSpring = fields.Float("m_angSpring", hair.m_angSpring);
        hair.m_linSpring = fields.Float("m_linSpring", hair.m_linSpring);
        hair.m_linDamp = fields.Float("m_linDamp", hair.m_linDamp);
        hair.m_tension = fields.Float("m_tension", hair.m_tension);
        hair.m_worldDamp = fields.Float("m_worldDamp", hair.m_worldDamp);
        hair.m_gravity = fields.Float("m_gravity", hair.m_gravity);
        hair.m_solverIters = fields.Int("m_solverIters", hair.m_solverIters);
        hair.m_fixedLen = fields.Bool("m_fixedLen", hair.m_fixedLen);
        hair.m_colForce = fields.Float("m_colForce", hair.m_colForce);
        hair.m_use_colliders = fields.Bool("m_use_colliders", hair.m_use_colliders);
        hair.m_windScalar = fields.Float("m_windScalar", hair.m_windScalar);
        hair.m_windParams = fields.List<Avatar2ProcHair.WindParams>("m_windParams");
        // Null names become empty strings, an unusable type becomes Capsule and an unusable size
        // becomes 0.05 by 0.05; offset and rotation become zero.
        hair.m_colRecords = fields.List<ColliderFields>("m_colDefs").Select(c => new Avatar2ProcHair.ColObjRecord
        {
            m_name = c.m_name ?? string.Empty,
            m_parentConstraintName = c.m_parentConstraintName ?? string.Empty,
            m_type = Parse(c.m_type, Avatar2ProcHair.ColObjDef.Type.Capsule),
            m_size = Vector2Of(c.m_size, new Vector2(0.05f, 0.05f)),
            m_offset = Vector3Of(c.m_offset),
            m_rotation = Vector3Of(c.m_rotation),
        }).ToArray();
    }

    /// <summary>
    /// The swing's angle limits are not read here, so m_limitY and m_limitZ keep the values the
    /// component already has.
    /// </summary>
    private static void ReadSwing(Avatar2ProcAnim swing, TemplateFields fields)
    {
        swing.m_type = Parse(fields.String("m_type"), swing.m_type);
        swing.m_kFreq = fields.Float("m_kFreq", swing.m_kFreq);
        swing.m_kDamp = fields.Float("m_kDamp", swing.m_kDamp);
        swing.m_length = fields.Float("m_length", swing.m_length);
        swing.m_gravity = fields.Float("m_gravity", swing.m_gravity);
        swing.m_rotParent = fields.Vector3("m_rotParent", swing.m_rotParent);
        swing.m_rotChild = fields.Vector3("m_rotChild", swing.m_rotChild);
    }

    private static void ReadChain(Avatar2ProcChain chain, TemplateFields fields)
    {
        chain.m_angSpring = fields.Float("m_angSpring", chain.m_angSpring);
        chain.m_linSpring = fields.Float("m_linSpring", chain.m_linSpring);
        chain.m_linDamp = fields.Float("m_linDamp", chain.m_linDamp);
        chain.m_tension = fields.Float("m_tension", chain.m_tension);
        chain.m_worldDamp = fields.Float("m_worldDamp", chain.m_worldDamp);
        chain.m_gravity = fields.Float("m_gravity", chain.m_gravity);
        chain.m_solverIters = fields.Int("m_solverIters", chain.m_solverIters);
        chain.m_lockLength = fields.Bool("m_lockLength", chain.m_lockLength);
        chain.m_colForce = fields.Float("m_colForce", chain.m_colForce);
        // Chains use only the name, type and size of a collider; its parent constraint, offset and
        // rotation are ignored. The fallbacks differ from hair: Sphere, and a zero size.
        chain.m_colObjs = fields.List<ColliderFields>("m_colObjs").Select(c => (Avatar2ProcChain.ColObj?)new Avatar2ProcChain.ColObj
        {
            m_name = c.m_name ?? string.Empty,
            m_type = Parse(c.m_type, Avatar2ProcChain.ColObj.Type.Sphere),
            m_size = Vector2Of(c.m_size, Vector2.Zero),
        }).ToArray();
    }

    /// <summary>
    /// Matching is case-sensitive: for a swing, "Linear" gives Linear while "linear" gives the
    /// fallback. TryParse also accepts numbers, so IsDefined is needed to turn away one such as "7"
    /// that names no member.
    /// </summary>
    private static TEnum Parse<TEnum>(string? text, TEnum fallback) where TEnum : struct, Enum =>
        text is not null && Enum.TryParse(text, ignoreCase: false, out TEnum value) && Enum.IsDefined(value) ? value : fallback;

    /// <summary>
    /// An array of any other length is rejected whole: three values give the fallback, not the
    /// first two.
    /// </summary>
    private static Vector2 Vector2Of(float[]? values, Vector2 fallback) => values is { Length: 2 } ? new Vector2(values[0], values[1]) : fallback;

    private static Vector3 Vector3Of(float[]? values) => values is { Length: 3 } ? new Vector3(values[0], values[1], values[2]) : Vector3.Zero;

    /// <summary>A collider as templates write it, for hair and chains alike.</summary>
    internal sealed class ColliderFields
    {
        /// <summary>
        /// These fields are nullable so that a value missing from a template can be told apart from
        /// a written one; the readers replace each null before it reaches a component.
        /// </summary>
        public string? m_name;
        public string? m_parentConstraintName;
        public string? m_type;
        public float[]? m_size;
        public float[]? m_offset;
        public float[]? m_rotation;
    }
}
