/*
 * Checks that the avatar pool fills, grows, lends and takes back avatars, and that it builds none
 * while the social switch is off. The constructor points the builder at a generated bundle and
 * replaces the static switch; Dispose restores the switch, unloads the bundle and resets the
 * engine.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class AvatarReferencesTests : IDisposable
{
    // The avatar log writes at once while it lives: nothing of these builds reaches a later test's log.
    private readonly AvatarLog log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the switch as it was
    /// before the test replaced it.
    /// </summary>
    private readonly Func<bool> previousSocial = AvatarReferences.IsSocialEnabled;
    private bool social = true;

    public AvatarReferencesTests()
    {
        GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        // The lambda reads the field on each call, so a test can still flip it after construction.
        AvatarReferences.IsSocialEnabled = () => social;
    }

    public void Dispose()
    {
        AvatarReferences.IsSocialEnabled = previousSocial;
        AvatarBuilder.AssetBundlePathOverride = null;
        AvatarBuilder.UnloadBundleForTests();
        EngineRuntime.Reset(new ManualClock());
        log.Dispose();
    }

    [Fact]
    public void WithRoomsOffTheStartBuildsNothingAndTheSkinColoursComeOnFirstUse()
    {
        social = false;
        AvatarReferences pool = AvatarReferences.Instance;
        pool.Init();
        Assert.Empty(pool.Avatars);
        Assert.Equal(AvatarBuilder.Instance.GetSkinColorCount(), pool.AllSkinColors.Length);
        Assert.Contains(pool.AllSkinColors, c => c != default);
    }

    [Fact]
    public void AFourthBorrowerGetsANewAvatarAndAReturnedOneIsLentAgain()
    {
        AvatarReferences pool = AvatarReferences.Instance;
        pool.Init();
        Assert.Equal(AvatarReferences.NUM_AVATARS, pool.Avatars.Count);
        Assert.All(pool.Avatars, a => Assert.False(a.sceneNode.ActiveSelf));

        // ToList performs the four mounts once, here; a lazy query would mount again on each
        // enumeration.
        var lent = Enumerable.Range(0, 4).Select(i => pool.MountAvatar(new AvatarDescription(), new Vector3(1f, 0f, 2f), out _, out _)).ToList();
        Assert.Equal([0, 1, 2, 3], lent);
        Assert.Equal(4, pool.Avatars.Count);
        Assert.True(pool.Avatars[3].sceneNode.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0f, 2f), pool.Avatars[3].sceneNode.Transform.LocalPosition);

        Assert.True(pool.UnmountAvatar(1));
        Assert.False(pool.Avatars[1].sceneNode.ActiveSelf);
        Assert.Equal(Vector3.Zero, pool.Avatars[1].sceneNode.Transform.LocalPosition);
        // Slot 1 is the only free one, so it is lent again and no fifth avatar is built.
        Assert.Equal(1, pool.MountAvatar(new AvatarDescription(), Vector3.Zero, out _, out _));
        Assert.Empty(log.Errors);

        // Valid indexes are 0 to 3, so both calls fall just outside and must leave the four loans
        // untouched.
        Assert.False(pool.UnmountAvatar(-1));
        Assert.False(pool.UnmountAvatar(4));
        Assert.Equal(4, pool.Avatars.Count(a => a.isInUse));
    }
}
