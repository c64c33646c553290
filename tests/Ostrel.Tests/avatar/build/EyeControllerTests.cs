/*
 * Drives an eye component frame by frame and checks which flipbook texture it shows, how it
 * blinks, and what it writes to its material. Eye builds a node with a renderer and small named
 * textures, Frame moves the manual clock and steps the engine, and the tests then read the
 * material or the component's state. Tests of pure shader values skip the frames and call
 * UpdateShaderProperties directly. The constructor resets the engine and seeds the random source,
 * so blink timings repeat from run to run.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class EyeControllerTests
{
    private readonly ManualClock clock = new();

    public EyeControllerTests()
    {
        EngineRuntime.Reset(clock);
        LW.Instance.Mode = LW.LogMode.Immediate;
        AvatarBuilder.RandomSource = new Random(7);
    }

    /// <summary>
    /// The frame number goes into the texture's name, so a test can tell from the name alone which
    /// flipbook and which frame is shown.
    /// </summary>
    private static Texture[] Book(string name, int frames) =>
        Enumerable.Range(0, frames).Select(i => (Texture)new Texture2D(1, 1) { Name = $"{name}{i}" }).ToArray();

    /// <summary>
    /// The renderer goes on the node before the controller. The expected sequences in the tests
    /// depend on the book sizes here, such as three grin and two grinLoop frames; a field that
    /// isn't listed gets an empty book.
    /// </summary>
    private static EyeController Eye(string name = "eye", EyeController.UsageMode mode = EyeController.UsageMode.AnimatorDriven)
    {
        var node = new SceneNode(name);
        FaceRig.Renderer(node, 0);
        EyeController eye = node.AddComponent<EyeController>();
        eye.usageMode = mode;
        eye.ReadFlipbooks(field => field switch
        {
            "noneTextures" => Book("none", 1),
            "grinTextures" => Book("grin", 3),
            "grinLoopTextures" => Book("grinLoop", 2),
            "grumpyTextures" => Book("grumpy", 2),
            "happyTextures" => Book("happy", 2),
            _ => [],
        });
        return eye;
    }

    private void Frame(double seconds = 1.0 / 30.0)
    {
        clock.Advance(seconds);
        EngineRuntime.Step();
    }

    private static string? Mask(EyeController eye) => eye.eyeIrisMaterial!.GetTexture("_MaskTex")?.Name;

    /// <summary>
    /// With the loop, the sequence is three enter frames, two loop frames and the enter frames
    /// backwards, so grin2 shows on both sides of the loop. Without it, grin2 is the turning point
    /// and shows once.
    /// </summary>
    [Theory]
    [InlineData(EyeController.UsageMode.EmotionEnterLoopExitAnimation, "grin0 grin1 grin2 grinLoop0 grinLoop1 grin2 grin1 grin0 grin0")]
    [InlineData(EyeController.UsageMode.EmotionEnterExitAnimation, "grin0 grin1 grin2 grin1 grin0 grin0 grin0 grin1")]
    public void FlipbooksPlayEnterLoopAndExitAtThirtyFramesPerSecond(EyeController.UsageMode mode, string expected)
    {
        EyeController eye = Eye(mode: mode);
        eye.emotion = AvatarAnimationName.Grin;
        // Starts one frame early, so the first step of 1/30 s brings the time to about 0.001 s and
        // shows frame 0. The extra millisecond keeps later steps off the exact frame borders,
        // where float rounding could pick the neighbour.
        eye.animTimeSec = -1f / 30f + 0.001f;
        var shown = new List<string?>();
        foreach (string _ in expected.Split(' '))
        {
            Frame();
            shown.Add(eye.currentAnimTextures[eye.animIndex].Name);
        }

        Assert.Equal(expected, string.Join(' ', shown));
    }

    /// <summary>
    /// Cycles 0 and 1 both give grin0 because the sequence begins and ends on it; the middle of the
    /// cycle falls in the loop part.
    /// </summary>
    [Theory]
    [InlineData(0f, "grin0")]
    [InlineData(1f, "grin0")]
    [InlineData(0.5f, "grinLoop0")]
    public void AManualCyclePicksItsStep(float cycle, string expected)
    {
        EyeController eye = Eye(mode: EyeController.UsageMode.EmotionManual);
        eye.emotion = AvatarAnimationName.Grin;
        eye.animationCycle = cycle;
        Frame();
        Assert.Equal(expected, Mask(eye));
    }

    /// <summary>
    /// The in-loop value selects between the enter book and the loop book, and the frame value is
    /// the index into it: Grin with 1 and 1 gives grinLoop1. The animator supplies these as floats,
    /// even the animation's name.
    /// </summary>
    [Theory]
    [InlineData(AvatarAnimationName.Grin, 0f, 2f, "grin2")]
    [InlineData(AvatarAnimationName.Grin, 1f, 1f, "grinLoop1")]
    [InlineData(AvatarAnimationName.Grumpy, 0f, 1f, "grumpy1")]
    [InlineData(AvatarAnimationName.Happy, 0f, 0f, "happy0")]
    public void TheAnimatorChoosesFlipbookAndFrame(AvatarAnimationName name, float inLoop, float frame, string expected)
    {
        EyeController eye = Eye();
        eye.animRoot = new AvatarAnimationBlob { animationName = (float)name, animationInLoop = inLoop };
        eye.anim.animationFrameIndex = frame;
        Frame();
        Assert.Equal(expected, Mask(eye));
    }

    [Fact]
    public void ABlinkRisesAndFallsOverATenthOfASecondAtSixtyFramesPerSecond()
    {
        EyeController eye = Eye();
        var blinks = new List<float>();
        // Five seconds are enough to pass the first wait and see a whole blink.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            Frame(1.0 / 60.0);
            blinks.Add(eye.eyeIrisMaterial!.GetFloat("_Blink"));
        }

        // The frame that lands exactly on the blink's end writes nothing and holds the last value.
        float[] rounded = blinks.SkipWhile(b => b == 0f).Select(b => MathF.Round(b, 2)).ToArray();
        // Repeated values are collapsed to leave the steps of one blink. A tenth of a second is
        // six frames at 60 per second: three up in thirds to 1, then three down to 0.
        float[] changes = rounded.Where((b, i) => i == 0 || b != rounded[i - 1]).Take(6).ToArray();
        Assert.Equal([0.33f, 0.67f, 1f, 0.67f, 0.33f, 0f], changes);
    }

    [Fact]
    public void BurstsHaveOneOrTwoBlinksAboutFourToFiveAndStartThreeToFourAndAHalfSecondsApart()
    {
        EyeController eye = Eye();
        int bursts = 0, singles = 0;
        double lastEnd = 0, now = 0;
        var gaps = new List<double>();
        EyeController.BlinkState previous = eye.blinkState;
        int blinksInBurst = 0;
        while (bursts < 300)
        {
            Frame(0.02);
            now += 0.02;
            EyeController.BlinkState state = eye.blinkState;
            // A burst is entered from Wait, while a second blink inside it must not pass through
            // Wait, or the count would restart and a double would be taken for a single.
            if (previous == EyeController.BlinkState.Wait && state == EyeController.BlinkState.BlinkBegin)
            {
                gaps.Add(now - lastEnd);
                blinksInBurst = 0;
            }

            // Counts a blink on the frame after BlinkEnd was seen, so that state has to last
            // exactly one frame for the count to be right.
            if (previous == EyeController.BlinkState.BlinkEnd)
            {
                blinksInBurst++;
                if (state == EyeController.BlinkState.RandomizeNextCycle)
                {
                    bursts++;
                    singles += blinksInBurst == 1 ? 1 : 0;
                    Assert.InRange(blinksInBurst, 1, 2);
                    lastEnd = now;
                }
            }

            previous = state;
        }

        // Four ninths is about 0.444, so between 0.364 and 0.524 of the 300 bursts may be single.
        // The fixed seed keeps this statistical check repeatable.
        Assert.InRange(singles / 300.0, 4.0 / 9 - 0.08, 4.0 / 9 + 0.08);
        // The first gap is skipped because it runs from time zero and not from the end of a burst.
        // The extra 0.1 s allows for states being sampled once per 0.02 s frame.
        Assert.All(gaps.Skip(1), gap => Assert.InRange(gap, 3.0, 4.5 + 0.1));
    }

    [Fact]
    public void TheFollowingEyeStartsEachBurstWithItsPartnerAndBlinksAsOften()
    {
        EyeController right = Eye("right");
        EyeController left = Eye("left");
        left.syncWithEye = right.Node;
        // 1500 frames are 30 s, long enough for several bursts, so the eyes would have time to
        // drift apart if they drew their waits separately.
        for (int frame = 0; frame < 1500; frame++)
        {
            Frame(0.02);
            bool rightBlinking = right.blinkState is EyeController.BlinkState.BlinkBegin or EyeController.BlinkState.Blinking;
            bool leftBlinking = left.blinkState is EyeController.BlinkState.BlinkBegin or EyeController.BlinkState.Blinking;
            Assert.Equal(rightBlinking, leftBlinking);
            Assert.Equal(right.eyeIrisMaterial!.GetFloat("_Blink"), left.eyeIrisMaterial!.GetFloat("_Blink"));
        }
    }

    /// <summary>
    /// BlinkManual passes the cycle straight through, while the enter and exit mode folds it into a
    /// rise and a fall: 0.75 is halfway down, so the blink is 0.5.
    /// </summary>
    [Theory]
    [InlineData(EyeController.UsageMode.BlinkManual, 0.3f, 0.3f)]
    [InlineData(EyeController.UsageMode.BlinkEnterExitAnimation, 0.75f, 0.5f)]
    public void ManualBlinkModesFollowTheCycleAndNeverBlinkOnTheirOwn(EyeController.UsageMode mode, float cycle, float blink)
    {
        EyeController eye = Eye(mode: mode);
        eye.animationCycle = cycle;
        // 400 frames are 8 s, longer than the longest wait between bursts, so a blink of the eye's
        // own would show up here.
        for (int frame = 0; frame < 400; frame++)
        {
            Frame(0.02);
            Assert.Equal(blink, eye.eyeIrisMaterial!.GetFloat("_Blink"), 4);
        }

        Assert.Equal(EyeController.BlinkState.RandomizeNextCycle, eye.blinkState);
    }

    /// <summary>
    /// The pupil animation runs from -1 to 1 and maps to 0 to 1, but its middle gives 0.65 and not
    /// 0.5. A rainbow shape of 0.6 brings the blink threshold from 0.6 down to 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 0.6f)]
    [InlineData(1f, 0f, 1f, 0.6f)]
    [InlineData(0f, 0.6f, 0.65f, 0f)]
    public void PupilAndRainbowShapeTheShaderValues(float pupilAnim, float rainbow, float pupil, float threshold)
    {
        EyeController eye = Eye();
        eye.anim.eyePupilSize = pupilAnim;
        eye.eyeRainbowShape = rainbow;
        eye.UpdateShaderProperties();
        Material material = eye.eyeIrisMaterial!;
        Assert.Equal((pupil, threshold), (material.GetFloat("_PupilSize"), material.GetFloat("_BlinkThreshold")), new FloatPairComparer());
    }

    [Fact]
    public void FlipOnXMirrorsOnlyTheIrisOffset()
    {
        EyeController eye = Eye();
        eye.flipOnX = true;
        (eye.irisOffsetU, eye.irisOffsetV, eye.eyeOffsetU) = (0.5f, 0.5f, 0.5f);
        eye.UpdateShaderProperties();
        // The horizontal iris offset is scaled by 0.2 and negated by the flip: 0.5 becomes -0.1.
        // The vertical one becomes 0.075, and the eye's own offset keeps its sign.
        Assert.Equal(-0.1f, eye.irisOffsetAndScaleVec.X, 5);
        Assert.Equal(0.075f, eye.irisOffsetAndScaleVec.Y, 5);
        Assert.Equal(0.1f, eye.eyeOffsetAndScaleVec.X, 5);
    }

    [Fact]
    public void TheEyebrowsVerticalOffsetReachesFurtherThanTheEyes()
    {
        EyeController eye = Eye();
        var node = new SceneNode("brow");
        FaceRig.Renderer(node, 0);
        EyebrowController brow = node.AddComponent<EyebrowController>();
        (eye.eyeOffsetV, brow.eyebrowOffsetV) = (-3f, -3f);
        eye.UpdateShaderProperties();
        brow.UpdateShaderProperties();
        // The same input of -3 moves the eye by 0.05 per unit and the eyebrow by 0.15 per unit.
        Assert.Equal(-0.15f, eye.eyeOffsetAndScaleVec.Y, 5);
        Assert.Equal(-0.45f, brow.eyebrowOffsetAndScaleVec.Y, 5);
        Assert.Equal(Color.White, brow.eyebrowMaterial!.GetColor("_Color"));
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal pairs hash alike.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
