using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A test mover that walks an object at a constant speed along the vertices of the mesh of the
/// resource "path" itself, vertex after vertex, starting again at vertex 0 after the last. It takes
/// no part in occupation, signalling or collisions.
/// </summary>
public class trainFBX : Behaviour
{
    public float speed;
    public List<Vector3> vertices = new();
    public int cur;

    public override void Start()
    {
        var template = Resources.Load<GameObject>(PathMeshes.resource_name);
        var mesh = template == null ? null : PathMeshes.mesh_of(template);
        if (mesh == null || mesh.vertices.Length == 0)
        {
            Log.Warning($"trainFBX on '{name}': the resource \"{PathMeshes.resource_name}\" has no path mesh; the object stands still");
            enabled = false;
            return;
        }
        vertices = new List<Vector3>(mesh.vertices);
        cur = 0;
        transform.position = vertices[0];
        Log.Info("vertices " + vertices.Count);
    }

    public override void Update()
    {
        if (vertices.Count == 0) return;
        var target = vertices[cur];
        if (transform.position != target)
        {
            transform.position = Vector3.MoveTowards(transform.position, target, speed * Time.deltaTime);
            return;
        }
        cur = (cur + 1) % vertices.Count;
        Log.Info("cur " + cur + " " + vertices[cur]);
    }
}
