using System.IO;
using System.Reflection;
using System.Text;

namespace TubeRacer.Data.Table;

/// <summary>Writes table files in the packaged format from rows given as field values in file
/// order. The content builder uses it, and so do tests that need small table fixtures.</summary>
public static class TableWriter
{
    /// <summary>The row's fields in file order (declaration order of the row class).</summary>
    public static PropertyInfo[] Fields(Type valueType)
    {
        var props = valueType.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(props, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return props;
    }

    /// <summary>Each row holds one value per field: int, float, bool, string or a list of ints.</summary>
    public static byte[] Write(Type valueType, IReadOnlyList<object[]> rows)
    {
        var fields = Fields(valueType);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(rows.Count);
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Length != fields.Length)
                throw new ArgumentException("row " + (r + 1) + " has " + row.Length + " values, " + valueType.DeclaringType?.Name + " has " + fields.Length + " fields");
            for (int f = 0; f < fields.Length; f++) WriteField(w, fields[f], row[f], r + 1);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Shorthand for fixtures: <c>TableWriter.Write&lt;LevelTable.Value&gt;(new object[] {...}, ...)</c>.</summary>
    public static byte[] Write<TValue>(params object[][] rows) => Write(typeof(TValue), rows);

    static void WriteField(BinaryWriter w, PropertyInfo field, object value, int rowNumber)
    {
        Type t = field.PropertyType;
        string where = "row " + rowNumber + " field " + field.Name;
        if (t == typeof(int)) w.Write(Convert.ToInt32(value));
        else if (t == typeof(float)) w.Write(Convert.ToSingle(value));
        else if (t == typeof(bool)) w.Write((byte)((bool)value ? 1 : 0));
        else if (t == typeof(string))
        {
            byte[] bytes = Encoding.UTF8.GetBytes((string)value ?? string.Empty);
            if (bytes.Length > short.MaxValue) throw new ArgumentException(where + ": text longer than " + short.MaxValue + " bytes");
            w.Write((short)bytes.Length);
            w.Write(bytes);
        }
        else if (t == typeof(List<int>))
        {
            var list = value as IReadOnlyList<int> ?? Array.Empty<int>();
            w.Write(list.Count);
            for (int i = 0; i < list.Count; i++) w.Write(list[i]);
        }
        else throw new ArgumentException(where + ": unsupported field type " + t.Name);
    }
}
