using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The message plate of a driving scene: a strip of the interface that shows short texts one after
/// another, each for its own display time, in a normal or a warning colour, its width following the
/// text. Any part of the game queues a text through <see cref="SM"/>; the plate opens, shows what is
/// queued in order and closes when nothing is left. Texts arrive already localised.
/// <para>
/// The queue is a ring of <see cref="message_num"/> slots: it is empty when <see cref="cur_message"/>
/// equals <see cref="last_added_message"/>; otherwise the slots after <see cref="cur_message"/> up to
/// and including <see cref="last_added_message"/> wait. A text queued while every other slot waits is
/// dropped (with a log line), so a burst of texts never wipes the queue.
/// </para>
/// <para>
/// A text wider than the screen leaves room for (its width less <see cref="side_clearance"/> at
/// each side, where the buttons run down the screen's edges) wraps onto as many lines as it needs,
/// and the plate grows downwards to hold them.
/// </para>
/// </summary>
public partial class ScreenMessages : Behaviour
{
    /// <summary>Name of the display routine (started and stopped by name).</summary>
    public const string display_routine = "Display_Messages";
    /// <summary>The plate is this many units wider than its text.</summary>
    public const float plate_margin = 160f;
    /// <summary>Canvas units kept free of the plate at each side of the screen for the side buttons.</summary>
    public float side_clearance = 110f;

    /// <summary>The live plate of the current scene.</summary>
    public static ScreenMessages? SM;

    /// <summary>Number of slots of the ring.</summary>
    public int message_num = 10;
    /// <summary>Slot of the text shown last (or being shown).</summary>
    public int cur_message;
    /// <summary>Slot written last.</summary>
    public int last_added_message;
    /// <summary>Repeat filter: texts equal to the one queued before, counted until the plate closes.</summary>
    public int repeat_text_count;
    [NonSerialized] public Message[] messages = Array.Empty<Message>();
    /// <summary>The display routine is running.</summary>
    public bool message_coroutine;
    /// <summary>Which of the two text widgets holds the current text.</summary>
    public int cur_text = 1;
    /// <summary>Target local scale of the plate picture (only x changes).</summary>
    public Vector3 scale = Vector3.one;
    /// <summary>Scale of the plate picture while it animates (only x changes).</summary>
    public Vector3 scaleanim = Vector3.one;
    public Color default_text_color = new(0.03529412f, 0.23921569f, 0.1764706f, 1f);
    public Color warning_text_color = new(1f, 0f, 0f, 1f);
    /// <summary>"Panel_Plashka": active only while the plate is open.</summary>
    [NonSerialized] public GameObject? PanelPlashka;
    /// <summary>"Text_SCREEN_MESSAGE_1" and "Text_SCREEN_MESSAGE_2", taking turns so one fades out while the other fades in.</summary>
    [NonSerialized] public Text?[] text = new Text?[2];
    /// <summary>"Image_SCREEN_MESSAGE", scaled in x to fit the text.</summary>
    [NonSerialized] public Image? plashka;

    /// <summary>Height of the plate picture for one line, as the scene laid it out.</summary>
    [NonSerialized] public float one_line_height = 58f;
    /// <summary>How much taller the plate is than the text block it holds.</summary>
    [NonSerialized] private float text_padding = 8f;
    /// <summary>Height the plate picture eases to for the text on show.</summary>
    [NonSerialized] public float plate_height = 58f;

    [NonSerialized] private readonly WaitForSeconds resize_pause = new(0.25f);
    [NonSerialized] private readonly WaitForSeconds close_pause = new(0.2f);

    // ---------------------------------------------------------------- creation and start

    public override void Awake()
    {
        if (SM != null && SM != this) Destroy(SM); // an earlier plate still alive gives way
        SM = this;

        if (message_num < 2)
        {
            Log.Warning($"message plate on '{name}': message_num {message_num} is too small; using 2");
            message_num = 2;
        }
        messages = new Message[message_num];
        for (int i = 0; i < message_num; i++) messages[i] = new Message("", 0, 0f);

        PanelPlashka = find("Panel_Plashka");
        var plate = find("Image_SCREEN_MESSAGE");
        plashka = plate != null ? plate.GetComponent<Image>() : null;
        var t1 = find("Text_SCREEN_MESSAGE_1");
        var t2 = find("Text_SCREEN_MESSAGE_2");
        text = new[] { t1 != null ? t1.GetComponent<Text>() : null, t2 != null ? t2.GetComponent<Text>() : null };
        if (plashka != null)
        {
            one_line_height = plate_height = plashka.rectTransform.sizeDelta.y;
            if (text[0] != null) text_padding = MathF.Max(0f, one_line_height - text[0]!.rectTransform.sizeDelta.y);
        }
        if (PanelPlashka == null || plashka == null || text[0] == null || text[1] == null)
            Log.Warning("message plate: \"Panel_Plashka\", \"Image_SCREEN_MESSAGE\", \"Text_SCREEN_MESSAGE_1\" or \"Text_SCREEN_MESSAGE_2\" is missing; texts are queued but not shown");
    }

