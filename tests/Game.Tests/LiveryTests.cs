/*
 * Tests how TrainLivery names a train part, searches the texture folders and draws variants, and
 * how LiveryTextures makes the tiles. Tex registers small textures under resource paths and Stock
 * builds a bare train, so a test can tell by object identity which texture a part received.
 * Random.ScriptedValue replaces chance with fixed values, which ties the draw tests to the order
 * in which TrainLivery.apply asks for them. One test loads a whole level instead and checks the
 * textures after the trains have started by themselves.
 */
using Blockline.Content.Markers;
using Blockline.Content.Trains;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>Liveries: the part names, the order of the texture folders and the draws.</summary>
public class LiveryTests : GameTest
{
    public LiveryTests() => UseFixtures();

    /// <summary>
    /// The texture's content does not matter: tests compare references, so each path needs its own
    /// object.
    /// </summary>
    private static Texture2D Tex(string path)
    {
        var t = new Texture2D(2, 2) { name = path };
        Resources.Register(path, t);
        return t;
    }

    [Theory]
    // texture version, draw, folders that hold the texture ("" plain), folder expected ("" plain, null none)
    [InlineData(-3, 3, "v3 v2 ", "v3")]
    [InlineData(-3, 3, "v2 ", "v2")]       // falls back through the lower variants
    [InlineData(-3, 3, "", "")]            // to the plain folder
    [InlineData(-3, 1, "v2 ", "")]         // a draw of 1 is the plain folder
    [InlineData(-3, 2, "v3", null)]        // never a higher variant
    [InlineData(2, 0, "v1 v2 ", "v2")]
    [InlineData(2, 0, "v1 ", "")]          // a fixed 2 never looks in the folder for 1
    [InlineData(1, 0, "v1 ", "v1")]        // a fixed 1 tries its own folder first
    [InlineData(0, 0, "v2 ", "")]          // 0: plain only
    [InlineData(0, 0, "v2", null)]
    public void The_texture_folders_are_tried_in_order(int version, int r, string held, string? expected)
    {
        var made = new Dictionary<string, Texture2D>();
        // A trailing space in held yields an empty last entry, which stands for the plain folder:
        // "v3 v2 " registers v3, v2 and plain, "v2" only v2, and "" only plain.
        foreach (var f in held.Split(' '))
            made[f] = Tex(f.Length == 0 ? "textures/trains/body" : $"textures/trains/{f}/body");
        // A negative version uses the draw r: with r = 3 and only v2 and plain held, v3 is missed
        // and v2 is found. For zero or above, the version alone decides and r is passed as 0.
        var tex = TrainLivery.find_texture("body", version, r);
        if (expected == null) Assert.Null(tex);
        else Assert.Same(made[expected], tex);
    }

    /// <summary>
    /// The name comes from the parent of the transform passed in, not from the mesh itself. A copy
    /// number such as " (3)" is dropped, and null means the part has no livery name.
    /// </summary>
    [Theory]
    [InlineData("vagon_kritii (3)", "vagon_kritii")]
    [InlineData("vagon_kritii", "vagon_kritii")]
    [InlineData("er2_hull", null)]
    [InlineData("sr3_r2_pantograf", "r2_pantograf")]
    [InlineData("sr3low_r2_pantograf", "r2_pantograf")]
    [InlineData("r2_base_front", "r2_telejka_front")]
    [InlineData("d1_telegka_2", "d1_telejka")]
    [InlineData("2te10m_telegka", "2et10m_telejka")]
    [InlineData("chs2t_boxes", "chs2t_telejka")]
    public void Part_names(string parent, string? expected)
    {
        var p = new GameObject(parent);
        var r = new GameObject("mesh");
        r.transform.SetParent(p.transform, false);
        Assert.Equal(expected, TrainLivery.part_name(r.transform));
    }

