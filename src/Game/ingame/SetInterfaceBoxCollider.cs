using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Sizes its box collider to the whole interface once at start: a touch surface over the screen.</summary>
public class SetInterfaceBoxCollider : Behaviour
{
    public override void Start()
    {
        var go = GameObject.Find("Canvas");
        var canvas = go != null ? go.GetComponent<Canvas>() : null;
        var box = GetComponent<BoxCollider>();
        if (canvas == null || box == null) return;
        var r = canvas.pixelRect;
        float k = canvas.scaleFactor;
        if (!(k > 0f)) return;
        box.size = new Vector3(r.width / k, r.height / k, box.size.z);
    }
}
