/*
 * Stores the mask frames for each emotion and the book and frame being shown. ReadFlipbooks fills
 * the fields through a caller's delegate and then links them into two tables indexed by emotion. A
 * derived component picks a row and frame from those tables, and compares animIndex with
 * previousAnimIndex to decide whether a new mask must be sent to its material.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The emotion flipbooks an eye or an eyebrow shows: one enter and one loop book of mask frames per emotion, linked
/// into tables by emotion, and the frame the part shows now.
/// </summary>
public abstract class EmotionFlipbookComponent : Component
{
    public Texture[] noneTextures = [];
    public Texture[] grinTextures = [];
    public Texture[] grinLoopTextures = [];
    public Texture[] grumpyTextures = [];
    public Texture[] grumpyLoopTextures = [];
    public Texture[] happyTextures = [];
    public Texture[] happyLoopTextures = [];
    public Texture[] loveTextures = [];
    public Texture[] loveLoopTextures = [];
    public Texture[] disgustTextures = [];
    public Texture[] disgustLoopTextures = [];
    public Texture[] shockedTextures = [];
    public Texture[] shockedLoopTextures = [];
    public Texture[] skepticalTextures = [];
    public Texture[] skepticalLoopTextures = [];
    public Texture[] smileTextures = [];
    public Texture[] smileLoopTextures = [];
    public Texture[] idle0Textures = [];
    public Texture[] idle0LoopTextures = [];
    public Texture[] idle1Textures = [];
    public Texture[] idle1LoopTextures = [];
    public Texture[][]? emotionToTextures;
    public Texture[][]? emotionToLoopTextures;
    /// <summary>
    /// −1 matches no valid frame, so the first valid animIndex counts as a change.
    /// </summary>
    public int previousAnimIndex = -1;
    public int animIndex;
    public float animTimeSec;
    public Texture[] currentAnimTextures = [];

    /// <summary>Fills the flipbooks from their authored names ("grinTextures", "grinLoopTextures", …).</summary>
    internal void ReadFlipbooks(Func<string, Texture[]> read)
    {
        // The field name itself is the lookup key passed to the delegate, so renaming a field also
        // changes which authored book is requested.
        noneTextures = read(nameof(noneTextures));
        grinTextures = read(nameof(grinTextures));
        grinLoopTextures = read(nameof(grinLoopTextures));
        grumpyTextures = read(nameof(grumpyTextures));
        grumpyLoopTextures = read(nameof(grumpyLoopTextures));
        happyTextures = read(nameof(happyTextures));
        happyLoopTextures = read(nameof(happyLoopTextures));
        loveTextures = read(nameof(loveTextures));
        loveLoopTextures = read(nameof(loveLoopTextures));
        disgustTextures = read(nameof(disgustTextures));
        disgustLoopTextures = read(nameof(disgustLoopTextures));
        shockedTextures = read(nameof(shockedTextures));
        shockedLoopTextures = read(nameof(shockedLoopTextures));
        skepticalTextures = read(nameof(skepticalTextures));
        skepticalLoopTextures = read(nameof(skepticalLoopTextures));
        smileTextures = read(nameof(smileTextures));
        smileLoopTextures = read(nameof(smileLoopTextures));
        idle0Textures = read(nameof(idle0Textures));
        idle0LoopTextures = read(nameof(idle0LoopTextures));
        idle1Textures = read(nameof(idle1Textures));
        idle1LoopTextures = read(nameof(idle1LoopTextures));
        // Must come after all the reads: the tables hold references to the arrays present at
        // linking, so a field assigned later needs another link.
        LinkTexturesToEmotions();
    }

    /// <summary>
    /// Row position is the numeric AvatarAnimationName value, so both lists must follow the enum's
    /// order and stay aligned with each other. The first row has no loop book of its own and uses
    /// noneTextures in both tables.
    /// </summary>
    public void LinkTexturesToEmotions()
    {
        (emotionToTextures, emotionToLoopTextures) = EmotionTables.Link(
        [
            noneTextures, grinTextures, grumpyTextures, happyTextures, loveTextures, disgustTextures, shockedTextures,
            skepticalTextures, smileTextures, idle0Textures, idle1Textures,
        ],
        [
            noneTextures, grinLoopTextures, grumpyLoopTextures, happyLoopTextures, loveLoopTextures, disgustLoopTextures,
            shockedLoopTextures, skepticalLoopTextures, smileLoopTextures, idle0LoopTextures, idle1LoopTextures,
        ]);
        // Forgets the last frame shown, since the same index may now refer to a different texture.
        previousAnimIndex = -1;
    }

    /// <summary>
    /// Jumps to the last enter frame, the fully entered pose, without playing up to it: a book of 8
    /// frames gives index 7, an empty one gives 0. None, or a call before the tables are linked,
    /// changes nothing.
    /// </summary>
    public void SetAnimationNow(AvatarAnimationName name)
    {
        if (name != AvatarAnimationName.None && EmotionTables.Row(emotionToTextures, (int)name) is { } enter)
        {
            currentAnimTextures = enter;
            animIndex = Math.Max(0, enter.Length - 1);
        }
    }
}
