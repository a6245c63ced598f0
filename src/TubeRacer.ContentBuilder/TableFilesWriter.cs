/*
 * Turns the CSV source of each catalogued table into a binary asset, refusing a source whose
 * columns or cells do not fit the row type. For each catalog entry, CsvTable.Read splits the file
 * into a header and numbered rows, ToRows converts the cells to the types of the row's fields, and
 * TableWriter encodes the result. The parsed files are also collected by table name and handed
 * together to ContentChecks at the end. The first problem met throws a ContentException that names
 * the file and, for a bad row, its line.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using TubeRacer.Data.Table;

namespace TubeRacer.ContentBuilder;

/// <summary>content/tables/NAME.csv → "Table/NAME.bytes" for every table of the catalog.
/// CSV: a header naming the row's fields in file order, one row per line, '#' comment lines;
/// int lists are space-separated ids; bools are true/false.</summary>
public static class TableFilesWriter
{
    public static void Write(BuildContext context)
    {
        var sources = new Dictionary<string, CsvTable>();
        foreach (var entry in TableCatalog.All)
        {
            string file = context.Source(Path.Combine("tables", entry.FileName + ".csv"));
            if (!File.Exists(file)) throw new ContentException(file + ": missing (the " + entry.TableName + " source)");
            var csv = CsvTable.Read(file);
            var rows = ToRows(csv, entry.ValueType);
            sources[entry.TableName] = csv;
            context.WriteAsset(entry.AssetPath, TableWriter.Write(entry.ValueType, rows));
        }
        // Needs the complete dictionary, so it has to stay after the loop.
        ContentChecks.CheckTables(sources);
    }

    /// <summary>Converts the cells to typed values; ids must be unique.</summary>
    public static List<object[]> ToRows(CsvTable csv, Type valueType)
    {
        // The order of this array is the contract: column i must bear the name of field i, and
        // values[i] goes to TableWriter in the same order.
        PropertyInfo[] fields = TableWriter.Fields(valueType);
        if (csv.Header.Length != fields.Length)
            throw new ContentException(csv.Path + ": header has " + csv.Header.Length + " columns, expected " + Names(fields));
        for (int i = 0; i < fields.Length; i++)
            if (csv.Header[i] != fields[i].Name)
                throw new ContentException(csv.Path + ": column " + (i + 1) + " is '" + csv.Header[i] + "', expected '" + fields[i].Name + "' (" + Names(fields) + ")");

        var rows = new List<object[]>();
        var ids = new HashSet<int>();
        foreach (var line in csv.Rows)
        {
            // Splitting keeps empty cells, so "7,abc," counts as three: a trailing comma is either
            // an empty last cell or one cell too many.
            if (line.Cells.Length != fields.Length)
                throw new ContentException(csv.Path + ":" + line.Number + ": " + line.Cells.Length + " cells, expected " + fields.Length);
            var values = new object[fields.Length];
            for (int i = 0; i < fields.Length; i++)
                values[i] = Convert(line.Cells[i], fields[i].PropertyType, csv.Path + ":" + line.Number + " " + fields[i].Name);
            // The unboxing cast works only if the first field of the row type is an int; that
            // field serves as the id.
            int id = (int)values[0];
            if (!ids.Add(id)) throw new ContentException(csv.Path + ":" + line.Number + ": id " + id + " repeated");
            rows.Add(values);
        }
        return rows;
    }

    static string Names(PropertyInfo[] fields)
    {
        var names = new string[fields.Length];
        for (int i = 0; i < fields.Length; i++) names[i] = fields[i].Name;
        return string.Join(",", names);
    }

    /// <summary>
    /// The boxed result has exactly the field's type. Numbers are parsed with the invariant
    /// culture, so the locale of the building machine does not change them.
    /// </summary>
    static object Convert(string cell, Type type, string where)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return cell;
        if (type == typeof(int))
        {
            if (int.TryParse(cell, NumberStyles.Integer, inv, out int v)) return v;
            throw new ContentException(where + ": '" + cell + "' is not an integer");
        }
        if (type == typeof(float))
        {
            // TryParse accepts "NaN" and "Infinity" and turns an overflowing value such as 1e50
            // into infinity, hence the separate test.
            if (float.TryParse(cell, NumberStyles.Float, inv, out float v) && float.IsFinite(v)) return v;
            throw new ContentException(where + ": '" + cell + "' is not a number");
        }
        if (type == typeof(bool))
        {
            if (cell == "true" || cell == "1") return true;
            if (cell == "false" || cell == "0") return false;
            throw new ContentException(where + ": '" + cell + "' is not true/false");
        }
        // Empty parts are dropped, so an empty cell gives an empty list and extra spaces do no
        // harm.
        if (type == typeof(List<int>))
        {
            var list = new List<int>();
            foreach (var part in cell.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, NumberStyles.Integer, inv, out int v))
                    throw new ContentException(where + ": '" + part + "' in the id list is not an integer");
                list.Add(v);
            }
            return list;
        }
        throw new ContentException(where + ": unsupported field type " + type.Name);
    }
}

/// <summary>A comma-separated file: header line, then rows; blank lines and '#' lines skipped. Cells are
/// trimmed; no quoting (the tables hold no commas in text).</summary>
public sealed class CsvTable
{
    public readonly struct Line
    {
        /// <summary>
        /// Counted from 1 and including skipped lines, so messages match the line shown in an
        /// editor.
        /// </summary>
        public readonly int Number;
        public readonly string[] Cells;
        public Line(int number, string[] cells) { Number = number; Cells = cells; }
    }

    public string Path { get; private set; }
    public string[] Header { get; private set; }
    public List<Line> Rows { get; } = new List<Line>();

    public static CsvTable Read(string path)
    {
        var table = new CsvTable { Path = path };
        string[] lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string text = lines[i].Trim();
            // Tested before the split, so a comment may stand above the header too; a '#' further
            // along a line is ordinary text.
            if (text.Length == 0 || text[0] == '#') continue;
            string[] cells = text.Split(',');
            for (int c = 0; c < cells.Length; c++) cells[c] = cells[c].Trim();
            if (table.Header == null) table.Header = cells;
            else table.Rows.Add(new Line(i + 1, cells));
        }
        if (table.Header == null) throw new ContentException(path + ": no header line");
        return table;
    }

    /// <summary>
    /// Gives -1 when the header lacks the name; case matters.
    /// </summary>
    public int Column(string name) => Array.IndexOf(Header, name);
}
