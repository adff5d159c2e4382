using System.Collections;
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

public partial class ObjectsGenerator
{
    /// <summary>Share of the loading bar filled by the scenery pass; the terrain pass fills up to <see cref="terrain_bar_end"/>.</summary>
    public const float scenery_bar_end = 0.68f;
    public const float terrain_bar_end = 0.80f;
    /// <summary>The build may give up the frame after this many records.</summary>
    public const int records_per_frame = 100;
    /// <summary>The terrain pass may give up the frame after each tile whose z is a multiple of this.</summary>
    public const int terrain_rows_per_frame = 20;
    /// <summary>
    /// How long a loading frame works on the build before it gives the frame up, seconds: at each
    /// of the points above the build goes on while the frame has worked less than this, so a
    /// window draws a few bar positions a second instead of one frame per hundred records. At 0
    /// every such point gives up its frame. The build's order and results are the same whatever
    /// the budget; only the number of loading frames changes.
    /// </summary>
    public static float loading_frame_budget = 0.025f;
    /// <summary>When the build's work in the present frame began (stopwatch ticks).</summary>
    [NonSerialized] private long slice_started;

    /// <summary>Marks the start of the build's work in a frame.</summary>
    private void begin_slice() => slice_started = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The present frame has worked its budget: give it up at the next point that may.</summary>
    private bool slice_spent()
    {
        float budget = loading_frame_budget;
        if (!(budget > 0f)) return true;
        return System.Diagnostics.Stopwatch.GetElapsedTime(slice_started).TotalSeconds >= budget;
    }

    public string scenery_file_name => Level_name + "_coords.txt";
    public string signal_file_name => Level_name + "_coords_semaphores.txt";
    /// <summary>
    /// Loaded through Resources, unlike the scenery and signal files, which come from
    /// StreamingAssets; hence the folder and no extension.
    /// </summary>
    public string terrain_bounds_name => "terrain/" + Level_name + "_terrain";

    /// <summary>First half of the level build: scenery from the scenery file, then the terrain tiles.</summary>
    public IEnumerator CreateObjs()
    {
        var read = StreamingAssets.ReadAllTextAsync(scenery_file_name);
        yield return read;
        begin_slice();
        var text = read.Result;
        if (text == null) { give_up($"level '{Level_name}': the scenery file '{scenery_file_name}' is missing"); yield break; }
        var file = PlacementFile.Read(scenery_file_name, text, out var err);
        if (file == null) { give_up(err); yield break; }
        if (file.count <= 0) Log.Warning($"{scenery_file_name}, line 1: the record count is {file.count}; the loading bar counts the records instead");

        float unit = streaming_unit();
        int shadows = shadow_quality();
        var trees = Resources.Load<Material>("material/trees" + Material_sufix) ?? Resources.Load<Material>("material/trees");
        var perObject = Resources.Load<Material>("material/objects_tex_per_object");
        int n = file.count > 0 ? file.count : file.lines.Count;
        var missing = new HashSet<string>(StringComparer.Ordinal);
        collect_groups();

        int k = 0;
        foreach (var (lineNumber, line) in file.lines)
        {
            k++;
            set_bar(n > 0 ? MathF.Min((float)k / n, 1f) * scenery_bar_end : scenery_bar_end);
            if (!PlacementRecord.TryParse(line, false, out var rec, out var why))
            {
                give_up($"{scenery_file_name}, line {lineNumber}: {why}");
                yield break;
            }
            var group = find_or_create_group(rec.position, unit);
            string name = rec.name;
            bool create = true;
            if (name.Contains("tree!"))
            {
                if (shadows == 0 && k % 2 == 0) create = false;
                name = name.Replace("tree!", "");
            }
            bool perObjectTexture = false;
            string shadowId = "";
            if (name.Contains("obj!"))
            {
                var parts = name.Replace("obj!", "").Split('|');
                name = parts[0];
                shadowId = parts.Length > 1 ? parts[1] : "";
                perObjectTexture = true;
            }
            if (create) place_scenery(rec, name, group, trees, perObject, perObjectTexture, shadowId, shadows, missing, lineNumber);
            if (k % records_per_frame == 0 && slice_spent()) { yield return null; begin_slice(); }
        }
        if (file.count > 0 && k < file.count)
            Log.Warning($"{scenery_file_name}: line 1 counts {file.count} records, the file holds {k}");

        // terrain pass
        Material_sufix_simple = simple_terrain_shader() ? "_simple" : "";
        var terrain = Resources.Load<Material>("material/MobileTerrain" + Material_sufix + Material_sufix_simple);
        if (!read_terrain_bounds(out int xmin, out int xmax, out int zmin, out int zmax)) yield break;
        long total = (long)(xmax - xmin + 1) * (zmax - zmin + 1);
        long done = 0;
        for (int x = xmin; x <= xmax; x++)
        {
            for (int z = zmin; z <= zmax; z++)
            {
                place_terrain_tile(x, z, terrain);
                done++;
                set_bar(scenery_bar_end + (terrain_bar_end - scenery_bar_end) * done / total);
                if (z % terrain_rows_per_frame == 0 && slice_spent()) { yield return null; begin_slice(); }
            }
        }
        StartCoroutine("CreateSemaphores");
    }

