using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Moves its widget once, at its start, by the offset given for the current language.</summary>
public class LocalizeTransform : Behaviour
{
    /// <summary>Language ids, parallel to <see cref="move"/>.</summary>
    public string[] language = Array.Empty<string>();
    public Vector3[] move = Array.Empty<Vector3>();

    public override void Start()
    {
        if (language.Length != move.Length)
            Log.Warning($"LocalizeTransform on '{name}': {language.Length} languages but {move.Length} offsets; the extra entries are ignored");
        int n = Math.Min(language.Length, move.Length);
        for (int i = 0; i < n; i++)
            if (language[i] == LocalDictionary.CurrentLanguage) transform.localPosition += move[i];
    }
}
