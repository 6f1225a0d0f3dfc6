using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// One cell of a ball-painting board. The ball paints it once by rolling over it (it never reverts
/// within the scene), and each painted cell asks the manager whether the board is done. The paint
/// the player sees is the cell's own <see cref="Paint"/> tile, coloured with its board's trail.
/// </summary>
public sealed class GroundPiece : MonoBehaviour
{
    public bool isColored;
    /// <summary>The painted look, hidden until the cell is painted (scene data).</summary>
    public GameObject? Paint;
    /// <summary>The cell's grass, if it has any: the ball shrinks it away as it rolls over, and it goes with the painting too (scene data).</summary>
    public Transform? Grass;

    public void Colored(Color color)
    {
        isColored = true;
        // The ball paints a cell a little before it touches the cell's grass: the last cell of a board
        // is painted as the ball is hidden, and its grass must not stay behind.
        if (Grass is not null && IsAlive(Grass) && Grass.LocalScale.X > 0f) Grass.TweenScale(0f, 0.1f);
        if (Paint is not null && !Paint.ActiveSelf)
        {
            Paint.transform.LocalScale = new Vector3(0.35f, 1f, 0.35f);
            Paint.SetActive(true);
            Paint.transform.TweenScale(Vector3.One, 0.18f).SetEase(Ease.OutBack);
        }
        // The manager is the one that survives the scene loads: no search of the scene at every painted cell.
        var manager = BallManager.singleton;
        if (IsAlive(manager)) manager!.CheckComplete();
    }
}