    /// <summary>Second half of the level build: the signals, then streaming on, the clock running and the panel hidden.</summary>
    public IEnumerator CreateSemaphores()
    {
        var read = StreamingAssets.ReadAllTextAsync(signal_file_name);
        yield return read;
        begin_slice();
        var text = read.Result;
        if (text == null) { give_up($"level '{Level_name}': the signal placement file '{signal_file_name}' is missing"); yield break; }
        var file = PlacementFile.Read(signal_file_name, text, out var err);
        if (file == null) { give_up(err); yield break; }
        if (file.count <= 0) Log.Warning($"{signal_file_name}, line 1: the record count is {file.count}; the loading bar counts the records instead");

        var pathObject = GameObject.Find("path");
        float unit = streaming_unit();
        int m = file.count > 0 ? file.count : file.lines.Count;
        var missing = new HashSet<string>(StringComparer.Ordinal);
        collect_groups();

        int k = 0;
        foreach (var (lineNumber, line) in file.lines)
        {
            k++;
            set_bar(m > 0 ? terrain_bar_end + (1f - terrain_bar_end) * MathF.Min((float)k / m, 1f) : 1f);
            if (!PlacementRecord.TryParse(line, true, out var rec, out var why))
            {
                give_up($"{signal_file_name}, line {lineNumber}: {why}");
                yield break;
            }
            string group_name = PlacementRecord.tile_name(rec.position, unit);
            if (!groups.TryGetValue(group_name, out var group))
            {
                // a signal outside every square that scenery or terrain made: its square is made for it
                Log.Warning($"{signal_file_name}, line {lineNumber}: '{rec.name}' at ({rec.position.x.ToString(CultureInfo.InvariantCulture)}, {rec.position.z.ToString(CultureInfo.InvariantCulture)}) lies in no tile group; group '{group_name}' is created for it");
                group = find_or_create_group(rec.position, unit);
            }
            var go = create_from_template(rec.name, rec, group, missing, signal_file_name, lineNumber);
            if (go != null && rec.is_signal)
            {
                var s = go.GetComponentInChildren<semaphore>(true);
                if (s != null)
                {
                    s.block = rec.block;
                    s.path = rec.path;
                    s.point = rec.point;
                    s.increment = rec.increment;
                    s.path_object = pathObject;
                }
                else Log.Warning($"{signal_file_name}, line {lineNumber}: the template '{rec.name}' has no signal component");
            }
            if (k % records_per_frame == 0 && slice_spent()) { yield return null; begin_slice(); }
        }
        if (file.count > 0 && k < file.count)
            Log.Warning($"{signal_file_name}: line 1 counts {file.count} records, the file holds {k}");
        set_bar(1f);

        text = null;
        file = null;
        // what the build left behind (file texts, mesh building lists, parsed records) is given
        // back once, with the heap compacted, before the drive starts: in the frame the clock
        // starts, so that the collection's time is part of the 0.1 s the panel still shows
        if (Application.isPlaying)
        {
            var streaming = GetComponent<DisableFarObjects>();
            if (streaming != null) streaming.enabled = true;
            Time.timeScale = 1f;
        }
        world_ready = true;
        collect_build_leftovers();
        if (Application.isPlaying) yield return new WaitForSeconds(0.1f);

        hide_banner();
        if (panel != null) panel.SetActive(false);
        if (fxvolume() > 0.05f) AudioListener.pause = false;
        build_finished = true;
        Application.loadingLevel = false;
    }

