/*
 * Covers how the hair, swing and chain components get their data, from template JSON and from
 * authored collider records. The first test reads a template that mixes good and malformed values
 * and checks the resulting fields without stepping the engine. The second gives records to a
 * TestAvatar's hair and steps the harness, so that the component turns them into collider nodes on
 * the body. The harness supplies the fresh engine and the recorded log for both.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

public sealed class MotionTemplateComponentsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is reset before the
    /// components are registered.
    /// </summary>
    private readonly MotionHarness harness = new();

    public MotionTemplateComponentsTests() => MotionTemplateComponents.Register();

    public void Dispose() => harness.Dispose();

    [Fact]
    public void TemplatesCarryHairSwingAndChainWithTheirFieldsAndBadValuesFallBack()
    {
        // The malformed entries are the path strands/missing, the tension "tight", the type Cube,
        // the one-element size and the length "long".
        const string json = """
            {"name": "part_test_03", "children": [
              {"name": "strands", "components": [{"type": "Avatar2ProcHair", "fields": {
                "m_strandRoots": {"nodes": ["strands/s0", "strands/missing"]},
                "m_gravity": 3.5, "m_tension": "tight",
                "m_windParams": [{"m_heading": 20, "m_wavelength": 0.5, "m_speed": 1, "m_amplitude": 0.2}],
                "m_colDefs": [
                  {"m_name": "neck", "m_parentConstraintName": "c:neck1", "m_type": "Capsule", "m_size": [0.06, 0.05], "m_offset": [-0.05, 0, 0], "m_rotation": [0, 90, 0]},
                  {"m_name": "odd", "m_type": "Cube", "m_size": [1]}]}}],
               "children": [{"name": "s0", "children": [{"name": "s0_0"}]}]},
              {"name": "drop", "components": [{"type": "Avatar2ProcAnim", "fields": {"m_type": "Linear", "m_kFreq": 9, "m_length": "long"}}]},
              {"name": "anchor", "components": [{"type": "Avatar2ProcChain", "fields": {"m_lockLength": true,
                "m_colObjs": [{"m_name": "c:spine2", "m_type": "Capsule", "m_size": [0.1, 0.05]}]}}],
               "children": [{"name": "link"}]}]}
            """;
        SceneNode template = TemplateReader.Read(json, "part_test_03.template", _ => null, null, out string? error)!;
        // Bad field values are not read errors: the template still loads and only those fields
        // fall back.
        Assert.Null(error);

        Avatar2ProcHair hair = template.Transform.Find("strands")!.Node.GetComponent<Avatar2ProcHair>()!;
        // An unresolved path keeps its slot as null, so later roots would not shift to another
        // index.
        Assert.Equal([template.Transform.Find("strands/s0"), null], hair.m_strandRoots);
        Assert.Equal(3.5f, hair.m_gravity);
        Assert.Equal(1f, hair.m_tension);
        Assert.Equal(0.5f, Assert.Single(hair.m_windParams).m_wavelength);
        Assert.Collection(hair.m_colRecords,
            neck =>
            {
                Assert.Equal(("neck", "c:neck1", Avatar2ProcHair.ColObjDef.Type.Capsule), (neck.m_name, neck.m_parentConstraintName, neck.m_type));
                Assert.Equal((new Vector2(0.06f, 0.05f), new Vector3(-0.05f, 0f, 0f), new Vector3(0f, 90f, 0f)), (neck.m_size, neck.m_offset, neck.m_rotation));
            },
            odd => Assert.Equal((Avatar2ProcHair.ColObjDef.Type.Capsule, new Vector2(0.05f, 0.05f)), (odd.m_type, odd.m_size)));

        Avatar2ProcAnim swing = template.Transform.Find("drop")!.Node.GetComponent<Avatar2ProcAnim>()!;
        // Only the unreadable length falls back, to 0.15; the valid type and frequency beside it
        // are kept.
        Assert.Equal((Avatar2ProcAnim.EType.Linear, 9f, 0.15f), (swing.m_type, swing.m_kFreq, swing.m_length));

        Avatar2ProcChain chain = template.Transform.Find("anchor")!.Node.GetComponent<Avatar2ProcChain>()!;
        Assert.True(chain.m_lockLength);
        Avatar2ProcChain.ColObj collider = Assert.Single(chain.m_colObjs)!;
        Assert.Equal(("c:spine2", Avatar2ProcChain.ColObj.Type.Capsule, new Vector2(0.1f, 0.05f)), (collider.m_name, collider.m_type, collider.m_size));
    }

    [Fact]
    public void ACopyMakesItsOwnAuthoredCollidersAndDropsOneWhoseBoneIsMissing()
    {
        var avatar = new TestAvatar();
        var hair = avatar.AddHair(strands: 2, bonesPerStrand: 4);
        // Set before the first step, so the records are in place when the component starts up.
        hair.m_colRecords =
        [
            new Avatar2ProcHair.ColObjRecord { m_name = "neck", m_parentConstraintName = "c:neck1", m_offset = new Vector3(-0.05f, 0f, 0f) },
            new Avatar2ProcHair.ColObjRecord { m_name = "tail", m_parentConstraintName = "c:tail1" },
        ];
        harness.Steps(2);

        // Exactly one definition is expected, although AddHair also wires a neck collider
        // transform to the same bone.
        Avatar2ProcHair.ColObjDef neck = Assert.Single(hair.m_colDefs, d => d.m_name == "neck");
        Assert.Same(avatar.Neck, neck.m_transform!.Parent);
        Assert.Equal(new Vector3(-0.05f, 0f, 0f), neck.m_transform.LocalPosition);
        Assert.DoesNotContain(hair.m_colDefs, d => d.m_name == "tail");
        Assert.Contains("Cannot find parent transform for collider tail in hair hair_test_long.", harness.Messages(LogKind.Error));
        // The missing bone must leave no stray collider node in the scene, besides logging the
        // error and adding no definition.
        Assert.Null(EngineRuntime.Find("tail_colliderTEMPXform"));
    }
}
