/*
 * Proves that the packaged tables hold the same data as their CSV sources. For each catalog entry
 * the built bytes go through the game's parser, which fills static collections; these are then
 * reached by reflection and compared cell by cell with the CSV. Both sides are first turned into
 * one text form, by Normalise for source cells and Render for parsed values.
 */
using System.Globalization;
using System.IO;
using TubeRacer.Data.Table;

namespace TubeRacer.Tests.Data;

// The packaged tables are written by the content builder from content/tables/*.csv; reading them back
// with the game's parsers must give exactly the source cells.
[Collection("engine")]
public class TableContentTests
{
    public static IEnumerable<object[]> Tables()
    {
        // Yields the name and not the entry itself, since a plain string lets xUnit list each
        // table as a case of its own.
        foreach (var e in TableCatalog.All) yield return new object[] { e.TableName };
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void BuiltTable_ParsesBackToItsSource(string tableName)
    {
        var entry = TableCatalog.Find(tableName);
        Assert.True(entry.Parse(TestContent.BuiltBytes(entry.AssetPath)));

        var (header, rows) = ReadCsv(TestContent.Source(Path.Combine("tables", entry.FileName + ".csv")));
        var fields = TableWriter.Fields(entry.ValueType);
        // Header and fields must agree in order too, because the loop below pairs cells[i] with
        // fields[i] by position.
        Assert.Equal(header, Array.ConvertAll(fields, f => f.Name));

        // The row type is nested in its table class, so DeclaringType leads to the table. The
        // collections are static, hence GetValue(null).
        var list = (IList)entry.ValueType.DeclaringType.GetField("valueList").GetValue(null);
        var dic = (IDictionary)entry.ValueType.DeclaringType.GetField("valueDic").GetValue(null);
        Assert.Equal(rows.Count, list.Count);
        // Equal counts in the list and the dictionary also show that no two rows share an id.
        Assert.Equal(rows.Count, dic.Count);
        foreach (var cells in rows)
        {
            // The first column is the id by which the dictionary is keyed; looking rows up by it
            // makes the comparison independent of their order.
            int id = int.Parse(cells[0], CultureInfo.InvariantCulture);
            object row = dic[id];
            for (int i = 0; i < fields.Length; i++)
                Assert.Equal(Normalise(cells[i], fields[i].PropertyType), Render(fields[i].GetValue(row)));
        }
    }

    [Fact]
    public void Catalog_ListsSeventeenDistinctFiles_InRequestOrder()
    {
        Assert.Equal(17, TableCatalog.All.Length);
        Assert.Equal("Table/Level.bytes", TableCatalog.All[0].AssetPath);
        Assert.Equal("Table/RegionFlag.bytes", TableCatalog.All[16].AssetPath);
        var names = new HashSet<string>();
        // Add returns false for a name already in the set, so a duplicate fails here and is named
        // in the message.
        foreach (var e in TableCatalog.All) Assert.True(names.Add(e.FileName), e.FileName);
    }

    // an independent reading of the CSV sources: header, rows, '#' comments
    static (string[] header, List<string[]> rows) ReadCsv(string path)
    {
        string[] header = null;
        var rows = new List<string[]>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("#")) continue;
            // A plain split on commas, so a source cell cannot contain a comma, not even inside
            // quotes.
            var cells = Array.ConvertAll(line.Split(','), c => c.Trim());
            // The first line that is neither blank nor a comment is the header; every later one is
            // a row.
            if (header == null) header = cells; else rows.Add(cells);
        }
        return (header, rows);
    }

    /// <summary>
    /// Removes differences of spelling that carry no meaning: "1" and "true" both become "True",
    /// "0.50" becomes "0.5", and repeated spaces in a list collapse. Other types are compared as
    /// written, so an integer cell "007" would not match the parsed 7.
    /// </summary>
    static string Normalise(string cell, Type type)
    {
        if (type == typeof(bool)) return (cell == "true" || cell == "1") ? "True" : "False";
        if (type == typeof(float)) return float.Parse(cell, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);
        if (type == typeof(List<int>)) return string.Join(" ", cell.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return cell;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on machines with other regional
    /// settings; lists are joined by single spaces, as in Normalise.
    /// </summary>
    static string Render(object value) => value switch
    {
        List<int> l => string.Join(" ", l),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