    private static void collect_build_leftovers()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
    }

    /// <summary>Edge of a tile square: the streaming component's <c>unit</c> (500 without one).</summary>
    private float streaming_unit()
    {
        var d = GetComponent<DisableFarObjects>();
        float u = d != null ? d.unit : DisableFarObjects.default_unit;
        // NaN fails the first test and infinity the second. DisableFarObjects.Start repairs its
        // unit by the same rule; the two must agree, or groups would be named with one square size
        // and measured with another.
        return u > 0f && float.IsFinite(u) ? u : DisableFarObjects.default_unit;
    }

    private void collect_groups()
    {
        groups.Clear();
        if (mainparent == null) return;
        // When two children share a name, the first keeps the entry and receives the new objects.
        foreach (var child in mainparent.transform.Children) groups.TryAdd(child.gameObject.name, child);
    }

    /// <summary>The tile group of a position under "objects", made (an empty object at the origin) when missing.</summary>
    private Transform find_or_create_group(Vector3 position, float unit)
    {
        string name = PlacementRecord.tile_name(position, unit);
        return find_or_create_group(name);
    }

    private Transform find_or_create_group(string name)
    {
        // The null test also covers an entry whose object has since been destroyed; a new group
        // then replaces it in the map.
        if (groups.TryGetValue(name, out var t) && t != null) return t;
        var go = new GameObject(name);
        go.transform.SetParent(mainparent != null ? mainparent.transform : transform, false);
        groups[name] = go.transform;
        return go.transform;
    }

    private GameObject? create_from_template(string name, in PlacementRecord rec, Transform group, HashSet<string> missing, string file, int lineNumber)
    {
        var template = Resources.Load<GameObject>(name);
        if (template == null)
        {
            // Add returns true only for a name not yet in the set, which limits the warning to one
            // per name and pass.
            if (missing.Add(name)) Log.Warning($"{file}, line {lineNumber}: there is no template '{name}'; its records are left out");
            return null;
        }
        var go = Instantiate(template, rec.position, rec.rotation, group);
        go.name = name;
        // Set after parenting, so the record's scale is relative to the group.
        go.transform.localScale = rec.scale;
        return go;
    }

    private void place_scenery(in PlacementRecord rec, string name, Transform group, Material? trees, Material? perObject,
        bool perObjectTexture, string shadowId, int shadows, HashSet<string> missing, int lineNumber)
    {
        var go = create_from_template(name, rec, group, missing, scenery_file_name, lineNumber);
        if (go == null) return;
        var r = go.GetComponentInChildren<Renderer>(true);
        if (r == null) return;
        // The swap applies only when a material suffix is set. For an "obj!" record the per-object
        // material below then overrides it, so the order matters.
        if (r.sharedMaterial != null && r.sharedMaterial.name == "trees" && Material_sufix.Length > 0 && trees != null)
            r.sharedMaterial = trees;
        if (perObjectTexture)
        {
            if (perObject != null) r.sharedMaterial = perObject;
            r.castShadows = false;
            var tpo = go.AddComponent<TexturePerObject>();
            tpo.texture_name = name;
            if (shadows != 0) tpo.shadow_name = name + "_" + shadowId + "direct_shadow";
        }
    }

    /// <summary>Reads the terrain bounds file; a missing or damaged one ends the scene.</summary>
    private bool read_terrain_bounds(out int xmin, out int xmax, out int zmin, out int zmax)
    {
        xmin = xmax = zmin = zmax = 0;
        var asset = Resources.Load<TextAsset>(terrain_bounds_name);
        if (asset == null)
        {
            give_up($"level '{Level_name}': the terrain bounds file '{terrain_bounds_name}' is missing");
            return false;
        }
        var line = asset.text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n')[0].Trim();
        var f = line.Split(':');
        string[] names = { "xmin", "xmax", "zmin", "zmax" };
        var v = new int[4];
        if (f.Length < 4)
        {
            give_up($"{terrain_bounds_name}, line 1: '{line}' holds {f.Length} fields, the bounds need 4 (xmin:xmax:zmin:zmax)");
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(f[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]))
            {
                give_up($"{terrain_bounds_name}, line 1, field {i} ({names[i]}): '{f[i]}' is not an integer");
                return false;
            }
        }
        (xmin, xmax, zmin, zmax) = (v[0], v[1], v[2], v[3]);
        // bounds beyond what a level holds are refused before a single tile is looked for
        string? why = LevelLimits.check_terrain_bounds(xmin, xmax, zmin, zmax);
        if (why != null)
        {
            give_up($"{terrain_bounds_name}, line 1: {why}");
            return false;
        }
        return true;
    }

    private void place_terrain_tile(int x, int z, Material? terrain)
    {
        string tile = "terrain" + PlacementRecord.tile_name(x, z);
        var template = Resources.Load<GameObject>("terrain/" + Level_name + "/" + tile);
        // A gap in the terrain is allowed: no tile is placed and no group is made, though the
        // caller still counts it for the bar.
        if (template == null) return;
        var go = Instantiate(template);
        go.name = tile;
        var group = find_or_create_group(PlacementRecord.tile_name(x, z));
        // DisableFarObjects finds the tiles by this tag and cuts "terrain" off their names to
        // build the shadow texture path, so tag and name must stay in step with it.
        go.tag = "terrain";
        // Passing true keeps the world position that the template carries; the tile is not moved
        // to its group.
        go.transform.SetParent(group, true);
        var r = go.GetComponentInChildren<Renderer>(true);
        if (r != null)
        {
            if (terrain != null) r.sharedMaterial = terrain;
            r.castShadows = false;
        }
        if (group.gameObject.GetComponent<TileEnable>() == null) group.gameObject.AddComponent<TileEnable>();
    }
}
