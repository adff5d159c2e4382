using Blockline.Engine;

namespace Blockline.Game;

public partial class DummyTrainGenerator_v2
{
    /// <summary>One entry of the second-generation traffic: a traffic-train template and how many copies of it.</summary>
    [Serializable]
    public sealed class TrainToGen
    {
        /// <summary>A traffic-train template (it carries a <see cref="DummyTrain"/>).</summary>
        public GameObject? obj;
        public int quantity;

        public TrainToGen() { }

        public TrainToGen(GameObject? obj, int quantity)
        {
            this.obj = obj;
            this.quantity = quantity;
        }
    }
}
