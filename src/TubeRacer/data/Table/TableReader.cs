using System.Buffers.Binary;
using System.Text;

namespace TubeRacer.Data.Table;

/// <summary>One pass over a table file with a running offset. A read past the end (or a negative
/// length) marks the reader failed and yields a neutral value, so a row reader can read all its
/// fields and check <see cref="Failed"/> once at the end.</summary>
public sealed class TableReader
{
    readonly byte[] data;
    int offset;

    public bool Failed { get; private set; }
    public string Error { get; private set; }
    public int Offset => offset;
    public int Remaining => data.Length - offset;

    public TableReader(byte[] data)
    {
        this.data = data ?? Array.Empty<byte>();
    }

    void Fail(string why)
    {
        if (Failed) return;
        Failed = true;
        Error = why;
    }

    bool Take(int size)
    {
        if (Failed) return false;
        if (size > data.Length - offset)
        {
            Fail("needs " + size + " bytes at offset " + offset + " but the file has " + data.Length);
            return false;
        }
        return true;
    }

    public int ReadInt()
    {
        if (!Take(4)) return 0;
        int v = BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(data, offset, 4));
        offset += 4;
        return v;
    }

    public float ReadFloat()
    {
        if (!Take(4)) return 0f;
        float v = BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(data, offset, 4));
        offset += 4;
        return v;
    }

    public bool ReadBool()
    {
        if (!Take(1)) return false;
        return data[offset++] != 0;
    }

    public string ReadString()
    {
        if (!Take(2)) return string.Empty;
        int len = BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(data, offset, 2));
        offset += 2;
        if (len < 0) { Fail("negative string length " + len + " at offset " + (offset - 2)); return string.Empty; }
        if (len == 0) return string.Empty;
        if (!Take(len)) return string.Empty;
        string s = Encoding.UTF8.GetString(data, offset, len);
        offset += len;
        return s;
    }

    public List<int> ReadIntList()
    {
        int count = ReadInt();
        if (Failed) return new List<int>();
        if (count < 0) { Fail("negative list count " + count + " at offset " + (offset - 4)); return new List<int>(); }
        // checked before allocating, so a corrupt count cannot ask for gigabytes
        if (!Take(count * 4L > int.MaxValue ? int.MaxValue : count * 4)) return new List<int>();
        var list = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(data, offset, 4)));
            offset += 4;
        }
        return list;
    }

    public delegate T RowReader<T>(TableReader reader);

    /// <summary>Reads the row count and the rows into the table's collections. On any fault the
    /// collections are left empty, the error is logged and false returned: a half-read table is
    /// worse than none.</summary>
    public static bool ParseRows<T>(byte[] bytes, string tableName, List<T> list, Dictionary<int, T> dic,
        int minRowSize, RowReader<T> readRow) where T : class, ITableRow
    {
        list.Clear();
        dic.Clear();
        var r = new TableReader(bytes);
        int n = r.ReadInt();
        if (!r.Failed && n < 0) r.Fail("negative row count " + n);
        if (!r.Failed && (long)n * minRowSize > r.Remaining)
            r.Fail("row count " + n + " needs at least " + (long)n * minRowSize + " bytes, the file has " + r.Remaining + " after the count");
        if (!r.Failed)
        {
            list.Capacity = Math.Max(list.Capacity, n);
            for (int i = 0; i < n; i++)
            {
                int rowStart = r.Offset;
                T row = readRow(r);
                if (r.Failed) { r.Error = "row " + (i + 1) + " of " + n + ": " + r.Error; break; }
                if (dic.ContainsKey(row.Id)) { r.Fail("row " + (i + 1) + " repeats id " + row.Id + " (at offset " + rowStart + ")"); break; }
                list.Add(row);
                dic.Add(row.Id, row);
            }
        }
        if (!r.Failed && r.Remaining > 0) r.Fail(r.Remaining + " bytes left after the last row");
        if (r.Failed)
        {
            list.Clear();
            dic.Clear();
            Log.Error("表格" + tableName + "数据无效: " + r.Error);
            return false;
        }
        return true;
    }
}
