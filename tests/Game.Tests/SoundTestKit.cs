using Blockline.Content.Audio;
using Blockline.Engine;
using Blockline.Game.Tests.SoundFakes;

namespace Blockline.Game.Tests.SoundFakes
{
    // Stand-ins found by their type names, kept in their own namespace so that they never hide the
    // game's own components of the same names.

    /// <summary>The level loader's material suffix, as the crash pool reads it (without the level loader's own set-up).</summary>
    public class ObjectsGenerator : Behaviour
    {
        public string Material_sufix = "";
    }

    /// <summary>
    /// A traffic train that does not drive itself: its creation, start and physics steps are off, so
    /// a test sets its near-zone flag, speed, traction and brakes as a driving traffic train would.
    /// </summary>
    public class TestTraffic : DummyTrain
    {
        public TestTraffic()
        {
            near_main_status = false;
            speed_max = 20f;
        }

        public override void Awake() { }
        public override void Start() { }
        public override void FixedUpdate() { }
    }
}

namespace Blockline.Game.Tests
{
    /// <summary>Holds the driven train's values as a test sets them, after every physics step of the train.</summary>
    [ExecutionOrder(MainTrain.execution_order + 1)]
    public class TestTrainState : Behaviour
    {
        public MainTrain? train;
        public float speed, throttle, power = 1f, brake, crash;

        public void Apply()
        {
            if (train == null) return;
            train.speed = speed;
            train.engine_force_mult = throttle;
            train.power_mult = power;
            train.brake_force_mult = brake;
            train.crash_brake_force = crash;
        }

        public override void FixedUpdate() => Apply();
    }

    /// <summary>
    /// A driving scene's audio on the fixture loop: the track network, the player's train "train",
    /// the controller's stand-in on "Interface Camera", the listener on "Main Camera" at the train,
    /// and "AudioManager" with the shipped table (or the test's own).
    /// </summary>
    public sealed class SoundScene
    {
        public static readonly TestWagon[] TwoWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f) };

        public PathAnalizer pa = null!;
        public MainTrain train = null!;
        public AudioManager audio = null!;
        public controls ctrl = null!;
        public TestTrainState state = null!;
        public AudioListener listener = null!;

        /// <summary>Builds and starts the scene (one frame of 1/60 s).</summary>
        public static SoundScene Load(float fx = 1f, float musicvolume = 1f, List<Sound>? table = null, Action? extra = null,
            Action<MainTrain>? configure = null)
        {
            GameSounds.RegisterAll();
            var s = new SoundScene();
            var (pa, train) = TrainTestScene.Load("loop", 8, 1, TwoWagons, () =>
            {
                var ic = new GameObject("Interface Camera");
                SettingsStore.SetFloat("FXVolume", fx);
                SettingsStore.SetFloat("MusicVolume", musicvolume);
                s.ctrl = ic.AddComponent<controls>();
                var cam = new GameObject("Main Camera");
                cam.transform.position = new Vector3(80f, 0f, 0f);
                s.listener = cam.AddComponent<AudioListener>();
                s.audio = SoundTables.SetUpDriving();
                if (table is not null) s.audio.sounds = table;
                s.state = new GameObject("state").AddComponent<TestTrainState>();
                extra?.Invoke();
            }, configure);
            s.pa = pa;
            s.train = train;
            s.state.train = train;
            return s;
        }

        /// <summary>Source of a table entry.</summary>
        public AudioSource Source(int index) => audio.sounds[index].source!;

        public AudioSource Engine => Source(audio.main_engine_source);
        public AudioSource Idle => Source(audio.main_idle_source);
        public AudioSource Noise => Source(audio.main_noise_source);
        public AudioSource Brake => Source(audio.main_brake_source);

        /// <summary>Pool sources now sounding.</summary>
        public int PoolPlaying => audio.Positional_Sound.Count(p => p.isPlaying);

        /// <summary>Frames of 1/60 s with the train held at the state's values.</summary>
        public void Frames(int n)
        {
            state.Apply();
            for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
        }
    }

    /// <summary>Base of the sound and effect tests: the fixture levels, and no link left behind.</summary>
    public abstract class AudioSceneTest : GameTest
    {
        protected AudioSceneTest() => UseFixtures();

        /// <summary>A long clip for keeping pool sources busy.</summary>
        protected static AudioClip LongClip(float seconds = 5f) => new("long", new float[(int)(seconds * 8000)], 1, 8000);
    }
}
