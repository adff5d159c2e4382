using System.Globalization;
using Blockline.Content.World;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Buildings and tanks of the shipped levels stand clear of the track: no part of their footprint
/// (their mesh, turned the way the placement file faces it) comes within a wagon's half width and a
/// margin of a track's centre line, so no train brushes a wall, a canopy or a tank.
/// </summary>
public sealed class SceneryClearanceTests : GameTest
{
    private static readonly string Root = LevelTool.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run outside the source tree");

    private static readonly string[] Buildings =
        { SceneryModels.StationBuilding, SceneryModels.GoodsShed, SceneryModels.Shed, SceneryModels.Factory, SceneryModels.FuelTank, SceneryModels.House };

    /// <summary>How close a footprint may come to a track's centre line: a wagon's half width and a margin.</summary>
    private const float Clear = 3.5f;

    public SceneryClearanceTests() => WorldTestScene.RegisterGame();

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.sqrMagnitude > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.sqrMagnitude, 0f, 1f) : 0f;
        return (p - (a + ab * t)).magnitude;
    }

    [Theory]
    [InlineData("Level_small")]
    [InlineData("Level_main")]
    public void Buildings_and_tanks_keep_clear_of_every_track(string level)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "levels", level, "path.txt")).Skip(1).Select(l => l.Split(':')).ToList();
        var at = lines.ToDictionary(f => int.Parse(f[0], CultureInfo.InvariantCulture), f => new Vector2(F(f[1]), F(f[3])));
        var segments = new List<(Vector2 a, Vector2 b)>();
        foreach (var f in lines)
        {
            int next = int.Parse(f[15], CultureInfo.InvariantCulture);
            if (at.TryGetValue(next, out var b)) segments.Add((at[int.Parse(f[0], CultureInfo.InvariantCulture)], b));
        }

        var sizes = new Dictionary<string, Bounds>();
        int checkedCount = 0;
        var problems = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Root, "data", "streaming", level + "_coords.txt")).Skip(1))
        {
            var f = line.Split(':');
            if (!Buildings.Contains(f[0])) continue;
            if (!sizes.TryGetValue(f[0], out var bounds))
            {
                var template = Resources.Load<GameObject>(f[0]);
                Assert.True(template != null, $"template {f[0]}");
                sizes[f[0]] = bounds = template!.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
            }
            var centre = new Vector2(F(f[1]), F(f[3]));
            var fwd = new Vector2(F(f[4]), F(f[6])).normalized;
            var right = new Vector2(fwd.y, -fwd.x);
            float best = float.MaxValue;
            // the footprint's outline, sampled every half unit
            for (float u = bounds.min.x; u <= bounds.max.x + 0.01f; u += 0.5f)
                for (float v = bounds.min.z; v <= bounds.max.z + 0.01f; v += 0.5f)
                {
                    bool edge = u - bounds.min.x < 0.5f || bounds.max.x - u < 0.5f || v - bounds.min.z < 0.5f || bounds.max.z - v < 0.5f;
                    if (!edge) continue;
                    var p = centre + right * u + fwd * v;
                    foreach (var (a, b) in segments) best = MathF.Min(best, SegmentDistance(p, a, b));
                }
            checkedCount++;
            if (best < Clear) problems.Add($"{f[0]} at ({f[1]}, {f[3]}) comes within {best:0.0} of a track");
        }
        Assert.True(checkedCount > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
