/*
 * Plays the three boosters through a whole game world: each test builds a small board, waits for
 * play, taps a button and compares counts, texts, sounds, tiles and clock with values noted before
 * the tap. A press ends in one of three ways: it is spent, it is refused because it would change
 * nothing, or, at count zero, it opens the panel that offers a reward. The reward itself arrives
 * separately through userEarnReward. A tap also runs a frame, so during play the clock is one
 * frame lower after it.
 */
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Type = Critterbolt.BottomButton.BUTTON_TYPE;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Boosters;

/// <summary>Clock, hint and swap, tapped on their buttons as a player taps them.</summary>
public class BoosterTests
{
    /// <summary>
    /// A missing button stops the test with the booster's type in the message, instead of a null
    /// reference later on.
    /// </summary>
    private static BottomButton Button(GameWorld world, Type type) =>
        world.Game.ButtonOf(type) ?? throw new InvalidOperationException($"no button for {type}");

    private static BottomButton[] AllButtons(GameWorld world) => Booster.All.Select(b => Button(world, b.Type)).ToArray();

    private static IEnumerable<Animator> TileAnimators(GameWorld world) =>
        Engine.Loop.FindAll<Item>().Select(i => i.GetComponent<Animator>()!);

    /// <summary>
    /// The gain is capped at TIME: 10 + 15 = 25, but 195 + 15 = 210 becomes 200. 185 lands exactly
    /// on the cap, and 198.5 is still accepted although it gains only 1.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(10f, 25f)]
    [InlineData(195f, 200f)]
    [InlineData(185f, 200f)]
    [InlineData(198.5f, 200f)]
    public void TheClockAddsFifteenSecondsUpToTheLevelsFullTime(float left, float after)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        Assert.Equal(200f, world.Game.TIME);
        // Sounds are compared as differences, so whatever played before the tap does not matter.
        int clicks = world.Sound.audioClick.PlayCount, swaps = world.Sound.audioSwap.PlayCount;
        world.Game.timeLeft = left;

        world.Tap(world.Game.btClock.GameObject);

