using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A test mover that runs a car, or a chain of cars, along the vertices of a mesh instead of the
/// track network: the mesh of the child "default" of the resource "path". It takes no part in
/// occupation, signalling or collisions. The leading car (no <see cref="parent"/>) accelerates by
/// <see cref="accel"/>; each following car stands <see cref="first_axis_distance"/> behind the car ahead.
/// </summary>
public class train : Behaviour
{
    /// <summary>The car ahead; none for the leading car.</summary>
    public GameObject? parent;
    public float first_axis_distance;
    public float second_axis_distance;
    public float speed;
    public float accel;
    public List<Vector3> vertices = new();
    public int cur = 40;
    public float calc_speed;
    public Vector3 axis_P;

    [NonSerialized] private train? ahead;

    public override void Start()
    {
        var template = Resources.Load<GameObject>(PathMeshes.resource_name);
        var child = template == null ? null : template.transform.Find("default");
        var mesh = child == null ? null : PathMeshes.mesh_of(child.gameObject);
        if (mesh == null || mesh.vertices.Length < 2)
        {
            Log.Warning($"train on '{name}': the resource \"{PathMeshes.resource_name}\" has no path mesh on its child \"default\"; the car stands still");
            enabled = false;
            return;
        }
        vertices = new List<Vector3>(mesh.vertices);
        cur = ((cur % vertices.Count) + vertices.Count) % vertices.Count;
        transform.position = vertices[cur];
        if (parent != null) ahead = parent.GetComponent<train>();
        Log.Info("vertices " + vertices.Count);
    }

    public override void Update()
    {
        if (vertices.Count < 2) return;
        speed += accel;
        if (accel > 0f) accel -= 0.03f;
        if (speed <= 0f)
        {
            speed = 0f;
            accel = 0f;
        }

        if (ahead == null)
        {
            calc_speed = speed * Time.deltaTime;
            transform.position = Vector3.MoveTowards(transform.position, vertices[cur], calc_speed);
            face_rear();
            if (Vector3.Distance(transform.position, vertices[cur]) < calc_speed) cur = (cur + 1) % vertices.Count;
        }
        else
        {
            cur = ahead.cur;
            transform.position = axis_pos(first_axis_distance, ahead.transform.position, true);
            face_rear();
        }
    }

    private void face_rear()
    {
        axis_P = axis_pos(second_axis_distance, transform.position, false);
        var d = axis_P - transform.position;
        if (d.sqrMagnitude > 1e-12f) transform.rotation = Quaternion.LookRotation(d);
    }

    /// <summary>
    /// The point estimated to lie use_dist behind p: the vertices are walked back from cur - 1 until
    /// one lies at least use_dist away, then the segment towards the car is interpolated by the
    /// distances. A following car takes the vertex found as its cur.
    /// </summary>
    public Vector3 axis_pos(float use_dist, Vector3 p, bool take_cur)
    {
        int n = vertices.Count;
        int i = ((cur - 1) % n + n) % n;
        int walked = 0;
        while ((vertices[i] - p).magnitude < use_dist && walked < n)
        {
            i = (i - 1 + n) % n;
            walked++;
        }
        if (take_cur) cur = i;
        if (walked == 0)
        {
            var away = p - vertices[i];
            return away.sqrMagnitude > 1e-12f ? p - away.normalized * use_dist : p;
        }
        int next = (i + 1) % n;
        float d1 = Vector3.Distance(p, vertices[i]);
        float d2 = Vector3.Distance(p, vertices[next]);
        float t = d1 - d2 > 1e-6f ? (use_dist - d2) / (d1 - d2) : 1f;
        return vertices[next] + (vertices[i] - vertices[next]) * t;
    }
}

/// <summary>The path mesh of the test movers: the resource "path", an object template holding a mesh.</summary>
internal static class PathMeshes
{
    public const string resource_name = "path";

    public static Mesh? mesh_of(GameObject go)
    {
        var f = go.GetComponent<MeshFilter>();
        return f == null ? null : f.sharedMesh;
    }
}
