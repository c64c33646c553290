/*
 * Gives dictionaries keyed by group type their equality and hash from the same int cast, so equal
 * keys hash alike.
 */
namespace Ostrel.Avatar;

/// <summary>Compares group types by number, without boxing.</summary>
public sealed class AvatarBlendGroupTypeComparer : IEqualityComparer<AvatarBlendGroupType>
{
    public static readonly AvatarBlendGroupTypeComparer Instance = new();

    public bool Equals(AvatarBlendGroupType x, AvatarBlendGroupType y) => (int)x == (int)y;

    public int GetHashCode(AvatarBlendGroupType obj) => (int)obj;
}
