/*
 * Carries one comment with the text props and sizes for its card, which CommentsComponent works
 * out from the measured layout.
 */
using System.Numerics;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public sealed partial class CommentComponent
{
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public Comment? comment;
        public KlintUITextMeshComponent.Props? textProps;
        public Vector2 profilePictureSizeDelta;
        public Vector2 commentBubbleSizeDelta;
        public float spacing;
    }
}
