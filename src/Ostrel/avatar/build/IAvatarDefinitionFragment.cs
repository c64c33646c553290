/*
 * Exposes one user's stored avatar choices through getters alone: integers select part shapes,
 * styles and colours, and doubles carry the adjustments to face and body. No ranges or defaults
 * are declared here, so code that reads the values has to bring its own.
 */
namespace Ostrel.Avatar;

/// <summary>The server's avatar definition of a user, as the data layer reads it.</summary>
public interface IAvatarDefinitionFragment
{
    string? Id { get; }
    int EyeShape { get; }
    int BrowShape { get; }
    int HairStyle { get; }
    int FacialHairStyle { get; }
    int EyeWearStyle { get; }
    /// <summary>
    /// Upper and lower lip have separate values, just as InternalSwapAvatarLips takes one ID for
    /// each.
    /// </summary>
    int LipUpperShape { get; }
    int LipLowerShape { get; }
    int LipShape { get; }
    int NoseShape { get; }
    int CheekShape { get; }
    bool HairFlip { get; }
    double EarsModGlobal0X { get; }
    double EarsModGlobal0Y { get; }
    double LipModGlobal0X { get; }
    double LipModGlobal0Y { get; }
    double NoseModGlobal0X { get; }
    double NoseModGlobal0Y { get; }
    double NoseModSpecific0 { get; }
    double HeadModGlobal0X { get; }
    double HeadModGlobal0Y { get; }
    double HeadModGlobal1X { get; }
    double HeadModGlobal1Y { get; }
    double GirthModX { get; }
    double ChestModX { get; }
    double WaistModX { get; }
    double HandsModX { get; }
    double HipsModX { get; }
    double ShouldersModX { get; }
    double EyeRotation { get; }
    double EyeXOffset { get; }
    double EyeYOffset { get; }
    double EyeScale { get; }
    double BrowRotation { get; }
    double BrowXOffset { get; }
    double BrowYOffset { get; }
    double BrowScale { get; }
    /// <summary>
    /// Colours are plain integers, not engine Color values, so a reader has to map them first.
    /// </summary>
    int SkinColor { get; }
    int LipColor { get; }
    int EyeIrisColor { get; }
    int ShirtColor { get; }
    int BrowColor { get; }
    int HairColor { get; }
    int HairColorSecondary { get; }
    int FacialHairColor { get; }
    int EyeWearColor { get; }
    /// <summary>
    /// May be null, so check it before use.
    /// </summary>
    string? ShirtDecalCdnUri { get; }
}
