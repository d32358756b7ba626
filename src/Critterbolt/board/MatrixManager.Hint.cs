using Platform.Core;

namespace Critterbolt;

// Help for a stuck player: the hint pair and the reshuffle, both built on the move scan.
public partial class MatrixManager
{
    /// <summary>The first connectable pair in scan order, earlier cell first; none when stuck.</summary>
    public List<CellPos>? getHintPair()
    {
        isGetTotalResult = true;
        bool found = FindFirstPair(out var first, out var second);
        isGetTotalResult = false;
        return found ? new List<CellPos> { first, second } : null;
    }

    /// <summary>
    /// Permutes the types over the occupied cells until a move exists. A board on which no
    /// type has two tiles (an empty board above all) can never get a move: it is left alone,
    /// with no sound.
    /// </summary>
    public void reGenerateMapWithValidSolution()
    {
        if (!GridFitsSettings() || !AnyTypeTwice()) return;
        ReshuffleCount++;
        var m = matrixAnimal;
        var positions = new List<CellPos>();
        var types = new List<int>();
        do
        {
            positions.Clear();
            types.Clear();
            CollectTiles(positions, types);
            int count = positions.Count;
            for (int k = 0; k < count; k++)
            {
                var pos = TakeRandom(positions);
                int index = Engine.Random.Range(0, types.Count);
                m[pos.x, pos.y] = types[index];
                types.RemoveAt(index);
            }
        }
        while (!getTotalResults());

        var sound = SoundManager.Instance;
        if (sound.IsAlive()) sound.playSoundSwap();
    }

    private bool AnyTypeTwice()
    {
        var seen = new HashSet<int>();
        var m = matrixAnimal;
        for (int r = 1; r <= SUM_ROW; r++)
            for (int c = 1; c <= SUM_COL; c++)
                if (m[r, c] != Empty && !seen.Add(m[r, c])) return true;
        return false;
    }

    /// <summary>The occupied cells in reading order, with their types in a parallel list.</summary>
    private void CollectTiles(List<CellPos> positions, List<int> types)
    {
        var m = matrixAnimal;
        for (int r = 1; r <= SUM_ROW; r++)
        {
            for (int c = 1; c <= SUM_COL; c++)
            {
                if (m[r, c] == Empty) continue;
                positions.Add(new CellPos(r, c));
                types.Add(m[r, c]);
            }
        }
    }

    /// <summary>Stops every pending removal sequence where it stands.</summary>
    public void stopCoro() => StopAllSequences();

    /// <summary>Picks one or two random same-type pairs into p1/p2 and p3/p4; (0, 0) means unset.</summary>
    public void findItemPair()
    {
        listPosTT = new List<CellPos>();
        listItemTypeTT = new List<int>();
        if (GridFitsSettings()) CollectTiles(listPosTT, listItemTypeTT);
        var unset = new CellPos(0, 0);
        p1 = unset;
        p2 = unset;
        p3 = unset;
        p4 = unset;

        var game = GameController.Instance;
        int tiles = game.IsAlive() ? game.sumItemInMap : 0;
        if (tiles >= 4)
        {
            findOneSameTypeRandom();
            findOneSameTypeRandom();
        }
        else if (tiles >= 2)
        {
            findOneSameTypeRandom();
        }
    }

    private void findOneSameTypeRandom()
    {
        // The controller's count can run ahead of the board; pick only what is there.
        if (listPosTT.Count == 0) return;
        int index = Engine.Random.Range(0, listPosTT.Count);
        var pos = listPosTT[index];
        int type = listItemTypeTT[index];
        listPosTT.RemoveAt(index);
        listItemTypeTT.RemoveAt(index);
        if (p1 == new CellPos(0, 0)) p1 = pos;
        else p3 = pos;

        var sameType = new List<int>();
        for (int k = 0; k < listItemTypeTT.Count; k++)
            if (listItemTypeTT[k] == type) sameType.Add(k);
        if (sameType.Count == 0) return;

        int partner = sameType[Engine.Random.Range(0, sameType.Count)];
        if (p2 == new CellPos(0, 0)) p2 = listPosTT[partner];
        else p4 = listPosTT[partner];
        listPosTT.RemoveAt(partner);
        listItemTypeTT.RemoveAt(partner);
    }
}
