/*
 * Checks the rows of Booster.All first against each other, then against a running game: buttons
 * and pictures, saved counts, and keys. The tests loop over the table instead of naming boosters,
 * so a new row is covered as soon as it is added. Those that press keys or set counts wait for
 * play to begin first.
 */
using Critterbolt.Tests.Game;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Boosters;

/// <summary>The booster table drives the buttons, the save and the keys: whatever rows it
/// holds, each gets all three.</summary>
public class BoosterTableTests
{
    [Fact]
    public void TheRowsNameDistinctBoostersSlotsAndKeys()
    {
        Assert.Equal(Booster.All.Count, Booster.All.Select(b => b.Type).Distinct().Count());
        // Sorted slots must equal 0, 1, 2 and so on up to the row count less one, which rules out
        // gaps as well as doubles.
        Assert.Equal(Enumerable.Range(0, Booster.All.Count), Booster.All.Select(b => b.Slot).Order());
        Assert.Equal(Booster.All.Count, Booster.All.Select(b => b.PrefKey).Distinct().Count());
        var keys = Booster.All.Where(b => b.Key is not null).Select(b => b.Key).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // No pad button taps two boosters, nor one the board or the panels already use.
        var pads = Booster.All.SelectMany(b => b.Pads).ToArray();
        Assert.Equal(pads.Length, pads.Distinct().Count());
        Assert.All(Booster.All, b => Assert.NotEmpty(b.Pads));
        Assert.DoesNotContain(pads, p => p is PadButton.A or PadButton.B or PadButton.Start or PadButton.Select or PadButton.None ||
                                         p.ToString().StartsWith("DPad", StringComparison.Ordinal));
        Assert.All(Booster.All, b => Assert.Same(b, Booster.Of(b.Type)));
        // 99 is cast to a type no row has, and the lookup must answer null instead of throwing.
        Assert.Null(Booster.Of((BottomButton.BUTTON_TYPE)99));
    }

    [Fact]
    public void EachBoosterHasItsButtonInItsSlotWithItsPicture()
    {
        var world = GameWorld.WithBoard("AB/BA");
        var xs = new List<float>();
        foreach (var kind in Booster.All.OrderBy(b => b.Slot))
        {
            var bt = world.Game.ButtonOf(kind.Type)!;
            Assert.Equal(kind.Type, bt.btType);
            Assert.Equal(kind.Name, bt.GameObject.Name);
            Assert.Same(Content.Sprite(kind.Picture), bt.GetComponent<Image>()!.Sprite);
            Assert.Same(Content.Sprite(kind.Picture), AllSpriteData.Instance!.RewardPictures[kind.Type]);
            xs.Add(bt.Transform.LocalPosition.X);
        }
        // Left to right by slot, the row centred under the board.
        Assert.Equal(xs.Order(), xs);
        // The ascending check above lets equal positions through, so two buttons on one spot are
        // caught here.
        Assert.Equal(xs.Count, xs.Distinct().Count());
        Assert.Equal(0f, xs.Average(), 3);
    }

    [Fact]
    public void EachBoosterIsSavedUnderItsKeyAndComesBack()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        // Each count carries its slot, 10 for slot 0 and 11 for slot 1, so two boosters saved
        // under each other's keys would show.
        foreach (var kind in Booster.All) world.Game.ButtonOf(kind.Type)!.setItemCount(10 + kind.Slot);
        world.Game.saveGame();
        var store = world.Prefs;
        Assert.All(Booster.All, kind => Assert.Equal(10 + kind.Slot, store.GetInt(kind.PrefKey, -1)));
        Engine.App.Quit();

        // The second game starts on the same store after the first has quit, so its counts can
        // only come from what was saved.
        var again = GameWorld.Start(store: store);
        Assert.All(Booster.All, kind =>
        {
            var bt = again.Game.ButtonOf(kind.Type)!;
            Assert.Equal(10 + kind.Slot, bt.count);
            Assert.Equal((10 + kind.Slot).ToString(System.Globalization.CultureInfo.InvariantCulture), bt.txtCount!.Value);
        });
    }

    [Fact]
    public void ABoostersKeyTapsItsButtonAndNoOther()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        world.Game.timeLeft -= 10f;   // Room on the time bar: a clock at full time is refused.
        foreach (var kind in Booster.All.Where(b => b.Key is not null))
        {
            // Taken afresh for each key, because the presses before it have already spent
            // boosters.
            var before = Booster.All.ToDictionary(b => b.Type, b => world.Game.ButtonOf(b.Type)!.count);
            world.Host.Press(kind.Key!.Value);
            world.Step();
            world.WaitForPlay();
            Assert.All(Booster.All, b =>
                Assert.Equal(before[b.Type] - (b == kind ? 1 : 0), world.Game.ButtonOf(b.Type)!.count));
        }
        // Keeps the loop above from passing with no key in the table at all.
        Assert.Contains(Booster.All, b => b.Key == Key.H && b.Type == BottomButton.BUTTON_TYPE.BT_HINT);
    }
}
