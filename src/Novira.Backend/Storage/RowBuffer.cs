/*
 * Copies a query's result into memory and serves it through the usual reader interface, so the
 * source reader can be closed before the first row is handled. Load is the way in: it drains the
 * source, disposes it and passes the names and rows to the private constructor. From then on only
 * the cursor moves, forward through Read, and the typed getters fetch the current row's cell
 * through Value before converting or casting it. One result set is held, so NextResult reports no
 * more.
 */
using System.Collections;
using System.Data.Common;
using System.Globalization;

namespace Novira.Backend.Storage;

/// <summary>
/// A query's rows read to the end and held, then handed out as a reader. PostgreSQL runs one command at a
/// time on a connection, so a store that runs a statement from inside its reader's loop needs the rows read
/// first. Numbers convert between widths as SQLite's reader does (a bigint read as an int, checked), so one
/// row mapping serves both engines.
/// </summary>
internal sealed class RowBuffer : DbDataReader
{
    private readonly string[] _names;
    private readonly List<object[]> _rows;
    /// <summary>
    /// Starts before the first row, so Read must return true before a value is asked for; until
    /// then the row lookup throws.
    /// </summary>
    private int _index = -1;

    private RowBuffer(string[] names, List<object[]> rows)
    {
        _names = names;
        _rows = rows;
    }

    /// <summary>Reads up to <paramref name="limit"/> rows of the reader and closes it.</summary>
    public static RowBuffer Load(DbDataReader reader, int limit = int.MaxValue)
    {
        // Disposing the source even when a read throws frees the connection for the next command.
        using (reader)
        {
            var names = new string[reader.FieldCount];
            for (var i = 0; i < names.Length; i++) names[i] = reader.GetName(i);
            var rows = new List<object[]>();
            // The limit is tested first, so a full buffer does not advance the source again, and a
            // limit of 0 gives the column names with no rows.
            while (rows.Count < limit && reader.Read())
            {
                // Each row needs its own array, because the list keeps the reference.
                var row = new object[names.Length];
                reader.GetValues(row);
                rows.Add(row);
            }

            return new RowBuffer(names, rows);
        }
    }

    private object Value(int ordinal) => _rows[_index][ordinal];

    /// <summary>
    /// With two rows the index goes 0, 1, 2 and the answers are true, true, false.
    /// </summary>
    public override bool Read() => ++_index < _rows.Count;

    public override object this[int ordinal] => Value(ordinal);

    public override object this[string name] => Value(GetOrdinal(name));

    public override int FieldCount => _names.Length;

    public override int Depth => 0;

    public override bool HasRows => _rows.Count > 0;

    public override bool IsClosed => false;

    public override int RecordsAffected => -1;

    public override bool NextResult() => false;

    public override bool IsDBNull(int ordinal) => Value(ordinal) is DBNull;

    public override object GetValue(int ordinal) => Value(ordinal);

    public override int GetValues(object[] values)
    {
        var count = Math.Min(values.Length, _names.Length);
        Array.Copy(_rows[_index], values, count);
        return count;
    }

    public override string GetName(int ordinal) => _names[ordinal];

    public override int GetOrdinal(string name)
    {
        // Letter case is ignored, and of two columns with the same name the first wins.
        var ordinal = Array.FindIndex(_names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return ordinal >= 0 ? ordinal : throw new IndexOutOfRangeException($"There is no column {name}.");
    }

    /// <summary>
    /// Taken from a held value, not from the column's declaration: before the first Read row 0 is
    /// used, a NULL cell gives DBNull, and an empty result gives object.
    /// </summary>
    public override Type GetFieldType(int ordinal) => _rows.Count > 0 ? Value(Math.Max(_index, 0), ordinal).GetType() : typeof(object);

    public override string GetDataTypeName(int ordinal) => GetFieldType(ordinal).Name;

    /// <summary>
    /// A number is true when it is not zero, so 0/1 columns and boolean columns read alike.
    /// </summary>
    public override bool GetBoolean(int ordinal) => Convert.ToBoolean(Value(ordinal), CultureInfo.InvariantCulture);

    public override byte GetByte(int ordinal) => Convert.ToByte(Value(ordinal), CultureInfo.InvariantCulture);

    public override short GetInt16(int ordinal) => Convert.ToInt16(Value(ordinal), CultureInfo.InvariantCulture);

    /// <summary>
    /// A long of 5 becomes 5, while 3,000,000,000 throws OverflowException instead of wrapping;
    /// NULL throws too, so check IsDBNull first.
    /// </summary>
    public override int GetInt32(int ordinal) => Convert.ToInt32(Value(ordinal), CultureInfo.InvariantCulture);

    public override long GetInt64(int ordinal) => Convert.ToInt64(Value(ordinal), CultureInfo.InvariantCulture);

    public override float GetFloat(int ordinal) => Convert.ToSingle(Value(ordinal), CultureInfo.InvariantCulture);

    public override double GetDouble(int ordinal) => Convert.ToDouble(Value(ordinal), CultureInfo.InvariantCulture);

    public override decimal GetDecimal(int ordinal) => Convert.ToDecimal(Value(ordinal), CultureInfo.InvariantCulture);

    public override DateTime GetDateTime(int ordinal) => Convert.ToDateTime(Value(ordinal), CultureInfo.InvariantCulture);

    /// <summary>
    /// A cast, not a conversion: a number or NULL here throws InvalidCastException.
    /// </summary>
    public override string GetString(int ordinal) => (string)Value(ordinal);

    public override char GetChar(int ordinal) => Convert.ToChar(Value(ordinal), CultureInfo.InvariantCulture);

    public override Guid GetGuid(int ordinal) => (Guid)Value(ordinal);

    public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) =>
        Copy((byte[])Value(ordinal), dataOffset, buffer, bufferOffset, length);

    public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) =>
        Copy(((string)Value(ordinal)).ToCharArray(), dataOffset, buffer, bufferOffset, length);

    /// <summary>
    /// Enumerating moves this same cursor, so it continues after the current row.
    /// </summary>
    public override IEnumerator GetEnumerator() => new DbEnumerator(this);

    private object Value(int row, int ordinal) => _rows[row][ordinal];

    private static long Copy<T>(T[] source, long offset, T[]? buffer, int bufferOffset, int length)
    {
        // Without a buffer the caller is asking for the full length, to size one.
        if (buffer is null) return source.Length;
        // Ten elements from offset 8 with length 4 give 2; offset 10 gives 0, which ends a chunked
        // read.
        var count = (int)Math.Clamp(source.Length - offset, 0, length);
        Array.Copy(source, offset, buffer, bufferOffset, count);
        return count;
    }
}
