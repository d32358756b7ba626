/*
 * Checks the per-frame record of clicks and keys. A snapshot keeps pressed keys and held keys as
 * two separate sets, is filled through its constructor or through Press, Hold and AddClick, and is
 * emptied by Clear so that it can serve the next frame. The shared Empty instance refuses to be
 * filled.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests;

public class InputSnapshotTests
{
    public static TheoryData<Key> EveryKey()
    {
        var data = new TheoryData<Key>();
        // None is not tried as a pressed key, but the loops below still ask about it and must get
        // false.
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void EachKeyIsItsOwnBitPressedAndHeldApart(Key key)
    {
        var input = new InputSnapshot();
        input.Press(key);
        foreach (var other in Enum.GetValues<Key>())
        {
            Assert.Equal(other == key, input.WasPressed(other));
            Assert.False(input.IsDown(other));
        }
        // Without this the press would still be reported in the second loop, which expects held
        // keys only.
        input.Clear();
        input.Hold(key);
        foreach (var other in Enum.GetValues<Key>())
        {
            Assert.Equal(other == key, input.IsDown(other));
            Assert.False(input.WasPressed(other));
        }
    }

    [Fact]
    public void ARefilledSnapshotKeepsOnlyThisFramesClicksAndKeys()
    {
        var input = new InputSnapshot(new[] { new Vector2(1, 2) }, new[] { Key.Q }, new[] { Key.LeftControl, Key.RightSuper });
        Assert.Equal(new[] { new Vector2(1, 2) }, input.Clicks);
        Assert.True(input.WasPressed(Key.Q) && input.IsDown(Key.LeftControl) && input.IsDown(Key.RightSuper));

        // Empties clicks, pressed and held keys together; the clicks added next come back in the
        // order they were added.
        input.Clear();
        input.AddClick(new Vector2(3, 4));
        input.AddClick(new Vector2(5, 6));
        Assert.Equal(new[] { new Vector2(3, 4), new Vector2(5, 6) }, input.Clicks);
        Assert.False(input.WasPressed(Key.Q) || input.IsDown(Key.LeftControl) || input.IsDown(Key.RightSuper));
    }

    [Fact]
    public void KeysOutsideTheSetAreNeverReported()
    {
        var input = new InputSnapshot();
        // Values outside the enum are dropped without an exception. The loop at the end makes sure
        // they did not land on a real key, as a bare shift would do: C# masks the count, so 1UL <<
        // 200 equals 1UL << 8.
        input.Press((Key)200);
        input.Hold((Key)(-1));
        Assert.False(input.WasPressed((Key)200));
        Assert.False(input.IsDown((Key)(-1)));
        Assert.All(Enum.GetValues<Key>(), k => Assert.False(input.WasPressed(k) || input.IsDown(k)));
    }

    [Fact]
    public void TheSharedEmptySnapshotCannotBeFilled()
    {
        // One instance is shared by whoever asks for Empty, so a click or key stored in it would
        // show up everywhere.
        Assert.Throws<InvalidOperationException>(() => InputSnapshot.Empty.AddClick(Vector2.Zero));
        Assert.Throws<InvalidOperationException>(() => InputSnapshot.Empty.Press(Key.A));
        Assert.Empty(InputSnapshot.Empty.Clicks);
        Assert.False(InputSnapshot.Empty.WasPressed(Key.A));
    }
}