    [Theory]
    // the model's first part, the door texture
    [InlineData("r2_golovnoi", "r2_doors")]
    [InlineData("r200_red", "r200_dveri_red")]
    [InlineData("r200", "r200_dveri")]
    [InlineData("d1_motor", "d1_golovnoi")]
    [InlineData("sr3", "sr3_dveri")]
    [InlineData("vagon_passenger", "vagon_passenger")]
    public void Door_leaves_take_their_wagon_models_name(string model, string expected)
    {
        // wagon / parent (model) / [model part, doors / dver01]
        var wagon = new GameObject("wagon");
        var parent = new GameObject("parent");
        parent.transform.SetParent(wagon.transform, false);
        // The model part is attached before doors, so it is the parent's first child, and the leaf
        // takes its name from there. Its own parent, doors, says nothing about the wagon.
        new GameObject(model).transform.SetParent(parent.transform, false);
        var doors = new GameObject("doors");
        doors.transform.SetParent(parent.transform, false);
        var leaf = new GameObject("dver01");
        leaf.transform.SetParent(doors.transform, false);
        Assert.Equal(expected, TrainLivery.part_name(leaf.transform));
    }

    /// <summary>
    /// Builds one child per name, each with a mesh child that carries the renderer. The order of
    /// the names is the order of the parts, which decides who draws first.
    /// </summary>
    private static GameObject Stock(params string[] parts)
    {
        var t = new GameObject("stock");
        foreach (var name in parts)
        {
            var part = new GameObject(name);
            part.transform.SetParent(t.transform, false);
            var m = new GameObject("mesh");
            m.transform.SetParent(part.transform, false);
            m.AddComponent<MeshFilter>();
            m.AddComponent<MeshRenderer>();
        }
        return t;
    }

    /// <summary>
    /// Gives null when no livery texture was applied, since the renderers made by Stock start
    /// without a material of their own.
    /// </summary>
    private static Texture2D? TextureOf(GameObject stock, int i) =>
        stock.transform.GetChild(i).GetChild(0).GetComponent<MeshRenderer>()!.GetEffectiveTexture("_MainTex");

    [Fact]
    public void Freight_wagons_draw_again_at_random_and_passenger_coaches_once_at_their_first_part()
    {
        var loco = new[] { Tex("textures/trains/v2/loco"), Tex("textures/trains/v3/loco") };
        var open = new[] { Tex("textures/trains/v2/vagon_poluvagon"), Tex("textures/trains/v3/vagon_poluvagon") };
        // Registered although no coach shows them: they prove that the coaches stay bare because
        // variant 1 was drawn and not because v2 and v3 were missing.
        var coach = new[] { Tex("textures/trains/v2/vagon_passenger"), Tex("textures/trains/v3/vagon_passenger") };
        // With a plain texture available too, v2 on the open wagons can only come from the draw.
        var plainOpen = Tex("textures/trains/vagon_poluvagon");
        TrackTestScene.Load("loop");
        var stock = Stock("loco", "vagon_poluvagon", "vagon_poluvagon", "vagon_passenger", "vagon_passenger", "loco");
        // draws in order: first variant 3; wagon 1: 0.9 > 0.7, re-drawn 2; wagon 2: 0.5, kept;
        // first coach part re-drawn 1 (plain: none registered, so it keeps its material); the second keeps 1
        var draws = new Queue<float>(new[] { 0.99f, 0.9f, 0.5f, 0.5f, 0.1f });
        Random.ScriptedValue = () => draws.Count > 0 ? draws.Dequeue() : 0f;
        TrainLivery.apply(stock, -3, 3);
        // All five values must be used up; one left over would mean that a part skipped its draw.
        Assert.Empty(draws);
        Assert.Same(loco[1], TextureOf(stock, 0));
        Assert.Same(open[0], TextureOf(stock, 1));
        Assert.Same(open[0], TextureOf(stock, 2));
        Assert.Null(TextureOf(stock, 3));
        Assert.Null(TextureOf(stock, 4));
        Assert.Null(TextureOf(stock, 5)); // the draw of 1 carries over to the parts after the coaches
        Assert.NotSame(plainOpen, TextureOf(stock, 1));
    }

