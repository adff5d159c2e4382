using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Markers;

/// <summary>
/// Builds the trackside markers onto the holder objects of a driving scene: the next-switch
/// indicator ("switch_detect"), the no-power icon ("no_electricity"), the route preview
/// ("path_highlight_helper"), the two target markers ("display_target_station",
/// "display_target_arrow"), the power-surge generator ("ElectricShockGenerator") and the two
/// switch-turn surges ("ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2"); and registers
/// the pickup template <see cref="ShockTemplate"/>.
/// </summary>
public static class MarkerObjects
{
    /// <summary>Resource path of the power-surge pickup template.</summary>
    public const string ShockTemplate = "ElectricShock";
    /// <summary>Pickups a driving scene lays out by default.</summary>
    public const int default_shock_quantity = 12;

    /// <summary>Pickups per level (a level not listed lays out <see cref="default_shock_quantity"/>).</summary>
    public static readonly IReadOnlyDictionary<string, int> shock_quantity = new Dictionary<string, int>
    {
        ["Level_small"] = 4,
        ["Level_main"] = 12,
    };

    /// <summary>
    /// Fills the holder objects of a driving scene that is being built (those present by their
    /// names): the indicator with the no-power icon under it, the route preview, both target
    /// markers, the pickup generator and the two switch-turn surges.
    /// </summary>
    public static void BuildOnHolders(string level_name)
    {
        var indicator = GameObject.Find("switch_detect");
        if (indicator != null)
        {
            BuildSwitchIndicator(indicator);
            var icon = GameObject.Find("no_electricity");
            if (icon != null)
            {
                icon.transform.SetParent(indicator.transform, false);
                BuildNoElectricityIcon(icon);
            }
        }
        var preview = GameObject.Find("path_highlight_helper");
        if (preview != null) BuildRoutePreview(preview);
        var station = GameObject.Find("display_target_station");
        if (station != null) BuildStationStrip(station);
        var arrow = GameObject.Find("display_target_arrow");
        if (arrow != null) BuildTargetArrow(arrow);
        var generator = GameObject.Find("ElectricShockGenerator");
        if (generator != null)
            BuildShockGenerator(generator, shock_quantity.TryGetValue(level_name, out int q) ? q : default_shock_quantity);
        foreach (var name in new[] { "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2" })
        {
            var turn = GameObject.Find(name);
            if (turn == null) continue;
            // out of the way until the track network puts it on a switch
            turn.transform.position = new Vector3(0f, -1000f, 0f);
            BuildSwitchTurnShock(turn);
        }
    }

