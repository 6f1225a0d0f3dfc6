namespace Trimlands.Game;

/// <summary>Whoever tells a cutter which of the level's terrains it carves (a mini player, by its terrain index).</summary>
public interface ITerrainIndexSource
{
    int TerrainIndex { get; }
}
