/*
 * Fills the advertising settings with card art and four house adverts, whose faces come from the
 * tile pictures Content keeps cached. Managers.Create calls it before adding the AdmobManager.
 */
using Platform.Ads;

namespace Critterbolt;

/// <summary>The cards the advertising layer shows on the desktop: the maker's other games and a
/// few tips, each with a critter.</summary>
public static class HouseAdverts
{
    public static void Apply(AdSettings settings)
    {
        // The faces are picked by tile type, so by the shipped names 5 is the fox and 26 the
        // turtle; a picture count below 27 would put that last index out of range.
        var faces = Content.TileSprites(Managers.TilePictures);
        settings.CardSprite = Content.Sprite("ui/panel.png");
        settings.ButtonSprite = Content.Sprite("ui/button.png");
        settings.HouseAdverts = new[]
        {
            new HouseAdvert("More from Wrenfold", "Puzzles with critters in them,", "made by the people who made this one.",
                            faces[5], StoreLinks.MoreGamesLink()),
            new HouseAdvert("Tip: use the ring", "A bolt may run round the outside", "of the board, through the empty ring.",
                            faces[18]),
            new HouseAdvert("Tip: two turns at most", "Two critters link when three straight", "lines or fewer join them.",
                            faces[7]),
            new HouseAdvert("Tip: out of boosters?", "An empty booster fills up again", "after a short advert.",
                            faces[26]),
        };
    }
}
