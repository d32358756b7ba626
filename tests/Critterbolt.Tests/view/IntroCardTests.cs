using Critterbolt.Tests.Game;
using Platform.Skeletal;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>The "LEVEL n" card that opens each board, between the two stars its animation pops in.</summary>
public class IntroCardTests
{
    /// <summary>A long label ("LEVEL 99999", or a shorter one with larger text) shrinks to its
    /// rectangle, so the rectangle itself must end before the stars do.</summary>
    [Fact]
    public void TheLevelLabelShrinksToTheRoomBetweenTheStars()
    {
        var world = GameWorld.WithBoard("AA");
        var card = world.Game.getStartPn.Transform.GetChild(0).Owner;
        var label = card.GetComponentInChildren<Text>()!;
        var skeleton = card.GetComponent<SkeletonGraphic>()!.Data!;

        foreach (var star in new[] { "star0", "star1" })
        {
            var slot = skeleton.Slots[skeleton.FindSlot(star)];
            var bone = skeleton.Bones[slot.Bone];
            float innerEdge = MathF.Abs(bone.X) - skeleton.Images[slot.Image].Size.X * bone.ScaleX / 2f;
            Assert.True(label.Transform.Size.X / 2f <= innerEdge,
                        $"the label reaches {label.Transform.Size.X / 2f} from the centre, {star} begins at {innerEdge}");
        }
    }
}
