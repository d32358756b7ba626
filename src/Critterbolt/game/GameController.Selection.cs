using Platform.Core;

namespace Critterbolt;

// The selection rule, removal bookkeeping and first-launch hints.
public sealed partial class GameController
{
    /// <summary>How long a removed tile's view stays before it is destroyed.</summary>
    private const float RemovedViewLife = 0.6f;

    public void clickItem(Item item)
    {
        if (!firstItem.IsAlive())
        {
            firstItem = item;
            SoundManager.Instance?.playSoundSellectItem();
            return;
        }

        var board = MatrixManager.Instance!;
        bool samePair = !secoundItem.IsAlive() && item != firstItem && item.animalType == firstItem.animalType;
        if (samePair && board.check2Item(firstItem.posItem, item.posItem))
        {
            SoundManager.Instance?.playSoundConnect2Item();
            secoundItem = item;
            var a = firstItem.posItem;
            var b = item.posItem;
            cellObjectMatrix[a.x, a.y] = null;
            cellObjectMatrix[b.x, b.y] = null;
            board.matrixAnimal![a.x, a.y] = -1;
            board.matrixAnimal[b.x, b.y] = -1;
            firstItem.animalType = -1;
            item.animalType = -1;
            int effect = Engine.Random.Range(0, 3);
            item.playNormalEffect(effect);
            firstItem.playNormalEffect(effect);
            SceneObject.Destroy(item.GameObject, RemovedViewLife);
            SceneObject.Destroy(firstItem.GameObject, RemovedViewLife);
            if (countFirstTime > 0) firstGameSuggest();
            countFirstTime = Math.Max(countFirstTime - 1, 0);
            sumItemInMap -= 2;
            return;
        }

        SoundManager.Instance?.playSoundSellectItem();
        firstItem.setSetllected(false);
        firstItem = item;
        item.setSetllected(true);
        secoundItem = null;
        // Same animal, no path: the selection moves as for any other tile, with a shake that
        // tells the player why nothing was removed.
        if (samePair) item.SetNoLink();
    }

    /// <summary>One first-launch hint: marks the first connectable pair.</summary>
    public void firstGameSuggest()
    {
        var pair = MatrixManager.Instance!.getHintPair();
        if (pair is null) return;
        cellObjectMatrix[pair[0].x, pair[0].y].OrNone()?.setHint();
        cellObjectMatrix[pair[1].x, pair[1].y].OrNone()?.setHint();
    }

    /// <summary>Removes a single tile (for scene bindings; no game flow calls it).</summary>
    public void destroyItem(Item item)
    {
        var p = item.posItem;
        cellObjectMatrix[p.x, p.y] = null;
        MatrixManager.Instance!.matrixAnimal![p.x, p.y] = -1;
        item.playNormalEffect(Engine.Random.Range(0, 3));
        sumItemInMap--;
        if (coinPrefab is not null)
        {
            var coinObj = coinPrefab.Instantiate();
            coinObj.Transform.SetParent(playGround.Transform, keepWorld: false);
            coinObj.Transform.SetAsFirstSibling();
            coinObj.Transform.LocalRotation = 0f;
            coinObj.Transform.LocalPosition = item.Transform.LocalPosition;
            coinObj.Transform.LocalScale = System.Numerics.Vector2.One;
        }
        SceneObject.Destroy(item.GameObject, RemovedViewLife);
    }
}
