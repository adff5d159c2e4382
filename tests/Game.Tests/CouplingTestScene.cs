using System.Collections;
using Blockline.Engine;

namespace Blockline.Game.Tests.StandIns
{
    /// <summary>The level loader's settings as the trains read them: the player's current train.</summary>
    public class ObjectsGenerator : Behaviour
    {
        public MainTrain? maintrain;
    }

    /// <summary>The in-game controller as the trains see it: its free-hunt flag and its two loading routines.</summary>
    public class controls : Behaviour
    {
        public bool free_hunt_mode;
        [NonSerialized] public readonly List<string> started = new();

        /// <summary>The controller's restart of its two loading routines, by name as the controller does it.</summary>
        public void restart_load_routines()
        {
            StopCoroutine("Passenger_Load_Progress");
            StartCoroutine("Passenger_Load_Progress");
            StopCoroutine("Check_Open_Door_Pereodicaly");
            StartCoroutine("Check_Open_Door_Pereodicaly");
        }

        private IEnumerator Passenger_Load_Progress()
        {
            started.Add("Passenger_Load_Progress");
            while (true) yield return null;
        }

        private IEnumerator Check_Open_Door_Pereodicaly()
        {
            started.Add("Check_Open_Door_Pereodicaly");
            while (true) yield return null;
        }
    }
}

namespace Blockline.Game.Tests
{
    /// <summary>
    /// A driving scene on a fixture level for the coupling, free-train and door tests: the track
    /// network, the level loader's and the controller's stand-ins, the player's train "train" and
    /// whatever trains a test adds; the sounds the trains ask for are recorded.
    /// </summary>
    public sealed class CouplingScene
    {
        public PathAnalizer pa = null!;
        public MainTrain train = null!;
        public StandIns.ObjectsGenerator objgen = null!;
        public StandIns.controls ctrl = null!;
        public readonly List<string> sounds = new();
        public readonly List<string> messages = new();
        private readonly Dictionary<string, GameObject> added = new();

        /// <summary>Builds the scene; <paramref name="extra"/> adds trains through <see cref="Free"/> and <see cref="Drivable"/>.</summary>
        public static CouplingScene Load(string level, int start, int increment, TestWagon[] wagons,
            Action<CouplingScene>? extra = null, Action<MainTrain>? configure = null, float start_speed = 0f)
        {
            var s = new CouplingScene();
            TrainLinks.play_positional_sound = (n, _, _, _) => s.sounds.Add(n);
            TrainLinks.play_interface_sound = (n, _) => s.sounds.Add(n);
            TrainLinks.queue_message = (k, type, t) => s.messages.Add($"{k}:{type}:{t}");
            s.pa = TrackTestScene.Load(level, () =>
            {
                s.objgen = new GameObject("objects").AddComponent<StandIns.ObjectsGenerator>();
                s.ctrl = new GameObject("Interface Camera").AddComponent<StandIns.controls>();
                // what the real controller plugs when it starts
                var ctrl = s.ctrl;
                TrainLinks.restart_load_routines = ctrl.restart_load_routines;
                TrainLinks.free_hunt_mode = () => ctrl.free_hunt_mode;
                var t = TrainTestScene.Train("train", start, increment, true, wagons);
                s.train = t.GetComponent<MainTrain>()!;
                s.train.start_speed = start_speed;
                s.objgen.maintrain = s.train;
                configure?.Invoke(s.train);
                extra?.Invoke(s);
            });
            EngineLoop.Frame(0f);
            return s;
        }

        /// <summary>A wagon group with only a free face.</summary>
        public FreeTrain Free(string name, int start, int increment, float start_speed, params TestWagon[] wagons)
        {
            var root = new GameObject(name) { tag = "train" };
            var ft = root.AddComponent<FreeTrain>();
            ft.start_cur = start;
            ft.start_increment = increment;
            ft.start_speed = start_speed;
            for (int i = 0; i < wagons.Length; i++)
                TrainTestScene.Wagon($"{name}_wagon{i}", wagons[i]).transform.SetParent(root.transform, false);
            added[name] = root;
            return ft;
        }

        /// <summary>A drivable train standing on its free face.</summary>
        public FreeTrain Drivable(string name, int start, int increment, float start_speed, params TestWagon[] wagons)
        {
            var root = TrainTestScene.Train(name, start, increment, false, wagons);
            var ft = root.GetComponent<FreeTrain>()!;
            ft.start_speed = start_speed;
            added[name] = root;
            return ft;
        }

        /// <summary>What the controller does after a change of trains: every holder of the driven train refers to the new one.</summary>
        public void Repoint(MainTrain mt)
        {
            objgen.maintrain = mt;
            pa.train = mt;
        }

        /// <summary>A train object a test added.</summary>
        public GameObject Get(string name) => added[name];

        /// <summary>Gives a wagon doors "dver001".. under "parent/doors", leaves along the sides.</summary>
        public static void AddDoors(GameObject wagon, int count) => AddDoors(wagon, Enumerable.Range(1, count).ToArray());

        /// <summary>Gives a wagon the doors of the given numbers.</summary>
        public static void AddDoors(GameObject wagon, int[] numbers)
        {
            var model = wagon.transform.Find("parent")!;
            var doors = new GameObject("doors");
            doors.transform.SetParent(model, false);
            foreach (int n in numbers)
            {
                var d = new GameObject(TrainDoors.door_name(n));
                d.transform.SetParent(doors.transform, false);
                d.transform.localPosition = new Vector3(n <= numbers.Length / 2 ? 1.5f : -1.5f, 2f, n);
            }
        }

        /// <summary>
        /// What a soft hit of the two trains' ends records (the driven train's other object and contact
        /// point, both trains' heads), as the wagon components write it.
        /// </summary>
        public void Touch(FreeTrain ft, int free_wagon, Vector3 point)
        {
            train.collision_gameobject = ft.wagon[free_wagon]!.gameObject;
            train.collision_pos = point;
            train.main_collision_pos = train.pos;
            train.main_collision_pos_back = train.pos_for_reverse;
            ft.main_collision_pos = ft.pos;
        }

        /// <summary>Names of the driven train's wagons, front first.</summary>
        public string[] Order() => train.wagon.Take(train.Real_wagon_count).Select(w => w!.name).ToArray();

        public static string[] Order(RailFollower t) => t.wagon.Take(t.Real_wagon_count).Select(w => w!.name).ToArray();

        /// <summary>Frames of 1/60 s.</summary>
        public static void Frames(int n)
        {
            for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
        }

        /// <summary>Every axle of a train lies on the track.</summary>
        public void AssertOnTrack(RailFollower t, float tol = 0.05f)
        {
            for (int i = 0; i < t.Real_wagon_count; i++)
            {
                Assert.True(TrainTestScene.DistanceToTrack(pa, t.wagon_pos[i]) < tol, $"{t.name} wagon {i} front axle {t.wagon_pos[i]} off the track");
                Assert.True(TrainTestScene.DistanceToTrack(pa, t.wagon_pos_2[i]) < tol, $"{t.name} wagon {i} rear axle {t.wagon_pos_2[i]} off the track");
            }
        }
    }
}
