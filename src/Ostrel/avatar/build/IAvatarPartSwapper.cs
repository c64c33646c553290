namespace Ostrel.Avatar;

/// <summary>Swaps an avatar's worn parts in from the catalogue; the build provides it for the avatars it makes.</summary>
public interface IAvatarPartSwapper
{
    void InternalSwapAvatarLips(AvatarRootController root, int lipUpperID, int lipLowerID);

    void InternalSwapAvatarEyes(AvatarRootController root);

    void InternalSwapAvatarEyebrows(AvatarRootController root);

    void InternalSwapAvatarHairs(AvatarRootController root);

    void InternalSwapAvatarBeard(AvatarRootController root);

    void InternalSwapAvatarGlasses(AvatarRootController root);
}
