/*
 * Checks how dictionary text turns into key and text pairs, and how LocalDictionary picks a
 * language and answers lookups. Parse is tested on raw strings first; the later tests register
 * TextAssets under "<language>/dictionary", set CurrentLanguage and read through the shared
 * dictionary. Language, dictionary and log are static state, so assets have to be registered
 * before the language is set. The test of the shipped files ties the English and Russian texts to
 * a list of keys, and the last class covers a read made before any language was chosen.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class LocalDictionaryTests : FrontendTest
{
    [Theory]
    [InlineData("a=b", "a", "b")]
    [InlineData("  a  =  hello world  ", "a", "hello world")]        // outer spaces go, inner ones stay
    [InlineData("a = one = two", "a", "one")]                          // the text ends at a second '='
    [InlineData("a = line\\nbreak", "a", "line\\nbreak")]              // backslash-n stays two characters here
    [InlineData("x=1\ra=2", "a", "2")]                                 // bare carriage returns
    [InlineData("x=1\r\na=2", "a", "2")]                               // CR LF pairs
    [InlineData("x=1\na=2", "a", "2")]                                 // bare line feeds
    [InlineData("a=first\rjunk without equals\ra=second", "a", "first")] // junk skipped, first of a repeat kept
    [InlineData("a=2\r", "a", "2")]                                    // a break at the very end
    [InlineData("a=", "a", "")]
    public void Entries_are_read_as_the_game_writes_them(string text, string key, string expected)
    {
        var d = LocalDictionary.Parse(text, "test");
        Assert.Equal(expected, d[key]);
    }

    [Fact]
    public void Malformed_pieces_are_skipped_with_a_line_named_warning()
    {
        // Counted by line break, the pieces are 1 "a=1", 2 "broken", 3 "=orphan", 4 "a=again" and
        // 5 "b=2". CR LF has to count as one break, or the line numbers expected in the warnings
        // below would shift.
        var d = LocalDictionary.Parse("a=1\r\nbroken\r\n=orphan\r\na=again\r\nb=2", "Test/dictionary");
        Assert.Equal(new[] { "a", "b" }, d.Keys.OrderBy(k => k));
        Assert.Equal("1", d["a"]);
        Assert.Contains(Log.Warnings, w => w.Contains("Test/dictionary") && w.Contains("line 2"));
        Assert.Contains(Log.Warnings, w => w.Contains("line 3"));
        Assert.Contains(Log.Warnings, w => w.Contains("line 4") && w.Contains("'a'"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_language_without_a_dictionary_falls_back_to_English()
    {
        // English must be registered before CurrentLanguage is set, because "Klingon" has no asset
        // and the setter then needs the English one.
        Resources.Register("English/dictionary", new TextAsset("dictionary", "hello=Hello\rbye=Bye"));
        LocalDictionary.CurrentLanguage = "Klingon";
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
        Assert.Equal("Hello", LocalDictionary.dictionary["hello"]);
        // The asset's name holds only the last part of its path, so the folder is put in front for
        // the comparison.
        Assert.Equal("English/dictionary", "English/" + LocalDictionary.ta!.name);
    }

    [Fact]
    public void A_missing_key_reads_as_the_English_text_else_as_the_key()
    {
        Resources.Register("English/dictionary", new TextAsset("dictionary", "hello=Hello\rbye=Bye"));
        // "bye" is left out here on purpose: "hello" is answered by Testish, "bye" has to come
        // from English, and a key in neither comes back as itself.
        Resources.Register("Testish/dictionary", new TextAsset("dictionary", "hello=Hallo"));
        LocalDictionary.CurrentLanguage = "Testish";
        Assert.Equal("Testish", LocalDictionary.CurrentLanguage);
        Assert.Equal("Hallo", LocalDictionary.dictionary["hello"]);
        Assert.Equal("Bye", LocalDictionary.dictionary["bye"]);
        Assert.Equal("no_such_key", LocalDictionary.dictionary["no_such_key"]);
        Assert.Single(Log.Warnings, w => w.Contains("'bye'"));
        // Read only for its side effect: a second lookup of the same key must not add a second
        // warning.
        _ = LocalDictionary.dictionary["bye"];
        Assert.Single(Log.Warnings, w => w.Contains("'bye'")); // one warning per key
    }

    [Theory]
    [InlineData("../English")]
    [InlineData("English/../Russian")]
    [InlineData("")]
    public void A_language_id_that_is_not_a_word_never_names_a_path(string id)
    {
        // None of these ids is a plain word, so each ends as English; an id becomes part of a
        // resource path, which is why ".." and "/" must not get through.
        LocalDictionary.CurrentLanguage = id;
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
    }

    [Fact]
    public void The_shipped_dictionaries_hold_the_same_keys_and_every_key_the_game_uses()
    {
        var en = LocalDictionary.Parse(Resources.Load<TextAsset>("English/dictionary")!.text, "English/dictionary");
        var ru = LocalDictionary.Parse(Resources.Load<TextAsset>("Russian/dictionary")!.text, "Russian/dictionary");
        // Parse warns about each piece it skips, so an empty log here means that neither file has
        // a malformed line or a repeated key.
        Assert.Empty(Log.Warnings);
        Assert.Equal(en.Keys.OrderBy(k => k), ru.Keys.OrderBy(k => k));
        // "a=" parses to an empty text without being skipped, so blank translations need this
        // check of their own.
        Assert.All(en.Values.Concat(ru.Values), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        string[] used =
        {
            "mission", "skip_mission", "okay", "mission_done", "mission_fail", "mission_fail_accident", "restart",
            "next_mission", "exit_to_menu", "greeting", "message_derail", "message_freehuntpass", "message_open_door",
            "message_refuel", "message_noelectricity", "message_nofuel", "message_lowfuel", "message_opendoor",
            "message_closedoor", "message_gotonextstation", "message_stop", "message_closeandgotonext",
            "message_switchswitch", "message_stopandopen", "message_reversetrain", "message_gototargetwagons",
            "message_usemap", "message_occupypathnearwagons", "message_pushwagonsandstop", "message_connectwagons",
            "message_gototargetsiding", "message_occupypath", "message_stopsiding", "message_disconnectwagons",
            "message_goforwardtobridge", "message_takeoncoming", "message_connecttrain", "message_movetorepair",
            "message_returnaccident", "message_connectwagonsnexttrack", "message_gototargetstation",
            "message_farrighttrack", "message_lefttrack", "message_touchtrain", "message_occupypathnearwagonsandcouple",
            "message_usehighlightedstation", "message_makepassengerload", "message_closeandfullgo", "message_goforward",
            "message_turnrightbridge", "message_trystop", "message_findplacetohighspeed", "message_freehunt",
            "speed_unit", "fuel", "loading", "menu_title", "freeplay_level_small", "freeplay_level_main",
        };
        // Testing English alone is enough, since the key sets were found equal above. A new key
        // used by the game belongs in this list; the second argument names the missing key when
        // the check fails.
        Assert.All(used, k => Assert.True(en.ContainsKey(k), k));
        for (int i = 1; i <= 8; i++) Assert.True(en.ContainsKey("mission_" + i));
    }
}

public class LocalDictionaryBeforeTheMenuTests : FrontendTest
{
    [Fact]
    public void A_driving_scene_opened_without_the_menu_reads_the_English_texts()
    {
        // No language has been chosen at this point, so the read below has to bring in the English
        // texts by itself, and without a warning.
        Assert.Equal("", LocalDictionary.CurrentLanguage);
        Assert.Equal("Mission complete!", LocalDictionary.dictionary["mission_done"]);
        Assert.Empty(Log.Warnings);
    }
}
