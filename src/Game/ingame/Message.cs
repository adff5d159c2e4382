namespace Blockline.Game;

public partial class ScreenMessages
{
    /// <summary>One slot of the plate's ring: a text (already localised), its type and its display time.</summary>
    [Serializable]
    public class Message
    {
        /// <summary>The text to show.</summary>
        public string message;
        /// <summary>0 normal; any other value is a warning.</summary>
        public int type;
        /// <summary>Seconds the text stays once it is fully shown.</summary>
        public float displaytime;

        public Message(string message, int type, float displaytime)
        {
            this.message = message;
            this.type = type;
            this.displaytime = displaytime;
        }
    }
}
