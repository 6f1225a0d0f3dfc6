using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A keyboard spawner of pooled balls for trying boards out: space drops a normal ball, either Ctrl
/// key a different one, each somewhere within 5 units of <see cref="SpawnPoint"/>. It needs a
/// keyboard, so no scene of the game carries it.
/// </summary>
public sealed class MakeBall : MonoBehaviour
{
    public int ballIndex;
    public GameObject? differentBall;
    public int differentIndex;
    public ObjectPooler? OP;
    public Transform? SpawnPoint;

    public override void Start()
    {
        OP = ObjectPooler.SharedInstance;
        if (OP is not null && differentBall is not null) differentIndex = OP.AddObject(differentBall, 3, true);
        // The game's random numbers are already seeded once per run (--seed), so a run can be replayed.
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Spawn(ballIndex);
        if (Input.GetKeyDown(KeyCode.LeftControl) || Input.GetKeyDown(KeyCode.RightControl)) Spawn(differentIndex);
    }

    private void Spawn(int index)
    {
        if (OP is null || SpawnPoint is null) return;
        var ball = OP.GetPooledObject(index);
        if (ball is null) return;
        float a = GameRandom.Range(-5f, 5f), b = GameRandom.Range(-5f, 5f);
        ball.transform.Rotation = SpawnPoint.Rotation;
        ball.transform.Position = SpawnPoint.Position + a * new Vector3(1, 0, 0) + b * new Vector3(0, 0, 1);
        ball.SetActive(true);
    }
}
