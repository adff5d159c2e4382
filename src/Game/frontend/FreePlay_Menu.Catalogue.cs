using Blockline.Engine;

namespace Blockline.Game;

public partial class FreePlay_Menu
{
    /// <summary>One free-play level of the catalogue: its name key, scene, picture, tasks and unlock count.</summary>
    [Serializable]
    public sealed class Level
    {
        /// <summary>Dictionary key of the level's name.</summary>
        public string localizekey = "";
        /// <summary>The level's scene, loaded when free play starts.</summary>
        public string levelname = "";
        /// <summary>Picture: the sprite "Freeplay/" + map.</summary>
        public string map = "";
        /// <summary>Number of tasks, 1 to 5.</summary>
        public int tasknum;
        /// <summary>Task ids: the dictionary key of the task's description and the task name handed to the scene.</summary>
        public string task1 = "", task2 = "", task3 = "", task4 = "", task5 = "";
        /// <summary>Train type each task needs.</summary>
        public int task1type, task2type, task3type, task4type, task5type;
        /// <summary>Progress count needed to play the level.</summary>
        public int missioncomplete;

        public string TaskId(int i) => i switch { 0 => task1, 1 => task2, 2 => task3, 3 => task4, 4 => task5, _ => "" };
        public int TaskType(int i) => i switch { 0 => task1type, 1 => task2type, 2 => task3type, 3 => task4type, 4 => task5type, _ => 0 };
    }

    /// <summary>One free-play train: its template name (and picture), power type, the three bar values, type and unlock count.</summary>
    [Serializable]
    public sealed class Train
    {
        /// <summary>The train's template name; its picture is the sprite "Freeplay/" + name.</summary>
        public string name = "";
        /// <summary>0 electric; anything else not electric.</summary>
        public int powertype;
        /// <summary>Bar values: speed / 180, power / 50000, brake / 300000.</summary>
        public int speed, power, brake;
        /// <summary>Train type, matched against the tasks' types.</summary>
        public int type;
        /// <summary>Progress count needed to use the train.</summary>
        public int missioncomplete;
    }

    /// <summary>The text resource "FreePlay": the levels in picker order and the trains in ascending type order.</summary>
    [Serializable]
    public sealed class Catalogue
    {
        public Level[] level = Array.Empty<Level>();
        public Train[] train = Array.Empty<Train>();
    }

    public const string CatalogueResource = "FreePlay";
    public const int MaxTasks = 5;

    /// <summary>
    /// Reads the catalogue and checks it: entries that are not records are dropped, a task count
    /// outside 1..5 is brought inside, trains out of ascending type order are put in order (stably,
    /// so trains of one type keep their order), and a task whose type no train has is reported.
    /// Each fault gives one log line naming the resource, the entry and the field.
    /// </summary>
    public static Catalogue LoadCatalogue()
    {
        var ta = Resources.Load<TextAsset>(CatalogueResource);
        if (ta is null)
        {
            Log.Error($"the free-play catalogue resource '{CatalogueResource}' is missing; free play offers nothing");
            return new Catalogue();
        }
        var c = JsonMapper.FromJson<Catalogue>(ta.text, $"free-play catalogue '{CatalogueResource}'");
        if (c is null) return new Catalogue(); // the mapper has said what is damaged
        return Check(c, CatalogueResource);
    }

    /// <summary>The checks of <see cref="LoadCatalogue"/> on an already mapped catalogue.</summary>
    public static Catalogue Check(Catalogue c, string file)
    {
        c.level = (c.level ?? Array.Empty<Level>()).Where(l => l is not null).ToArray();
        c.train = (c.train ?? Array.Empty<Train>()).Where(t => t is not null).ToArray();
        if (c.level.Length == 0 || c.train.Length == 0)
        {
            string what = c.level.Length == 0 && c.train.Length == 0 ? "no level and no train"
                : c.level.Length == 0 ? "no level (\"level\")" : "no train (\"train\")";
            Log.Error($"{file}: the catalogue holds {what}; free play offers nothing");
        }

        for (int i = 0; i < c.level.Length; i++)
        {
            var l = c.level[i];
            l.localizekey ??= ""; l.levelname ??= ""; l.map ??= "";
            l.task1 ??= ""; l.task2 ??= ""; l.task3 ??= ""; l.task4 ??= ""; l.task5 ??= "";
            if (l.tasknum < 1 || l.tasknum > MaxTasks)
            {
                int to = Math.Clamp(l.tasknum, 1, MaxTasks);
                Log.Warning($"{file}: level {i} ('{l.levelname}'): \"tasknum\" {l.tasknum} is outside 1..{MaxTasks}; {to} used");
                l.tasknum = to;
            }
        }

        for (int i = 1; i < c.train.Length; i++)
        {
            if (c.train[i].type >= c.train[i - 1].type) continue;
            Log.Warning($"{file}: train {i} ('{c.train[i].name}'): \"type\" {c.train[i].type} is below the type {c.train[i - 1].type} of the train before it; the trains are put in type order");
            c.train = c.train.Select((t, k) => (t, k)).OrderBy(p => p.t.type).ThenBy(p => p.k).Select(p => p.t).ToArray();
            break;
        }
        foreach (var t in c.train) t.name ??= "";

        for (int i = 0; i < c.level.Length; i++)
        {
            var l = c.level[i];
            for (int k = 0; k < l.tasknum; k++)
            {
                int type = l.TaskType(k);
                if (!c.train.Any(t => t.type == type))
                    Log.Warning($"{file}: level {i} ('{l.levelname}'): \"task{k + 1}type\" {type} of task '{l.TaskId(k)}' has no train of that type; that task cannot start");
            }
        }
        return c;
    }
}