    public override void Start() => reset_to_start();

    public override void OnDestroy()
    {
        if (SM == this) SM = null;
    }

    /// <summary>Closes the plate at once and empties the queue (start step and quick restart).</summary>
    public void reset_to_start()
    {
        StopCoroutine(display_routine);
        message_coroutine = false;
        repeat_text_count = 0;
        last_added_message = cur_message = message_num - 1;
        fade(text[0], 0f, 0f, true);
        fade(text[1], 0f, 0f, true);
        fade(plashka, 0f, 0f, true);
        if (PanelPlashka != null) PanelPlashka.SetActive(false);
        set_plate_height(one_line_height);
    }

    // ---------------------------------------------------------------- queueing

    /// <summary>
    /// Queues the text of a dictionary key on the live plate (the trains' message slot): type 0
    /// normal, other values a warning. Without a plate nothing shows; a key missing from the
    /// dictionary shows as itself, with a log line.
    /// </summary>
    public static void queue_key(string key, int type, float displaytime)
    {
        if (SM == null) return;
        if (!LocalDictionary.dictionary.TryGetValue(key, out var text))
        {
            Log.Warning($"message plate: the dictionary has no text for '{key}'");
            text = key;
        }
        SM.AddScreenMessage(text, type, displaytime);
    }

    /// <summary>The slot after <paramref name="i"/> in the ring.</summary>
    public int next_slot(int i) => i + 1 >= message_num ? 0 : i + 1;

    /// <summary>Number of texts waiting behind the one on show.</summary>
    public int waiting_count => (last_added_message - cur_message + message_num) % message_num;

    /// <summary>
    /// Queues one text: type 0 normal, other values a warning; display time in seconds. The same
    /// text as the one queued before counts as a repeat; once the count has passed 1, every text is
    /// dropped until the plate closes or is reset.
    /// </summary>
    public void AddScreenMessage(string message, int type, float displaytime)
    {
        if (messages.Length == 0) return; // before the creation step
        message ??= "";
        if (string.Equals(message, messages[last_added_message].message, StringComparison.Ordinal)) repeat_text_count++;
        if (repeat_text_count > 1) return;

        int slot = next_slot(last_added_message);
        if (slot == cur_message)
        {
            Log.Warning($"message plate: {message_num - 1} texts already wait; dropped \"{message}\"");
            return;
        }
        last_added_message = slot;
        var m = messages[slot];
        m.message = message;
        m.type = type;
        m.displaytime = displaytime;

        if (!message_coroutine) StartCoroutine(display_routine);
    }

    // ---------------------------------------------------------------- display

