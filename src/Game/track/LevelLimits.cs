namespace Blockline.Game;

/// <summary>
/// What one level can hold. The level tool refuses a description that would go beyond these, and the
/// level build and the terrain tiles refuse files that do, so a broken or hand-edited file ends in a
/// message instead of a build that eats the machine's memory.
/// </summary>
public static class LevelLimits
{
    /// <summary>Track points of a level (the track compiler compares every point with every other).</summary>
    public const int max_points = 10000;
    /// <summary>Terrain tiles along one side of the terrain bounds, and in all.</summary>
    public const int max_terrain_tiles_per_side = 64;
    public const int max_terrain_tiles = 600;
    /// <summary>Largest tile index either way: far beyond any level, and safe to count up to.</summary>
    public const int max_tile_index = 100000;
    /// <summary>Records of one placement file (scenery, or signals).</summary>
    public const int max_placement_records = 20000;
    /// <summary>Trees of one 'trees' statement.</summary>
    public const int max_trees = 10000;

    /// <summary>
    /// Checks terrain bounds xmin, xmax, zmin, zmax; null when the level build can make them, else why not
    /// (without the file's name, which the caller puts in front).
    /// </summary>
    public static string? check_terrain_bounds(int xmin, int xmax, int zmin, int zmax)
    {
        foreach (int v in new[] { xmin, xmax, zmin, zmax })
            if (v < -max_tile_index || v > max_tile_index)
                return $"the tile index {v} lies beyond ±{max_tile_index}";
        if (xmax < xmin || zmax < zmin) return $"the ranges {xmin}..{xmax} and {zmin}..{zmax} are empty";
        long w = (long)xmax - xmin + 1, h = (long)zmax - zmin + 1;
        if (w > max_terrain_tiles_per_side || h > max_terrain_tiles_per_side || w * h > max_terrain_tiles)
            return $"the bounds span {w} × {h} tiles; a level holds at most {max_terrain_tiles_per_side} a side and {max_terrain_tiles} in all";
        return null;
    }
}
