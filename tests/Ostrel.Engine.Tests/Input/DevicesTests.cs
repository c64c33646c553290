/*
 * Drives the static Devices class with scripted input and checks the pressed and released edges,
 * the held state and the values that last one frame. Each Devices.Update takes a new snapshot from
 * the source, and edges come from comparing Current with Previous. Devices is shared by the whole
 * process, so the constructor and Dispose both reset it to keep one test's source and snapshots
 * from reaching the next. The last test works on a DeviceSnapshot directly, without a source.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Input;

public sealed class DevicesTests : IDisposable
{
    public DevicesTests() => Devices.Reset();

    public void Dispose() => Devices.Reset();

    [Fact]
    public void EdgesFollowTheScriptFrameByFrame()
    {
        var source = new ScriptedDeviceSource();
        // One queued step is used up by each Update. The empty second step changes nothing, so
        // Enter stays held and the frame shows a held key without an edge.
        source.Enqueue(s => s.SetKey(Key.Enter, true))
              .Enqueue(_ => { })
              .Enqueue(s => s.SetKey(Key.Enter, false));
        Devices.Source = source;

        Devices.Update();
        Assert.True(Devices.KeyPressed(Key.Enter));
        Assert.False(Devices.KeyReleased(Key.Enter));

        Devices.Update();
        Assert.True(Devices.Current.IsKeyDown(Key.Enter));
        Assert.False(Devices.KeyPressed(Key.Enter));

        Devices.Update();
        Assert.True(Devices.KeyReleased(Key.Enter));
        Assert.False(Devices.Current.IsKeyDown(Key.Enter));
        // Three updates have used the three queued steps.
        Assert.Equal(0, source.PendingSteps);
    }

    [Fact]
    public void MouseAndGamepadEdgesAndPerFrameValues()
    {
        var source = new ScriptedDeviceSource();
        source.Enqueue(s =>
        {
            s.MousePosition = new Vector2(10, 20);
            s.MouseDelta = new Vector2(3, -4);
            s.MouseWheel = new Vector2(0, 1);
            s.SetMouseButton(MouseButton.Left, true);
            // Only pad 1 is connected, so FirstConnectedGamepad has to skip pad 0 and return 1.
            s.Gamepad(1).Connected = true;
            s.Gamepad(1).SetButton(GamepadButton.A, true);
            s.Gamepad(1).SetAxis(GamepadAxis.RightX, 0.75f);
            s.AddTypedCharacter('h');
            s.AddTypedCharacter('i');
        });
        Devices.Source = source;

        Devices.Update();
        Assert.True(Devices.MouseButtonPressed(MouseButton.Left));
        Assert.True(Devices.GamepadButtonPressed(1, GamepadButton.A));
        Assert.Equal(1, Devices.Current.FirstConnectedGamepad());
        Assert.True(Devices.Current.Gamepad(1).HasInput());
        Assert.Equal(0.75f, Devices.Current.Gamepad(1).GetAxis(GamepadAxis.RightX));
        Assert.Equal(new Vector2(3, -4), Devices.Current.MouseDelta);
        Assert.Equal("hi", Devices.Current.TypedCharacters.ToString());

        // Held state stays; what lasts one frame is gone in the next.
        Devices.Update();
        Assert.False(Devices.MouseButtonPressed(MouseButton.Left));
        Assert.True(Devices.Current.IsMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(10, 20), Devices.Current.MousePosition);
        Assert.Equal(Vector2.Zero, Devices.Current.MouseDelta);
        Assert.Equal(Vector2.Zero, Devices.Current.MouseWheel);
        Assert.Equal(0, Devices.Current.TypedCount);
        // The second Update moved the first frame's snapshot to Previous, so its delta can still
        // be read there although Current has been cleared.
        Assert.Equal(new Vector2(3, -4), Devices.Previous.MouseDelta);
    }

    [Fact]
    public void WithoutASourceEverySnapshotIsEmpty()
    {
        var source = new ScriptedDeviceSource();
        // Sets the source's state directly instead of queueing a step, so the first Update already
        // sees the key with an empty script.
        source.State.SetKey(Key.Space, true);
        Devices.Source = source;
        Devices.Update();
        Assert.True(Devices.Current.IsKeyDown(Key.Space));

        // Removing the source gives an empty snapshot rather than keeping the last one. Space was
        // down in the previous snapshot, so this also counts as a release.
        Devices.Source = null;
        Devices.Update();
        Assert.False(Devices.Current.AnyKeyDown());
        Assert.True(Devices.KeyReleased(Key.Space));
    }

    [Fact]
    public void OutOfRangeInputIsIgnored()
    {
        var snapshot = new DeviceSnapshot();
        // Values outside the enum's range must be dropped without an exception, both when set here
        // and when read back below. Key.None is ignored as well, or AnyKeyDown would return true.
        snapshot.SetKey((Key)10_000, true);
        snapshot.SetKey(Key.None, true);
        snapshot.SetMouseButton((MouseButton)7, true);
        snapshot.Gamepad(0).SetAxis(GamepadAxis.LeftX, float.NaN);
        // Five characters more than the buffer holds: the extra ones are dropped and TypedCount
        // stops at the maximum.
        for (int i = 0; i < DeviceSnapshot.MaxTypedCharacters + 5; i++) snapshot.AddTypedCharacter('x');

        Assert.False(snapshot.AnyKeyDown());
        Assert.False(snapshot.IsKeyDown((Key)10_000));
        Assert.False(snapshot.IsMouseButtonDown((MouseButton)7));
        Assert.Equal(0f, snapshot.Gamepad(0).GetAxis(GamepadAxis.LeftX));
        Assert.Equal(DeviceSnapshot.MaxTypedCharacters, snapshot.TypedCount);
        // An index past the last pad gives the same object as index 3, so callers get a pad back
        // instead of an exception.
        Assert.Same(snapshot.Gamepad(3), snapshot.Gamepad(99));
    }
}
