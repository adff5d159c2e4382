namespace Blockline.Content.World;

/// <summary>Registers the world's materials and templates: scenery, signals and the terrain tiles of every shipped level.</summary>
public static class WorldContent
{
    public static void RegisterAll()
    {
        WorldMaterials.RegisterAll();
        SceneryModels.RegisterAll();
        SignalModels.RegisterAll();
        TerrainTiles.RegisterAll();
    }
}
