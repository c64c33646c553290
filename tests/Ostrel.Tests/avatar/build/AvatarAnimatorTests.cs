/*
 * Plays emotions on a complete avatar and reads the outcome from the animator state and the head's
 * blend shape weights. The constructor instantiates the body and head templates of the generated
 * bundle and links them by hand through headController. Tests then set currentAnimation on the
 * root and call Run, which moves the log's clock and steps the engine in turn, so the seconds are
 * simulated and not waited for.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarAnimatorTests : IDisposable
{
    private readonly AvatarLog log = new();
    private readonly AvatarRootController root;
    private readonly AvatarHeadController head;

    public AvatarAnimatorTests()
    {
        AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        SceneNode avatar = EngineRuntime.Instantiate(builder.rootTemplate!, null);
        avatar.SetActive(true);
        root = avatar.GetComponent<AvatarRootController>()!;
        SceneNode headNode = EngineRuntime.Instantiate(builder.headTemplate!, avatar.Transform);
        head = headNode.GetComponent<AvatarHeadController>()!;
        root.headController = head;
    }

    public void Dispose() => log.Dispose();

    private float Weight(AvatarBlendGroupType group) =>
        head.headRenderer!.GetBlendShapeWeight(head.blendGroupsMap![group].startIndex);

    /// <summary>
    /// The clock has to move before the step, or the frame would see no time pass. Run(0.8) makes
    /// about 48 frames, and eachFrame sees the state each of them leaves behind.
    /// </summary>
    private void Run(double seconds, Action? eachFrame = null)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60.0)
        {
            log.Clock.Advance(1.0 / 60.0);
            EngineRuntime.Step();
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void HappyDrivesItsEmotionShapeThroughTheAnimatorAndTheExitEndsAtZeroBeforeTheIndexDrops()
    {
        Assert.Equal(AvatarAnimatorContent.ControllerName, root.animator?.runtimeAnimatorController?.Name);
        root.currentAnimation = AvatarAnimationName.Happy;
        Run(0.8);
        Assert.Equal(100f, Weight(AvatarBlendGroupType.HeadAnim_Happy), 1);
        Assert.Equal(3f, root.animHead.headAnimBlendIndex);
        Assert.Equal(1f, root.anim.animationInLoop);

        // Held: the loop keeps the full weight.
        Run(2.0);
        Assert.Equal(100f, Weight(AvatarBlendGroupType.HeadAnim_Happy), 1);

        root.currentAnimation = AvatarAnimationName.None;
        // Or-ing over the frames keeps a single bad one. Index 0 with weight left would be a frame
        // in which the fade-out has lost its emotion, and the end state alone would not show it.
        bool indexDroppedWithWeight = false;
        Run(1.0, () => indexDroppedWithWeight |= root.animHead.headAnimBlendIndex == 0f && root.animHead.headAnimBlendWeight > 0f);
        Assert.False(indexDroppedWithWeight);
        Assert.Equal(0f, Weight(AvatarBlendGroupType.HeadAnim_Happy));
        Assert.Equal((0f, 0f), (root.animHead.headAnimBlendIndex, root.anim.animationName));
        Assert.Null(root.animator!.CurrentStateName);
    }

    [Fact]
    public void SwitchingEmotionsPlaysTheOldExitThenTheNewOne()
    {
        root.currentAnimation = AvatarAnimationName.Grin;
        Run(0.8);
        // Shocked is asked for while Grin is fully held, so the 1.5 seconds must cover both Grin's
        // exit and Shocked's entry.
        root.currentAnimation = AvatarAnimationName.Shocked;
        Run(1.5);
        Assert.Equal("Shocked", root.animator!.CurrentStateName);
        Assert.Equal(0f, Weight(AvatarBlendGroupType.HeadAnim_Grin));
        Assert.Equal(100f, Weight(AvatarBlendGroupType.HeadAnim_Shocked), 1);
    }
}
