/*
 * Checks what the engine reports about rendering without reading back pixels: visibility and its
 * callbacks, projection, materials, line bounds, queued billboards, mesh builders, shadow settings
 * and the cutting of big meshes. Visibility tests build a scene with MainCamera and Box, change
 * something, run EngineLoop.Frame and then assert, because the frame brings visibility up to date.
 * VisibilityProbe keeps the callbacks in order, so a repeated or missing one shows in its list.
 * Geometry tests need no frame: they walk index triples and compare them with normals, source
 * triangles or projected positions.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class RenderModelTests : EngineTest
{
    /// <summary>
    /// Camera.main looks for this tag, and the far plane of 500 is relied on by the visibility
    /// test, whose box at z = 600 must lie beyond it.
    /// </summary>
    private static Camera MainCamera(Vector3 pos, Quaternion rot)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.rotation = rot;
        var cam = go.AddComponent<Camera>();
        cam.farClipPlane = 500f;
        return cam;
    }

    /// <summary>
    /// Appends one word per callback, so a test can compare the whole history and not just the
    /// latest state.
    /// </summary>
    private sealed class VisibilityProbe : Behaviour
    {
        public List<string> events = new();
        public override void OnBecameVisible() => events.Add("visible");
        public override void OnBecameInvisible() => events.Add("invisible");
    }

    /// <summary>
    /// Each call makes its own mesh and material, so two boxes share nothing until a test assigns a
    /// common material. The cube reaches 0.5 from pos on each side, which the view-edge test counts
    /// on.
    /// </summary>
    private static (GameObject go, MeshRenderer r, VisibilityProbe probe) Box(Vector3 pos)
    {
        var go = new GameObject("box");
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Lit);
        return (go, r, go.AddComponent<VisibilityProbe>());
    }

    /// <summary>
    /// Takes one box out of view in four ways: behind the camera, past the far plane, off to the
    /// side and by disabling its renderer. A box that starts out of view gets no "invisible", since
    /// nothing has changed for it.
    /// </summary>
    [Fact]
    public void Visibility_follows_the_main_camera_view_as_an_object_enters_and_leaves()
    {
        MainCamera(Vector3.zero, Quaternion.identity);
        var (go, r, probe) = Box(new Vector3(0, 0, -20)); // behind the camera
        EngineLoop.Frame(1 / 60f);
        Assert.False(r.isVisible);
        Assert.Empty(probe.events);

        go.transform.position = new Vector3(0, 0, 20);
        EngineLoop.Frame(1 / 60f);
        Assert.True(r.isVisible);
        // A second frame with the box at rest must add nothing: the callback marks a change, not
        // each frame spent in view.
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "visible" }, probe.events);

        go.transform.position = new Vector3(0, 0, 600); // beyond the far plane
        EngineLoop.Frame(1 / 60f);
        Assert.False(r.isVisible);
        Assert.Equal(new[] { "visible", "invisible" }, probe.events);

        // At depth 20 a 60° view at 16:9 reaches about 20.5 to each side, so x = 200 is well out.
        // The box was already invisible, and the final list proves that this step added no second
        // "invisible".
        go.transform.position = new Vector3(200, 0, 20); // far off to the side
        EngineLoop.Frame(1 / 60f);
        Assert.False(r.isVisible);

        go.transform.position = new Vector3(0, 0, 20);
        EngineLoop.Frame(1 / 60f);
        // Disabling the renderer counts as leaving the view and does notify, unlike deactivating
        // the whole object.
        r.enabled = false;
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, probe.events);
    }

    /// <summary>
    /// The first box has its centre 0.3 outside the edge and a half-width of 0.5, so at depth 10 it
    /// reaches 0.2 into the view. Culling by the centre point alone would fail here.
    /// </summary>
    [Fact]
    public void A_box_straddling_the_view_edge_is_visible_and_a_culled_layer_is_not()
    {
        var cam = MainCamera(Vector3.zero, Quaternion.identity);
        // centre just outside the right edge of a 60° view at 10 units; the box reaches inside
        var (_, straddle, _) = Box(new Vector3(10 * MathF.Tan(30 * Mathf.Deg2Rad) * cam.aspect + 0.3f, 0, 10));
        var (hiddenGo, hidden, probe) = Box(new Vector3(0, 0, 10));
        // This box stands in the middle of the view, so its layer is what hides it: the mask below
        // has every bit set except bit 5.
        hiddenGo.layer = 5;
        cam.cullingMask = ~(1 << 5);
        EngineLoop.Frame(1 / 60f);
        Assert.True(straddle.isVisible);
        Assert.False(hidden.isVisible);
        Assert.Empty(probe.events);
    }

    [Fact]
    public void Deactivating_the_object_clears_visibility_without_a_notification()
    {
        MainCamera(Vector3.zero, Quaternion.identity);
        var (go, r, probe) = Box(new Vector3(0, 0, 10));
        EngineLoop.Frame(1 / 60f);
        // Going inactive drops isVisible but records no "invisible". After reactivation the box
        // enters the view anew, which gives two "visible" entries in a row.
        go.SetActive(false);
        EngineLoop.Frame(1 / 60f);
        Assert.False(r.isVisible);
        go.SetActive(true);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "visible", "visible" }, probe.events);
    }

    [Fact]
    public void Camera_main_is_the_enabled_camera_tagged_MainCamera()
    {
        // The untagged camera is there from the start and stays enabled, so a null Camera.main
        // means that the tag or the enabled flag ruled a camera out, not that the scene had none.
        var other = new GameObject("Other").AddComponent<Camera>();
        Assert.True(Camera.main == null);
        var cam = MainCamera(Vector3.zero, Quaternion.identity);
        Assert.True(Camera.main == cam);
        cam.enabled = false;
        Assert.True(Camera.main == null);
        Assert.True(other.enabled);
    }

    /// <summary>
    /// Expected x is 0.5 + (x / z) / tan 30° / aspect * 0.5; y is the same without the aspect. For
    /// (3, 0, 10) that is 0.3 / 0.57735 / 1.7778 * 0.5 + 0.5, about 0.646. The rows hold for a 16:9
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(3f, 0f, 10f, 0.5f + 0.3f / 0.57735026f / (16f / 9f) * 0.5f, 0.5f)] // +x is right of centre
    [InlineData(0f, 2f, 10f, 0.5f, 0.5f + 0.2f / 0.57735026f * 0.5f)]               // +y is above centre
    public void World_to_viewport_in_perspective(float x, float y, float z, float vx, float vy)
    {
        var cam = MainCamera(Vector3.zero, Quaternion.identity);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.x, 4);
        Assert.Equal(vy, v.y, 4);
        // The third component is the distance along the view in world units, not a depth from 0 to
        // 1. ViewportToWorldPoint needs it to find the same point again.
        Assert.Equal(z, v.z, 4);
        var back = cam.ViewportToWorldPoint(v);
        Assert.True((back - new Vector3(x, y, z)).magnitude < 1e-3f);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(vx * Screen.width, s.x, 2);
        Assert.Equal(vy * Screen.height, s.y, 2);
    }

    [Fact]
    public void A_turned_camera_keeps_the_left_handed_picture()
    {
        // looking along +x: world +z is then on the camera's left
        var cam = MainCamera(Vector3.zero, Quaternion.LookRotation(Vector3.right));
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, 2)).x < 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, -2)).x > 0.5f);
        // A point behind the camera is told by its negative depth, so callers must look at z
        // before they trust x and y.
        Assert.True(cam.WorldToViewportPoint(new Vector3(-10, 0, 0)).z < 0f);
    }

    [Fact]
    public void Orthographic_viewport_rays_and_screen_points()
    {
        // Looking straight down needs an explicit up vector; with world forward as up, +x lies to
        // the right of the picture and +z at its top.
        var cam = MainCamera(new Vector3(0, 500, 0), Quaternion.LookRotation(Vector3.down, Vector3.forward));
        cam.orthographic = true;
        // The size is half the view's height: 100 units up and down, and 200 to each side at the
        // texture's aspect of 2. So (100, 0, 50) lands at 0.5 + 100/200 * 0.5 = 0.75 across and
        // 0.5 + 50/100 * 0.5 = 0.75 up.
        cam.orthographicSize = 100f;
        cam.targetTexture = new RenderTexture(400, 200);
        Assert.Equal(2f, cam.aspect, 4);
        var v = cam.WorldToViewportPoint(new Vector3(100, 0, 50));
        Assert.Equal(0.75f, v.x, 4);
        Assert.Equal(0.75f, v.y, 4);
        Assert.Equal(500f, v.z, 3);
        // Orthographic rays are parallel, so the viewport position moves the origin and leaves the
        // direction alone.
        var ray = cam.ViewportPointToRay(new Vector3(0.75f, 0.75f, 0));
        Assert.True((ray.direction - Vector3.down).magnitude < 1e-4f);
        Assert.Equal(100f, ray.origin.x, 3);
        Assert.Equal(50f, ray.origin.z, 3);
        // Screen points are measured in the target texture's pixels here: 300 of 400 and 150 of
        // 200 are again 0.75, and a depth of 500 reaches down to y = 0.
        var w = cam.ScreenToWorldPoint(new Vector3(300, 150, 500));
        Assert.True((w - new Vector3(100, 0, 50)).magnitude < 1e-2f);
    }

    [Fact]
    public void Screen_ray_through_the_centre_runs_along_the_view_and_respects_the_camera_rect()
    {
        var cam = MainCamera(new Vector3(1, 2, 3), Quaternion.Euler(20, 40, 0));
        var ray = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True((ray.direction - cam.transform.forward).magnitude < 1e-4f);
        // With the camera confined to the right half of the screen, its centre moves to 0.5 + 0.5
        // * 0.5 = 0.75 of the screen width.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var s = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 10f);
        Assert.Equal(Screen.width * 0.75f, s.x, 2);
    }

    [Fact]
    public void Own_material_is_a_copy_and_property_blocks_override_per_renderer()
    {
        var shared = new Material(Shader.Lit) { name = "paint" };
        shared.color = Color.red;
        var (_, a, _) = Box(Vector3.zero);
        var (_, b, _) = Box(Vector3.zero);
        a.sharedMaterial = shared; b.sharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        // Reading from a renderer that has had no overrides set must work as well; the block is
        // then filled and handed over.
        a.GetPropertyBlock(block);
        block.SetColor(Shader.PropertyToID("_Color"), Color.green);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.blue); // the renderer kept its own copy
        Assert.Equal(Color.green, a.GetEffectiveColor("_Color"));
        Assert.Equal(Color.red, b.GetEffectiveColor("_Color"));

        // The first read of material gives this renderer its own instance and later reads return
        // that same one, while sharedMaterial never makes a copy.
        var own = b.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, b.material);
        Assert.Equal("paint (Instance)", own.name);
        // Writing to the instance must reach neither the shared material nor the other renderer
        // that uses it.
        own.color = Color.yellow;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, a.sharedMaterial);
    }

    [Fact]
    public void Instantiate_keeps_property_overrides_and_shares_the_material()
    {
        // The template has to stay out of RenderWorld.Renderers, or it would be listed beside its
        // copies; instantiating it is what registers a renderer.
        var tpl = Templates.Build(() =>
        {
            var go = new GameObject("lamp");
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(Shader.Lit);
            var blk = new MaterialPropertyBlock();
            blk.SetColor("_Color", Color.cyan);
            r.SetPropertyBlock(blk);
            return go;
        });
        var copy = EngineObject.Instantiate(tpl);
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(tpl.GetComponent<MeshRenderer>()!.sharedMaterial, cr.sharedMaterial);
        Assert.Equal(Color.cyan, cr.GetEffectiveColor("_Color"));
        Assert.Contains(cr, RenderWorld.Renderers);
        Assert.DoesNotContain(tpl.GetComponent<MeshRenderer>()!, RenderWorld.Renderers);
    }

    [Fact]
    public void Line_renderer_bounds_follow_its_positions()
    {
        var go = new GameObject("line");
        // The offset of 100 tells the two modes apart: world-space points ignore it and centre on
        // x = 5, local ones are moved by it to 105.
        go.transform.position = new Vector3(100, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 5) });
        line.SetWidth(1f, 1f);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(5f, line.bounds.center.x, 4);
        line.useWorldSpace = false;
        Assert.Equal(105f, line.bounds.center.x, 4);
        line.positionCount = 1;
        // Reading past the shortened line gives zero. Index 1 held (10, 0, 0) before, so a stale
        // value would show.
        Assert.Equal(Vector3.zero, line.GetPosition(1));
    }

    [Fact]
    public void Billboards_are_queued_for_one_frame()
    {
        var mat = new Material(Shader.Additive);
        var items = new List<Billboard> { new(Vector3.zero, 1f, Color.white), new(Vector3.one, 2f, Color.red) };
        Graphics.DrawBillboards(mat, items, 0);
        // Emptying the caller's list right after the call must not shrink the queue, so callers
        // may reuse one list. The frame then uses the queue up.
        items.Clear();
        Assert.Equal(2, Graphics.queuedBillboardCount);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(0, Graphics.queuedBillboardCount);
    }

    /// <summary>
    /// The name in each row is more than a label: the winding test picks the shapes for its outward
    /// check by "box" and "cylinder".
    /// </summary>
    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "box", MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(1, 1, 1)) },
        new object[] { "quad", MeshBuilder.Quad(2, 1) },
        new object[] { "plane", MeshBuilder.Plane(4, 4) },
        new object[] { "cylinder", MeshBuilder.Cylinder(1, 2, 12, true) },
        new object[] { "extrusion", MeshBuilder.Extrude(
            new[] { new Vector2(-1, 0), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, 0) },
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(5, 1, 20), new Vector3(5, 1, 30) },
            closedProfile: true, capEnds: true) },
        new object[] { "heightfield", MeshBuilder.Heightfield(new float[,] { { 0, 1, 0 }, { 1, 2, 1 }, { 0, 1, 3 } }, 5f) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Builders_wind_every_triangle_towards_its_normals(string what, Mesh m)
    {
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // The cross product points to the side from which the triangle is seen clockwise. For
            // example (0,0,0), (0,0,1), (1,0,1) gives (0,1,0), so that order faces up.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            // A triangle with no area has no direction; its dot product would be 0 and fail the
            // check for no good reason.
            if (face.sqrMagnitude < 1e-12f) continue;
            // The sum is not normalised, because only the sign of the dot product counts.
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{what}: triangle {i / 3} faces away from its normals");
        }
        // closed shapes: normals point away from the middle
        if (what is "box" or "cylinder")
            for (int i = 0; i < m.vertices.Length; i++)
                Assert.True(Vector3.Dot(m.normals[i], m.vertices[i] - m.bounds.center) > 0f, $"{what}: normal {i} points inwards");
    }

    [Fact]
    public void Box_front_face_runs_clockwise_seen_from_a_camera_looking_along_z()
    {
        var cam = MainCamera(new Vector3(0, 0, -5), Quaternion.identity);
        var m = MeshBuilder.Box(Vector3.one);
        int frontCount = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var n = m.normals[m.triangles[i]];
            // The face towards a camera at z = -5 has its normal along -z. One corner's normal is
            // enough to pick it, as each side of the box carries its own normals.
            if (n != Vector3.back) continue;
            var p = new Vector3[3];
            for (int k = 0; k < 3; k++) p[k] = cam.WorldToViewportPoint(m.vertices[m.triangles[i + k]]);
            // signed area in the y-up picture: negative means clockwise
            float area = (p[1].x - p[0].x) * (p[2].y - p[0].y) - (p[2].x - p[0].x) * (p[1].y - p[0].y);
            Assert.True(area < 0f);
            frontCount++;
        }
        // Without this count the test would pass even if no triangle had matched the normal.
        Assert.Equal(2, frontCount);
    }

    [Fact]
    public void Extrusion_keeps_its_width_across_a_bend_and_runs_texture_v_along_the_path()
    {
        // Two profile points make two vertices per path point, so vertices 2 and 3 belong to the
        // bend at (0, 0, 10).
        var m = MeshBuilder.Extrude(new[] { new Vector2(-2, 0), new Vector2(2, 0) },
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 20) });
        // the middle pair of the only strip: 4 units apart measured across each segment
        var left = m.vertices[2]; var right = m.vertices[3];
        var seg = new Vector3(0, 0, 1);
        // Flattening along the first segment's direction drops z. The joint itself is slanted and
        // longer than 4, but its extent across the segment must stay 4.
        float across = Vector3.Distance(Vector3.ProjectOnPlane(left, seg), Vector3.ProjectOnPlane(right, seg));
        Assert.Equal(4f, across, 2);
        Assert.Equal(10f, m.uv[2].y, 3);
        // The second segment runs 10 in x and 10 in z, so it adds √200 and the last v is about
        // 24.14.
        Assert.Equal(10f + MathF.Sqrt(200f), m.uv[4].y, 3);
    }
}

/// <summary>
/// Covers values rather than scenes: how a saved number maps to the static shadow settings, and how
/// index lists are cut up without a triangle being lost, doubled or turned.
/// </summary>
public class RenderSettingsTests : EngineTest
{
    [Theory]
    [InlineData(0, ShadowQuality.Disable, ShadowResolution.High, 0)]
    [InlineData(1, ShadowQuality.HardOnly, ShadowResolution.Medium, 1024)]
    [InlineData(2, ShadowQuality.HardOnly, ShadowResolution.VeryHigh, 4096)]
    [InlineData(3, ShadowQuality.All, ShadowResolution.High, 2048)] // any other value leaves the settings as they are
    public void Saved_shadow_quality_chooses_the_shadow_settings(int value, ShadowQuality q, ShadowResolution res, int mapSize)
    {
        // A known start makes the last row meaningful: value 3 must leave All and High in place,
        // which gives a map size of 2048.
        QualitySettings.shadows = ShadowQuality.All;
        QualitySettings.shadowResolution = ShadowResolution.High;
        QualitySettings.ApplyShadowQuality(value);
        Assert.Equal(q, QualitySettings.shadows);
        // With shadows disabled the resolution is left unchecked; the map size of 0 is what
        // matters then.
        if (q != ShadowQuality.Disable) Assert.Equal(res, QualitySettings.shadowResolution);
        Assert.Equal(mapSize, QualitySettings.ShadowMapSize);
        // The settings are static and outlive the test, so each row ends on the choice for value 1
        // instead of its own.
        QualitySettings.ApplyShadowQuality(1);
    }

    [Fact]
    public void A_big_mesh_is_split_into_pieces_that_16_bit_indices_reach()
    {
        // a strip of quads: 2 × 200 vertices, pieces of at most 50 vertices
        int n = 200;
        var tris = new List<int>();
        // Quad i joins vertex pairs i and i + 1; quad 0 gives 0, 2, 3 and 0, 3, 1. Neighbours
        // share a pair, so a cut between them has to repeat two vertices.
        for (int i = 0; i < n - 1; i++) { int a = i * 2; tris.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 }); }
        var pieces = Backend.Raylib.MeshUpload.Split(n * 2, tris.ToArray(), 50);
        Assert.True(pieces.Count > 1);
        int triCount = 0;
        var seen = new List<(int, int, int)>();
        foreach (var (verts, idx) in pieces)
        {
            Assert.True(verts.Length <= 50);
            Assert.All(idx, i => Assert.InRange(i, 0, verts.Length - 1));
            // Indices are local to a piece, and verts leads from them back to the source vertex,
            // so the triangles can be compared in the original numbering.
            for (int t = 0; t < idx.Length; t += 3) seen.Add((verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]]));
            triCount += idx.Length / 3;
        }
        Assert.Equal(tris.Count / 3, triCount);
        for (int t = 0; t < tris.Count; t += 3) Assert.Equal((tris[t], tris[t + 1], tris[t + 2]), seen[t / 3]); // same triangles, same winding, same order
    }
    /// <summary>
    /// The expected counts are squares, as the ground is cut equally in both directions. 20,000
    /// triangles at 3,000 a piece need at least 7 pieces, and 3 × 3 is the next square; a size of
    /// 25 on a side of 100 gives 4 × 4.
    /// </summary>
    [Theory]
    [InlineData(10, 3000, 0f, 1)]
    [InlineData(100, 3000, 0f, 9)]
    [InlineData(100, 500, 0f, 49)]
    // pieces of a given size on the ground, however few triangles they hold (sleepers drawn near the camera only)
    [InlineData(100, 3000, 25f, 16)]
    [InlineData(10, 3000, 4f, 9)]
    public void A_large_mesh_is_cut_into_pieces_by_area(int n, int perPiece, float size, int pieces)
    {
        // an n × n grid of unit squares, two triangles each
        var pos = new List<Vector3>();
        // Vertices are numbered row by row with n + 1 to a row, so the one at column i of row k
        // has index k * (n + 1) + i.
        for (int k = 0; k <= n; k++) for (int i = 0; i <= n; i++) pos.Add(new Vector3(i, 0, k));
        var tris = new List<int>();
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++) { int a = k * (n + 1) + i, b = a + n + 1; tris.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 }); }
        var cut = Backend.Raylib.MeshUpload.Pieces(pos.ToArray(), tris.ToArray(), perPiece, size);
        Assert.Equal(pieces, cut.Count);
        // every triangle once, same winding; each piece covers its own share of the ground
        var seen = new HashSet<(int, int, int)>();
        // The side of one piece's share, 100 / 3 = 33.3 for nine pieces. The slack of about 1
        // below lets a unit square that crosses a border go whole to one piece.
        float share = (float)n / MathF.Sqrt(pieces);
        foreach (var piece in cut)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
            for (int t = 0; t < piece.Length; t += 3)
            {
                // Add returns false for a triple seen before, which catches a triangle placed in
                // two pieces. The triples are ordered, so a flipped triangle would be missed in
                // the lookup at the end.
                Assert.True(seen.Add((piece[t], piece[t + 1], piece[t + 2])));
                for (int k = 0; k < 3; k++) { var p = pos[piece[t + k]]; x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x); z0 = MathF.Min(z0, p.z); z1 = MathF.Max(z1, p.z); }
            }
            Assert.True(x1 - x0 <= share + 1.01f && z1 - z0 <= share + 1.01f, $"a piece spans {x1 - x0} × {z1 - z0}");
        }
        Assert.Equal(tris.Count / 3, seen.Count);
        for (int t = 0; t < tris.Count; t += 3) Assert.Contains((tris[t], tris[t + 1], tris[t + 2]), seen);
    }
}
