namespace Ostrel.Engine;

/// <summary>Where a character's shape comes from: the font asset whose atlas holds it, the face and
/// the glyph in that face, and whether bold has to be imitated because the asset has no bold face.</summary>
public readonly record struct ResolvedGlyph(FontAsset Asset, FontFace Face, int Glyph, bool SyntheticBold)
{
    public bool IsMissing => Glyph == 0;
}