    /// <summary>Registers the pickup template, the livery textures and the markers' test scene.</summary>
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(ShockTemplate, () =>
        {
            var go = new GameObject(ShockTemplate);
            BuildPickup(go);
            return go;
        });
        LiveryTextures.RegisterAll();
        SceneManager.RegisterScene(MarkersTestScene.Name, MarkersTestScene.Build);
    }

    /// <summary>
    /// The indicator on its holder: <see cref="switch_detect"/>, a first child "arrows" (turned by
    /// the track network for the switch's side) holding the straight arrow and the diverging arrow,
    /// each with its own material so that the set one can be drawn over the other.
    /// </summary>
    public static switch_detect BuildSwitchIndicator(GameObject holder)
    {
        var arrows = new GameObject("arrows");
        arrows.transform.SetParent(holder.transform, false);
        arrows.transform.localPosition = new Vector3(0f, MarkerModels.arrow_height, 0f);
        arrows.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        Part(arrows.transform, "forward", MarkerModels.StraightArrow(), MarkerArt.Transparent("switch_arrow_forward", Color.white));
        Part(arrows.transform, "turn", MarkerModels.TurnArrow(), MarkerArt.Transparent("switch_arrow_turn", Color.white));
        return holder.GetComponent<switch_detect>() ?? holder.AddComponent<switch_detect>();
    }

    /// <summary>
    /// The no-power icon: the power sign (first child) and the bar across it (second child), with
    /// <see cref="No_electricity_icon"/>. Placed under the indicator it stands over the diverging
    /// arrow, facing a driver who approaches the switch.
    /// </summary>
    public static No_electricity_icon BuildNoElectricityIcon(GameObject holder)
    {
        if (holder.transform.parent != null && holder.transform.parent.GetComponent<switch_detect>() != null)
            holder.transform.localPosition = new Vector3(0f, 3.2f, 2.5f);
        Part(holder.transform, "power", MarkerModels.PowerSign(), MarkerArt.Transparent("no_power_sign", Color.white));
        Part(holder.transform, "bar", MarkerModels.PowerBar(), MarkerArt.Transparent("no_power_bar", Color.white));
        var icon = holder.GetComponent<No_electricity_icon>() ?? holder.AddComponent<No_electricity_icon>();
        // twice the full colour: the pulse, which reaches half of it, peaks at full strength
        icon.color_block = new Color(2f, 0.2f, 0.1f, 2f);
        icon.color_electricity = new Color(2f, 1.8f, 0.4f, 2f);
        return icon;
    }

    /// <summary>The route preview: a line renderer over the rails and <see cref="path_highlight"/>.</summary>
    public static path_highlight BuildRoutePreview(GameObject holder)
    {
        var line = holder.GetComponent<LineRenderer>() ?? holder.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.SetWidth(1.4f, 0.9f);
        line.sharedMaterial = MarkerArt.Transparent("route_preview", MarkerArt.preview_colour, 2900);
        line.receiveShadows = false;
        return holder.GetComponent<path_highlight>() ?? holder.AddComponent<path_highlight>();
    }

    /// <summary>The station strip under its holder: the strip with <see cref="Signal_Line"/> and its minimap picture "plane_minimap".</summary>
    public static Signal_Line BuildStationStrip(GameObject holder)
    {
        var strip = Part(holder.transform, "target_strip", MarkerModels.Strip(), MarkerArt.StripMaterial());
        var plane = Part(strip.transform, "plane_minimap", MarkerModels.MinimapPlane(), new Material(Shader.Unlit) { name = "target_strip_minimap" });
        int minimap = LayerMask.NameToLayer("Minimap");
        if (minimap >= 0) plane.layer = minimap;
        return strip.AddComponent<Signal_Line>();
    }

    /// <summary>The target arrow under its holder: a downward arrow 9 units up with <see cref="Signal_Arrow"/>.</summary>
    public static Signal_Arrow BuildTargetArrow(GameObject holder)
    {
        var arrow = Part(holder.transform, "target_arrow", MarkerModels.TargetArrow(), MarkerArt.Transparent("target_arrow", MarkerArt.target_arrow_colour));
        arrow.transform.localPosition = new Vector3(0f, 9f, 0f);
        return arrow.AddComponent<Signal_Arrow>();
    }

    /// <summary>The pickup generator on its holder, laying copies of the pickup template.</summary>
    public static ElectricShockGenerator BuildShockGenerator(GameObject holder, int quantity = default_shock_quantity)
    {
        var g = holder.GetComponent<ElectricShockGenerator>() ?? holder.AddComponent<ElectricShockGenerator>();
        g.obj = Resources.Load<GameObject>(ShockTemplate);
        g.quantity = quantity;
        return g;
    }

    /// <summary>A switch-turn surge: the holder's first child is a pickup that the track network moves about.</summary>
    public static ElectricShock BuildSwitchTurnShock(GameObject holder)
    {
        var pickup = new GameObject(ShockTemplate);
        pickup.transform.SetParent(holder.transform, false);
        pickup.transform.SetAsFirstSibling();
        return BuildPickup(pickup);
    }

    /// <summary>
    /// A pickup: <see cref="ElectricShock"/> with a small low trigger box (it must not stand in the
    /// way of rays cast at wagon height) and its sprite as first child.
    /// </summary>
    public static ElectricShock BuildPickup(GameObject go)
    {
        var sprite = Part(go.transform, "sprite", MarkerModels.Spark(), MarkerArt.SparkMaterial());
        sprite.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        sprite.transform.SetAsFirstSibling();
        var r = sprite.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.receiveShadows = false;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.9f, 0f);
        box.size = new Vector3(1.6f, 1.2f, 1.6f);
        return go.AddComponent<ElectricShock>();
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        return go;
    }
}
