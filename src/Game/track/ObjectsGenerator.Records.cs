using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// One line of a placement file: the template path (with its markers still in it), the position,
/// the rotation from the forward and up vectors, the local scale, and for a signal its four
/// watched values. Positions and vectors are stored with x negated; the reader negates them back.
/// </summary>
public readonly record struct PlacementRecord(string name, Vector3 position, Quaternion rotation, Vector3 scale,
    int block, int path, int point, int increment)
{
    /// <summary>Fields of every record: name, position, forward, up, scale.</summary>
    public const int field_count = 13;
    /// <summary>Fields of a signal record: the thirteen, then block, path, point and direction.</summary>
    public const int signal_field_count = 17;
    public const string signal_template = "semaphore_lights";

    private static readonly string[] field_names =
    {
        "name", "position x", "position y", "position z", "forward x", "forward y", "forward z",
        "up x", "up y", "up z", "scale x", "scale y", "scale z", "block", "path", "point", "increment",
    };

    public bool is_signal => name == signal_template;

    /// <summary>
    /// Reads one record. In a signal placement file a record named exactly "semaphore_lights" also
    /// carries its four integers; in the scenery file (and for any other name) fields from 13 on are
    /// ignored. A damaged record gives false and the reason (field number and name).
    /// </summary>
    public static bool TryParse(string line, bool signalFile, out PlacementRecord record, out string error)
    {
        record = default;
        error = "";
        var f = line.Split(':');
        if (f.Length < field_count)
        {
            error = $"{f.Length} fields, a record needs {field_count}";
            return false;
        }
        string name = f[0];
        if (name.Length == 0)
        {
            error = "field 0 (name): empty";
            return false;
        }
        var v = new float[field_count];
        for (int i = 1; i < field_count; i++)
        {
            if (!float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                error = $"field {i} ({field_names[i]}): '{f[i]}' is not a number";
                return false;
            }
        }
        var pos = new Vector3(-v[1], v[2], v[3]);
        var fwd = new Vector3(-v[4], v[5], v[6]);
        var up = new Vector3(-v[7], v[8], v[9]);
        if (fwd.sqrMagnitude < 1e-12f)
        {
            error = "fields 4-6 (forward): the forward vector is zero";
            return false;
        }
        if (up.sqrMagnitude < 1e-12f) up = Vector3.up;
        var rot = Quaternion.LookRotation(fwd, up);
        var scale = new Vector3(v[10], v[11], v[12]);

        int block = 0, path = 0, point = 0, increment = 0;
        if (signalFile && name == signal_template)
        {
            if (f.Length < signal_field_count)
            {
                error = $"{f.Length} fields, a \"{signal_template}\" record needs {signal_field_count}";
                return false;
            }
            var n = new int[4];
            for (int i = 0; i < 4; i++)
            {
                int k = field_count + i;
                if (!int.TryParse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
                {
                    error = $"field {k} ({field_names[k]}): '{f[k]}' is not an integer";
                    return false;
                }
            }
            (block, path, point, increment) = (n[0], n[1], n[2], n[3]);
        }
        record = new PlacementRecord(name, pos, rot, scale, block, path, point, increment);
        return true;
    }

    /// <summary>Integer tile index of a coordinate: floor(c / unit).</summary>
    public static int tile_index(float c, float unit) => (int)MathF.Floor(c / unit);

    /// <summary>Name of the tile group that holds a position: "&lt;tx&gt;x&lt;tz&gt;".</summary>
    public static string tile_name(Vector3 position, float unit) =>
        tile_name(tile_index(position.x, unit), tile_index(position.z, unit));

    public static string tile_name(int tx, int tz) =>
        tx.ToString(CultureInfo.InvariantCulture) + "x" + tz.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a tile group's name "&lt;integer&gt;x&lt;integer&gt;" back into its indexes.</summary>
    public static bool try_parse_tile_name(string name, out int tx, out int tz)
    {
        tx = tz = 0;
        // the first 'x' after the first character separates them ("-3x-2": the sign may follow it)
        int sep = name.IndexOf('x', 1 < name.Length ? 1 : 0);
        if (sep <= 0 || sep == name.Length - 1) return false;
        return int.TryParse(name.AsSpan(0, sep), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out tx)
            && int.TryParse(name.AsSpan(sep + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out tz);
    }
}

/// <summary>
/// A placement file split into its count line and its record lines (lines end in LF, CR or CR LF;
/// blank lines are no records).
/// </summary>
public sealed class PlacementFile
{
    public readonly string file_name;
    /// <summary>The record count of line 1; it only scales the loading bar.</summary>
    public readonly int count;
    /// <summary>The record lines with their line numbers (1-based, the count line is line 1).</summary>
    public readonly List<(int line_number, string text)> lines = new();

    private PlacementFile(string file_name, int count)
    {
        this.file_name = file_name;
        this.count = count;
    }

    /// <summary>
    /// Splits a file's text; a missing or unreadable count line, or more records than a level holds
    /// (<see cref="LevelLimits.max_placement_records"/>, by the count line or by the lines), gives null and the reason.
    /// </summary>
    public static PlacementFile? Read(string file_name, string text, out string error)
    {
        error = "";
        int max = LevelLimits.max_placement_records;
        var reader = new StringReader(text);
        string? first = reader.ReadLine();
        if (first == null || (first.Trim().Length == 0 && text.Trim().Length == 0))
        {
            error = $"{file_name}: the file is empty (line 1 must hold the record count)";
            return null;
        }
        if (!int.TryParse(first.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
        {
            error = $"{file_name}, line 1: '{Shorten(first.Trim())}' is no record count";
            return null;
        }
        if (count > max)
        {
            error = $"{file_name}, line 1: {count} records; a level holds at most {max}";
            return null;
        }
        var pf = new PlacementFile(file_name, count);
        int number = 1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            number++;
            var t = line.Trim();
            if (t.Length == 0) continue;
            if (pf.lines.Count == max)
            {
                error = $"{file_name}, line {number}: more than {max} records; a level holds at most {max}";
                return null;
            }
            pf.lines.Add((number, t));
        }
        return pf;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
