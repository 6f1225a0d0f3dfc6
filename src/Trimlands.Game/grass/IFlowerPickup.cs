namespace Trimlands.Game;

/// <summary>
/// A flower lying in the field (tagged "Flower1", "Flower2" or "Flower3"). A cutter that runs over
/// it calls <see cref="CollectFlower"/> once per contact; the flower itself decides what picking it pays.
/// </summary>
public interface IFlowerPickup
{
    void CollectFlower();
}
