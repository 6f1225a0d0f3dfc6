using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A coin floating on the boat course. When the boat runs over it, it turns into a coin pickup that
/// pays at once and flies off to the counter; it stays gone for the rest of the scene.
/// </summary>
public sealed class CourseCoin : MonoBehaviour
{
    public int value = 5;
    public bool IsTaken;

    public override void OnTriggerEnter(Collider other)
    {
        if (IsTaken || other.GetComponentInParent<BoatMovment>() is null) return;
        IsTaken = true;
        var pickup = new GameObject("Coin pickup");
        pickup.transform.Position = transform.Position + new Vector3(0, 0.6f, 0);
        pickup.transform.LocalScale = transform.LossyScale;
        Content.Parts.Draw(pickup, Content.Meshes.Coin, Content.Materials.Coin);
        var coin = pickup.AddComponent<Coins>();
        coin.value = value;
        coin.AddCoins();
        UIManager.Instance?.Animate_Coin(transform.Position, "+", value);
        gameObject.SetActive(false);
    }
}
