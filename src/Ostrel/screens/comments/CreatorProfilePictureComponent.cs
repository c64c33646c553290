using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>A creator's round profile picture, loaded into the shared profile atlas; a dark disc until it arrives.</summary>
public sealed class CreatorProfilePictureComponent : AsyncImageMeshComponent
{
    public static readonly Color LOADING_COLOR = new(0.25f, 0.27f, 0.3f, 1f);

    public new sealed class Props : AsyncImageMeshComponent.Props
    {
        public Props()
        {
            material = Materials.Instance.ProfileImageMask;
            renderQueue = 3001;
            sharedTextureAtlasKey = Textures.PROFILE_ATLAS_KEY;
            loadingTexture = Texture2D.WhiteTexture;
            loadingColor = LOADING_COLOR;
            color = Color.White;
        }
    }
}