    [Fact]
    public void A_traffic_train_draws_its_first_variant_from_its_own_range_but_re_draws_from_1_to_3()
    {
        var five = Tex("textures/trains/v5/loco");
        var three = Tex("textures/trains/v3/vagon_passenger");
        // Registered so that a coach which kept variant 5 would show this texture and fail the
        // test, instead of falling back to v3 and passing.
        Tex("textures/trains/v5/vagon_passenger");
        TrackTestScene.Load("loop");
        var stock = Stock("loco", "vagon_passenger");
        // The same value gives different variants by range: 0.99 is 5 out of 5 for the first draw
        // and 3 out of 3 for the coach.
        Random.ScriptedValue = () => 0.99f;
        TrainLivery.apply(stock, -5, TrainLivery.traffic_reroll_max);
        Assert.Same(five, TextureOf(stock, 0));
        Assert.Same(three, TextureOf(stock, 1));
    }

    [Fact]
    public void The_players_starting_train_gets_its_livery_once_from_its_driven_face_and_other_trains_from_their_free_face()
    {
        // Markers and templates are registered before the level loads, because the callback below
        // instantiates a template. The root is then moved from the fixtures to the full data.
        MarkerObjects.RegisterAll();
        TrainTemplates.RegisterAll();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "data", "resources");
        TestLoader? loader = null;
        var pa = TrackTestScene.Load("Level_small", () =>
        {
            loader = new GameObject("loader").AddComponent<TestLoader>();
            loader.template = TrainTemplates.Emu;
            loader.start = 22;
            var other = EngineObject.Instantiate(Resources.Load<GameObject>(TrainTemplates.ElectricPassenger)!);
            other.name = "parked";
        });
        // The train is read from the loader only after this frame has run.
        EngineLoop.Frame(0f);
        var t = loader!.train!;
        Assert.False(t.first_start);
        var body = t.transform.GetChild(0).Find("parent/r2_golovnoi/mesh")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Resources.Load<Texture2D>("textures/trains/r2_golovnoi"), body.GetEffectiveTexture("_MainTex"));
        var door = t.transform.GetChild(0).Find("parent/doors/dver001")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Resources.Load<Texture2D>("textures/trains/r2_doors"), door.GetEffectiveTexture("_MainTex"));

        // a train that is not the starting one gets it from its free face (and the starting train's free face gives none)
        var parked = GameObject.Find("parked")!;
        var loco = parked.transform.GetChild(0).Find("parent/chs2t/mesh")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Resources.Load<Texture2D>("textures/trains/chs2t"), loco.GetEffectiveTexture("_MainTex"));
        Assert.False(parked.GetComponent<MainTrain>()!.first_start);
        Assert.False(parked.GetComponent<FreeTrain>()!.first_start);

        // quick restart does not change it
        t.texture_version = 2;
        // texture_version is changed first so that a second livery pass would have something new
        // to apply; the body must keep its texture through the reset.
        t.reset_to_start();
        Assert.Same(Resources.Load<Texture2D>("textures/trains/r2_golovnoi"), body.GetEffectiveTexture("_MainTex"));
        Assert.True(pa.network_loaded);
    }

    [Fact]
    public void Every_livery_texture_is_a_light_tile_and_the_variants_differ_from_the_plain_one()
    {
        foreach (var (part, vs) in LiveryTextures.variants)
        {
            // Variant 1 is the plain texture that the others are measured against.
            var plain = LiveryTextures.Make(part, 1);
            float mean = plain.GetPixels().Average(c => (c.r + c.g + c.b) / 3f);
            // The mean is taken over the three colour channels of all pixels; near 1 is white.
            Assert.InRange(mean, 0.85f, 1f);
            foreach (int v in vs)
            {
                var tex = LiveryTextures.Make(part, v);
                // The differences of the three channels are added per pixel and then averaged, so
                // a shift of 0.02 in each channel counts as 0.06 and just passes the limit of
                // 0.05.
                float diff = tex.GetPixels().Zip(plain.GetPixels(), (a, b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b)).Average();
                Assert.True(diff > 0.05f, $"{part} v{v} looks like the plain texture");
            }
        }
    }
}
