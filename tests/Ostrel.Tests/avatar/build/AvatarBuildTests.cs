/*
 * Builds whole avatars from the generated bundle and checks how the parts are wired, swapped, left
 * out and switched. Each test gets its own log and builder from the constructor and calls
 * BuildAvatarAsync, whose callback hands over the root controller. Later changes go through that
 * root: an ID is set and UpdateNow or ApplyPartSwap brings the parts in line with it. Problems are
 * read from the log's error lines, because a bad part is logged and does not throw.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarBuildTests : IDisposable
{
    private readonly AvatarLog log = new();
    private readonly AvatarBuilder builder;

    public AvatarBuildTests()
    {
        builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        // RandomSource is static, so it is seeded anew for each test to keep the random
        // descriptions the same from run to run.
        AvatarBuilder.RandomSource = new Random(11);
        builder.addLipSync = false;
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void ARandomBuildCallsBackBeforeReturningAndLogsItsTimesAndMemory()
    {
        int calls = 0;
        AvatarRootController? built = null;
        builder.BuildAvatarAsync(null, new Vector3(0f, 0f, 1f), (_, root) => (calls, built) = (calls + 1, root));
        // No engine step lies between the call and this check, so the callback must have run
        // inside BuildAvatarAsync despite the method's name. The tests below rely on it when they
        // use root straight away.
        Assert.Equal(1, calls);
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("CreateAvatarAsync: ")));
        AssertNoBuildErrors();

        AvatarRootController root = built!;
        Assert.NotNull(root.leftEyeController);
        // The left eye follows the right one, so syncWithEye must hold the right eye's node.
        Assert.Same(root.rightEyeController!.Node, root.leftEyeController!.syncWithEye);
        Assert.NotNull(root.leftEyebrowController);
        Assert.True(root.leftEyeController.Transform.IsChildOf(root.headBone!));
        Assert.Equal(builder.Transform, root.Transform.Parent);
        // The head passes its blending on to the parts in this list; an eye or brow missing from
        // it would not move with the face.
        Assert.Contains(root.leftEyeController, root.headController!.partsToBlendSync);
        Assert.Contains(root.rightEyebrowController!, root.headController.partsToBlendSync);
    }

    [Fact]
    public void PartsWithoutTemplatesLeaveNoNodeAndSwapsReplaceTheOldPart()
    {
        // The first hair and glasses entries carry no template, so no controller may appear for
        // them. The hair entry still supplies a stubble texture, which must reach the head.
        AvatarDescription desc = builder.GetRandomAvatarDesc();
        (desc.hairID, desc.glassesID, desc.beardID) = (builder.GetHairAt(0), builder.GetGlassesAt(0), builder.GetBeardAt(0));
        AvatarRootController root = null!;
        builder.BuildAvatarAsync(desc, Vector3.Zero, (_, r) => root = r);
        Assert.Null(root.hairController);
        Assert.Null(root.glassesController);
        Assert.NotNull(root.headController!.hairStubbleTexture);
        AssertNoBuildErrors();

        root.hairID = builder.GetHairAt(2);
        root.UpdateNow();
        AvatarHairController first = root.hairController!;
        root.hairID = builder.GetHairAt(3);
        root.UpdateNow();
        // The old hair need only be gone after a further step, while the new one must already be
        // in place after UpdateNow.
        EngineRuntime.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, root.hairController);
        Assert.True(root.hairController!.Transform.IsChildOf(root.headBone!));
    }

    [Fact]
    public void APartTemplateLackingItsControllerIsLoggedAndLeftOut()
    {
        AvatarRootController root = null!;
        builder.BuildAvatarAsync(null, Vector3.Zero, (_, r) => root = r);
        AvatarBuilderAsset hair = builder.GetHair(builder.GetHairAt(1))!;
        SceneNode authored = hair.template!;
        // The bare template is set on the catalogue entry itself, so the finally block puts the
        // authored one back even when the swap throws.
        hair.template = EngineRuntime.CreateTemplate("bare_hair");
        try
        {
            root.hairID = builder.GetHairAt(1);
            // The random build may already have picked this hair. A previous ID of -1 makes the
            // swap see a change in either case.
            root.prevHairID = -1;
            root.ApplyPartSwap();
        }
        finally
        {
            hair.template = authored;
        }

        Assert.Null(root.hairController);
        Assert.Contains(log.Errors, e => e.Contains("bare_hair has no AvatarHairController; the part is left out"));
    }

    // A random description leaves the hair tip colour at 0, which validation repairs with a catalogue error line;
    // the generated skeleton's arms are modelled straight, which the arm IK reports once per arm.
    [Fact]
    public void TheHairPhysicsSwitchStopsAndRestartsTheHairAndBeardSimulations()
    {
        // The hair is chosen by HairStrandContent.HairIndex so that the build has a strand
        // simulation to switch; a random look might have none.
        var look = new AvatarDescription { hairID = AvatarCatalogueIds.Hairs[HairStrandContent.HairIndex], beardID = builder.GetBeardAt(1) };
        AvatarRootController root = null!;
        builder.BuildAvatarAsync(look, Vector3.Zero, (_, built) => root = built);
        Component[] simulated =
        [
            .. root.hairController!.Node.GetComponentsInChildren<Ostrel.Avatar.Motion.Avatar2ProcHair>(includeInactive: true),
            .. root.beardController!.Node.GetComponentsInChildren<Ostrel.Avatar.Motion.Avatar2ProcAnim>(includeInactive: true),
        ];
        // Assert.All passes on an empty array, so this makes sure that there is at least one hair
        // simulation to check.
        Assert.Contains(simulated, c => c is Ostrel.Avatar.Motion.Avatar2ProcHair);

        root.EnableHairPhysics(false);
        Assert.All(simulated, c => Assert.False(c.Enabled));
        root.EnableHairPhysics(true);
        Assert.All(simulated, c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// Joins the error lines into the failure message, so a failing build shows what was logged and
    /// not just a count.
    /// </summary>
    private void AssertNoBuildErrors()
    {
        string[] errors = log.Errors.ToArray();
        Assert.True(errors.Length == 0, string.Join(" | ", errors));
    }
}
