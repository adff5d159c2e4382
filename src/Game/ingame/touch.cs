using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Logs the name of every object tapped in the world (a debugging aid; prints only where logging is on).</summary>
public class touch : Behaviour
{
    public override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            var ray = cam.ScreenPointToRay(new Vector3(t.position.x, t.position.y, 0f));
            if (Physics.Raycast(ray, out RaycastHit hit) && hit.collider != null)
                Log.Info("User tapped on game object " + hit.collider.gameObject.name);
        }
    }
}
