/*
 * Checks the key and gamepad button tables against their enums.
 */
namespace Ostrel.Engine.Desktop.Tests.Input;

public sealed class RaylibKeyMapTests
{
    [Fact]
    public void EveryKeyAndGamepadButtonIsReadFromExactlyOneWindowKey()
    {
        Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Sorted sequences must match item by item, so a missing or repeated key fails; the
        // distinct count then catches two entries sharing one Raylib value.
        Assert.Equal(keys.Order(), RaylibKeyMap.Keys.Select(k => k.Key).Order());
        Assert.Equal(RaylibKeyMap.Keys.Length, RaylibKeyMap.Keys.Select(k => k.Raylib).Distinct().Count());

        Assert.Equal(Enum.GetValues<GamepadButton>().Order(), RaylibKeyMap.GamepadButtons.Select(b => b.Button).Order());
        Assert.Equal(RaylibKeyMap.GamepadButtons.Length, RaylibKeyMap.GamepadButtons.Select(b => b.Raylib).Distinct().Count());
    }
}