    /// <summary>Opens the plate, shows the queued texts in order, closes it when none is left.</summary>
    public IEnumerator Display_Messages()
    {
        // opening
        message_coroutine = true;
        float anim = 0f;
        bool firsttime = false;
        bool textanim;
        string lastmessage;
        float textwidthscale;
        if (PanelPlashka != null && !PanelPlashka.activeInHierarchy)
        {
            PanelPlashka.SetActive(true);
            fade(plashka, 0f, 0f, true);
            fade(text[0], 0f, 0f, true);
            fade(text[1], 0f, 0f, true);
            scale.x = 0f;
            if (plashka != null) plashka.transform.localScale = scale;
            firsttime = true;
            fade(plashka, 1f, 0.5f, false);
        }

        // the next text, while any waits
        while (cur_message != last_added_message)
        {
            lastmessage = messages[cur_message].message;
            cur_message = next_slot(cur_message);
            var m = messages[cur_message];
            if (!firsttime)
                fade(text[cur_text], 0f, string.Equals(m.message, lastmessage, StringComparison.Ordinal) ? 0f : 0.5f, false);

            cur_text = 1 - cur_text;
            var t = text[cur_text];
            if (t != null)
            {
                t.text = m.message;
                t.enabled = true;
                t.color = m.type == 0 ? default_text_color : warning_text_color;
            }

            float w = plashka != null ? plashka.rectTransform.rect.width : 0f;
            float p = t != null ? fit_text(t) : 0f;
            if (w <= 0f) w = 1f;
            scale.x = (p + plate_margin) / w;
            textwidthscale = p / w;

            float current = plashka != null ? plashka.transform.localScale.x : scale.x;
            float from_height = current_plate_height();
            if (scale.x == current && plate_height == from_height)
            {
                // the same width again: the new text replaces the old one at once
                if (!firsttime) fade(t, 1f, 0f, false);
            }
            else
            {
                if (!firsttime) yield return resize_pause;
                anim = 0f;
                textanim = false;
                while (anim < 1f)
                {
                    anim += 2f * Time.deltaTime;
                    float from = firsttime ? 0f : (plashka != null ? plashka.transform.localScale.x : 0f);
                    scaleanim.x = Mathf.SmoothStep(from, scale.x, anim);
                    if (plashka != null) plashka.transform.localScale = scaleanim;
                    set_plate_height(Mathf.SmoothStep(from_height, plate_height, anim));
                    if (scaleanim.x > textwidthscale && !textanim)
                    {
                        fade(t, 1f, 0.5f, false);
                        textanim = true;
                    }
                    yield return null;
                }
                if (plashka != null) plashka.transform.localScale = scale;
                set_plate_height(plate_height);
            }

            // showing
            firsttime = false;
            yield return new WaitForSeconds(messages[cur_message].displaytime);
        }

        // closing
        fade(text[cur_text], 0f, 0.5f, false);
        yield return close_pause;
        fade(plashka, 0f, 0.5f, false);
        anim = 0f;
        while (anim < 1f)
        {
            anim += 2f * Time.deltaTime;
            scaleanim.x = Mathf.SmoothStep(scale.x, 0f, anim);
            if (plashka != null) plashka.transform.localScale = scaleanim;
            yield return null;
        }
        if (PanelPlashka != null) PanelPlashka.SetActive(false);
        repeat_text_count = 0;
        message_coroutine = false;
        if (cur_message != last_added_message) StartCoroutine(display_routine);
    }

    // ---------------------------------------------------------------- wrapping

    /// <summary>Width of the widest plate the screen leaves room for, in canvas units.</summary>
    public float widest_plate()
    {
        var canvas = GetComponentInParent<Canvas>();
        float screen = canvas != null ? canvas.rootCanvas.size.x : Screen.width;
        return MathF.Max(2f * plate_margin, screen - 2f * side_clearance);
    }

    /// <summary>
    /// Lays a text out for the plate: wrapped within the widest plate, its widget as tall as its
    /// lines. Answers the width the text takes and sets <see cref="plate_height"/> for it.
    /// </summary>
    public float fit_text(Text t)
    {
        float most = widest_plate() - plate_margin;
        var rt = t.rectTransform;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        rt.sizeDelta = new Vector2(most, rt.sizeDelta.y);
        float width = MathF.Min(t.preferredWidth, most);
        float block = t.preferredHeight;
        if (t.preferredWidth > most)
        {
            // wrapped: the narrowest width that keeps the same number of lines, so the lines come
            // out of even length instead of a full line and a stray word
            float lo = 0f, hi = most;
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                rt.sizeDelta = new Vector2(mid, rt.sizeDelta.y);
                if (t.preferredHeight <= block + 0.01f) hi = mid; else lo = mid;
            }
            width = MathF.Ceiling(hi);
        }
        plate_height = MathF.Max(one_line_height, block + text_padding);
        rt.sizeDelta = new Vector2(t.preferredWidth > most ? width : most, plate_height - text_padding);
        return width;
    }

    private float current_plate_height() => plashka != null ? plashka.rectTransform.sizeDelta.y : plate_height;

    private void set_plate_height(float h)
    {
        if (plashka == null) return;
        var rt = plashka.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, h);
    }

    // ---------------------------------------------------------------- helpers

    private static void fade(Graphic? g, float alpha, float duration, bool ignoreTimeScale)
    {
        if (g != null) g.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
    }

    /// <summary>An object by name in this interface first (also inactive ones), then in the whole scene.</summary>
    private GameObject? find(string objectName) => SceneLinks.FindOwnFirst(transform, objectName, false);
}
