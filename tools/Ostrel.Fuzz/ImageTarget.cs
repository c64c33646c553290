/*
 * Damages small generated PNG and JPEG files and checks that the decoder either refuses them with
 * a logged error or returns a consistent image. Run empties the thread's error count before
 * decoding, so a null result is matched with an error from its own input.
 */
using Ostrel.Engine;
using Ostrel.Engine.Tests;

namespace Ostrel.Fuzz;

/// <summary>Mutated PNG and JPEG files through the engine's image decoder.</summary>
public sealed class ImageTarget : FuzzTarget
{
    private static readonly byte[][] Seeds =
    [
        TestImages.Png(24, 16, TestImages.Gradient(24, 16)),
        TestImages.Jpeg(24, 16, TestImages.Gradient(24, 16)),
        TestImages.Jpeg(40, 8, TestImages.Gradient(40, 8)),
    ];

    public override string Name => "images";

    public override (FuzzOutcome Outcome, string Detail) Run(Random random, int index)
    {
        byte[] input = Mutator.Mutate(Seeds[random.Next(Seeds.Length)], random, focusLength: 96);
        LogCounter.TakeErrors();
        DecodedImage? image = ImageDecoder.Decode(input, "fuzz");
        if (image is null)
        {
            return LogCounter.TakeErrors() > 0 ? (FuzzOutcome.Refused, "") : (FuzzOutcome.Wrong, "refused without an error");
        }
        // Both sides are bounded before they are multiplied; a 24x16 image must hold exactly 384
        // pixels.
        bool sound = image.Width is > 0 and <= ImageDecoder.MaxSide && image.Height is > 0 and <= ImageDecoder.MaxSide
            && image.Pixels.Length == image.Width * image.Height;
        return sound ? (FuzzOutcome.Accepted, "") : (FuzzOutcome.Wrong, $"image of {image.Width}x{image.Height} with {image.Pixels.Length} pixels");
    }
}