        // The tap comes first in the frame, the frame's timer step after it.
        Assert.Equal(after - GameWorld.Frame, world.Game.timeLeft);
        Assert.Equal(4, world.Game.btClock.count);
        Assert.Equal("4", world.Game.btClock.txtCount!.Value);
        Assert.Equal((clicks + 1, swaps + 1), (world.Sound.audioClick.PlayCount, world.Sound.audioSwap.PlayCount));
    }

    /// <summary>
    /// The texts steer the test: the first word picks the booster, the start "swap with one" picks
    /// the board, and the whole text picks the preparation. A reworded row must be changed in those
    /// places too.
    /// </summary>
    public static TheoryData<string, bool> NothingToChange => new()
    {
        // the moment of the second press, and whether it is spent
        { "clock at full time", false },
        { "clock half a second short", false },
        { "clock a second and a half short", true },
        { "hint while its pulse runs", false },
        { "hint once its pulse is over", true },
        { "hint after its pair was cleared", true },
        { "swap with one animal left", false },
        { "swap with two animals", true },
    };

    [Theory]
    [MemberData(nameof(NothingToChange))]
    public void ABoosterThatWouldChangeNothingIsRefusedWithItsNoAndKept(string moment, bool spent)
    {
        // AA/AA holds a single kind of animal and reads the same after any shuffle, so a swap
        // could change nothing there.
        var world = GameWorld.WithBoard(moment.StartsWith("swap with one", StringComparison.Ordinal) ? "AA/AA" : "AAB/CBC");
        world.WaitForPlay();
        var game = world.Game;
        var type = moment.Split(' ')[0] switch { "clock" => Type.BT_TIME, "hint" => Type.BT_HINT, _ => Type.BT_SWAP };
        var bt = Button(world, type);
        switch (moment)
        {
            // The tap is handled before the frame's timer step, so the booster sees exactly the
            // time set here. A gap of 0.5 seconds is refused and one of 1.5 is accepted.
            case "clock at full time": game.timeLeft = game.TIME; break;
            case "clock half a second short": game.timeLeft = game.TIME - 0.5f; break;
            case "clock a second and a half short": game.timeLeft = game.TIME - 1.5f; break;
            case "hint while its pulse runs":
                world.Tap(bt.GameObject);
                // The two waits, 1.5 and 2.2 seconds, stand on either side of the end of the
                // hint's pulse.
                world.RunFor(1.5f);
                break;
            case "hint once its pulse is over":
                world.Tap(bt.GameObject);
                world.RunFor(2.2f);
                break;
            case "hint after its pair was cleared":
                world.Tap(bt.GameObject);
                world.PlayHintedPair();
                break;
        }
        // Noted after the preparation, which may itself have spent a hint, so the checks measure
        // the second press alone.
        int count = bt.count;
        float time = game.timeLeft;
        string board = world.Text;
        var sound = world.Sound;
        int clicks = sound.audioClick.PlayCount, swaps = sound.audioSwap.PlayCount;
        var hinted = TileAnimators(world).Count(a => a.CurrentClip == Triggers.Hint);

        world.Tap(bt.GameObject);

        var no = bt.GetComponent<Animator>()!;
        Assert.Equal(spent ? count - 1 : count, bt.count);
        Assert.Equal(bt.count.ToString(System.Globalization.CultureInfo.InvariantCulture), bt.txtCount!.Value);
        Assert.False(game.wathAdsPN.ActiveSelf);
        // The click sounds whether the press is spent or refused.
        Assert.Equal(clicks + 1, sound.audioClick.PlayCount);
        if (spent)
        {
            Assert.DoesNotContain(Triggers.NoLink, no.TriggerHistory);
            // Exactly two tiles may pulse: the new pair, with none left over from the first hint.
            if (type == Type.BT_HINT) Assert.Equal(2, TileAnimators(world).Count(a => a.CurrentClip == Triggers.Hint));
            if (type == Type.BT_SWAP) Assert.Equal(swaps + 1, sound.audioSwap.PlayCount);
            return;
        }
        Assert.Equal(Triggers.NoLink, no.CurrentClip);
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.Equal(swaps, sound.audioSwap.PlayCount);
        // A refusal neither adds time nor stops the clock, which loses just the one frame of the
        // tap.
        Assert.Equal(time - GameWorld.Frame, game.timeLeft);
        Assert.Equal(board, world.Text);
        // A pulse that was already running goes on undisturbed on the same number of tiles.
        Assert.Equal(hinted, TileAnimators(world).Count(a => a.CurrentClip == Triggers.Hint));
        // Refused, not gone: the same press goes through once it would change something.
        if (type == Type.BT_TIME)
        {
            // With 10 seconds of room the same button is spent, and count - 1 shows that the
            // refused press took nothing.
            game.timeLeft = game.TIME - 10f;
            world.Tap(bt.GameObject);
            Assert.Equal(count - 1, bt.count);
        }
    }

    [Fact]
    public void TheHintMarksTheFirstConnectablePairAndChangesNothingElse()
    {
        var world = GameWorld.WithBoard("ABA/BCC");
        world.WaitForPlay();
        // Selects the B in row 1, so that the checks at the end can tell whether the hint disturbs
        // a selection.
        world.Tap(1, 2);
        var selected = world.Game.firstItem;

        world.Tap(world.Game.btHint.GameObject);

        Assert.Equal(4, world.Game.btHint.count);
        Assert.Equal("4", world.Game.btHint.txtCount!.Value);
        // The two C in row 2 are neighbours and would connect as well, so the pair of A must be
        // chosen ahead of them. Both A lie in row 1, which makes ordering by y enough.
        var hinted = TileAnimators(world).Where(a => a.TriggerHistory.Contains(Triggers.Hint)).Select(a => a.GetComponent<Item>()!.posItem);
        // The two A join over the top of the board, through the empty ring.
        Assert.Equal(new[] { new CellPos(1, 1), new CellPos(1, 3) }, hinted.OrderBy(p => p.y));
        Assert.Equal("ABA/BCC", world.Text);
        Assert.Same(selected, world.Game.firstItem);
        Assert.True(selected!.IsSellected);
    }

    [Fact]
    public void AHintWithNoPairOnTheBoardKeepsItsCountSpent()
    {
        // Without the two C the A and the B are walled in by each other: until the removal's
        // check reshuffles it 0.6 s later, the board has no pair.
        var world = GameWorld.WithBoard("ABCC/BA--");
        world.WaitForPlay();
        world.Tap(1, 3);
        world.Tap(1, 4);
        int clicks = world.Sound.audioClick.PlayCount;

        // This has to follow the removal at once: after the reshuffle there could be a pair to
        // mark, and the case would be lost.
        world.Tap(world.Game.btHint.GameObject);

        Assert.Equal(4, world.Game.btHint.count);
        Assert.Equal("4", world.Game.btHint.txtCount!.Value);
        Assert.DoesNotContain(TileAnimators(world), a => a.TriggerHistory.Contains(Triggers.Hint));
        Assert.Equal(clicks + 1, world.Sound.audioClick.PlayCount);
        Assert.Equal("AB--/BA--", world.Text);
    }

    [Fact]
    public void TheSwapReshufflesIntoABoardWithAMoveAndBuildsNewViews()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        world.Tap(1, 1);
        // Collected before the swap, since afterwards the search would find the new views.
        var oldViews = Engine.Loop.FindAll<Item>().ToArray();
        int swaps = world.Sound.audioSwap.PlayCount;

        world.Tap(world.Game.btSwap.GameObject);

        Assert.Equal(4, world.Game.btSwap.count);
        Assert.Equal("4", world.Game.btSwap.txtCount!.Value);
        Assert.Equal(swaps + 1, world.Sound.audioSwap.PlayCount);
        // AB/BA has no pair that connects, so a move found here must come from the reshuffle.
        Assert.True(world.Board.getTotalResults());
        // Sorting the letters ignores where they stand: the swap may move animals but neither add,
        // drop nor change one.
        Assert.Equal("AABB", string.Concat(world.Text.Replace("/", "", StringComparison.Ordinal).Order()));
        Assert.All(oldViews, v => Assert.True(v.GameObject.IsDestroyed));
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
        // The tile tapped at the start was selected, and that selection must not pass to a new
        // view.
        Assert.DoesNotContain(Engine.Loop.FindAll<Item>(), i => i.IsSellected);
    }

    public static TheoryData<string> Unplayed => SaveFixture.Unplayed;

    [Theory]
    [MemberData(nameof(Unplayed))]
    public void BoostersSpendNothingWhenTheLevelIsNotBeingPlayed(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var game = world.Game;
        // An empty swap that was let through would open the panel, while the stocked boosters
        // would lose a count, so both ways of reacting are watched.
        if (moment != "watch-ads") game.btSwap.setItemCount(0);
        var counts = AllButtons(world).Select(b => b.count).ToArray();
        bool panel = game.wathAdsPN.ActiveSelf;
        var rewardType = game.RewardType;
        var state = world.State;
        float time = game.timeLeft;

        foreach (var bt in AllButtons(world))
        {
            // Each button is pressed twice, by a direct call and by a tap through the host, so a
            // guard on only one of the two ways is not enough.
            bt.tapBt();
            world.Host.Tap(bt.GameObject);
        }
        // Compared before the frame runs, so that a change can only come from the presses and not
        // from the game moving on by itself.
        Assert.Equal(state, world.State);
        world.Step();

        Assert.Equal(counts, AllButtons(world).Select(b => b.count));
        Assert.Equal(panel, game.wathAdsPN.ActiveSelf);
        Assert.Equal(rewardType, game.RewardType);
        // The clock may run or stand in these moments, but a clock booster let through would push
        // it up.
        Assert.True(game.timeLeft <= time);
    }

    [Theory]
    [InlineData(Type.BT_TIME)]
    [InlineData(Type.BT_HINT)]
    [InlineData(Type.BT_SWAP)]
    public void AnEmptyBoosterOpensThePanelWithItsPictureAndTheClockStands(Type type)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var bt = Button(world, type);
        bt.setItemCount(0);
        // A count of zero is shown as a plus sign instead of a number.
        Assert.Equal("+", bt.txtCount!.Value);
        int clicks = world.Sound.audioClick.PlayCount;

        world.Tap(bt.GameObject);

        var sprites = AllSpriteData.Instance!;
        var picture = type switch { Type.BT_TIME => sprites.rewardTime, Type.BT_HINT => sprites.rewardHint, _ => sprites.rewardSwap };
        Assert.True(world.Game.wathAdsPN.ActiveSelf);
        Assert.Same(picture, world.Game.imgReward.Sprite);
        Assert.Equal(State.GAME_SETTING, world.State);
        Assert.Equal(type, world.Game.RewardType);
        Assert.Equal(0, bt.count);
        Assert.Equal("+", bt.txtCount.Value);
        Assert.Equal(clicks + 1, world.Sound.audioClick.PlayCount);
        float time = world.Game.timeLeft;
        // Two seconds of frames pass with the panel open, and the time must stay exactly the same.
        world.RunFor(2f);
        Assert.Equal(time, world.Game.timeLeft);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Watch")]
    public void ClosingThePanelEitherWayReturnsToPlayWithNoRefill(string button)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        world.Game.btHint.setItemCount(0);
        world.Tap(world.Game.btHint.GameObject);
        float time = world.Game.timeLeft;

        world.TapButton(world.Game.wathAdsPN, button);

        Assert.False(world.Game.wathAdsPN.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, world.State);
        // Closing with Watch refills nothing either: the count stays at zero until userEarnReward
        // is called.
        Assert.Equal((5, 0, 5), (world.Game.btClock.count, world.Game.btHint.count, world.Game.btSwap.count));
        Assert.Equal("+", world.Game.btHint.txtCount!.Value);
        // Play goes on: the clock runs again from the frame of the tap.
        Assert.Equal(time - GameWorld.Frame, world.Game.timeLeft);
        world.Game.timeLeft -= 10f;   // Room on the time bar: a clock at full time is refused.
        world.Tap(world.Game.btClock.GameObject);
        Assert.Equal(4, world.Game.btClock.count);
    }

    /// <summary>
    /// The last two numbers are the count after a reward from zero and from three. Clock and hint
    /// gain 2, giving 2 and 5; the swap gains 1, giving 1 and 4.
    /// </summary>
    [Theory]
    [InlineData(Type.BT_HINT, Type.BT_TIME, 2, 5)]
    [InlineData(Type.BT_SWAP, Type.BT_HINT, 2, 5)]
    [InlineData(Type.BT_TIME, Type.BT_SWAP, 1, 4)]
    [InlineData(Type.BT_SWAP, Type.BT_SWAP, 1, 4)]
    public void TheRewardRefillsTheBoosterWhosePanelOpenedLast(Type first, Type last, int refilled, int fromThree)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        foreach (var bt in AllButtons(world)) bt.setItemCount(0);
        // The first panel is opened and cancelled only to leave an earlier choice behind, which
        // the second panel must replace.
        world.Tap(Button(world, first).GameObject);
        world.TapButton(world.Game.wathAdsPN, "Cancel");
        world.Tap(Button(world, last).GameObject);
        world.TapButton(world.Game.wathAdsPN, "Watch");
        var target = Button(world, last);
        int rewards = world.Sound.audioReward.PlayCount;

        world.Game.userEarnReward();

        Assert.Equal(refilled, target.count);
        Assert.Equal(refilled.ToString(System.Globalization.CultureInfo.InvariantCulture), target.txtCount!.Value);
        // The refill is the only trigger the button has received, so opening the panel must not
        // have fired one.
        Assert.Equal(Triggers.Run, target.GetComponent<Animator>()!.TriggerHistory.Single());
        Assert.Equal(rewards + 1, world.Sound.audioReward.PlayCount);
        foreach (var other in AllButtons(world).Where(b => b != target))
        {
            Assert.Equal(0, other.count);
            Assert.Equal("+", other.txtCount!.Value);
            Assert.Empty(other.GetComponent<Animator>()!.TriggerHistory);
        }

        // Counts have no upper bound, and a later reward still goes to the same booster.
        target.setItemCount(3);
        // No panel is opened in between, so the choice of booster has to outlast the first reward.
        world.Game.userEarnReward();
        Assert.Equal(fromThree, target.count);
    }
}
