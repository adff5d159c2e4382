using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Lives in every mission scene on "return_in_menu_link". When the player picks the next mission in
/// the result window it is kept across the load of the menu, which opens the missions panel on the
/// mission after <see cref="scene_name"/> and removes it.
/// </summary>
public class return_in_menu : Behaviour
{
    public const string ObjectName = "return_in_menu_link";

    /// <summary>The mission scene the player has just completed.</summary>
    public string scene_name = "";

    /// <summary>
    /// The mission number of a scene named "mission_" followed by the number; false (and 0) for a name
    /// that holds no such number.
    /// </summary>
    public static bool TryParseMissionNumber(string sceneName, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(sceneName)) return false;
        string rest = sceneName.Replace(MenuPlayerPrefs.MissionScenePrefix, "", StringComparison.Ordinal).Trim();
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 0;
    }
}
