using System.Text;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Reads the scripts' config tables: key file + "_" + table, then the integer row id, then the column name.
/// Every lookup is raw, so no metamethod of the scripts runs under the compiled code. Nothing is cached
/// but the root.
/// </summary>
public partial class GameDefine
{
    /// <summary>The table stored under file + "_" + table; none (with a logged error) when absent.</summary>
    public static LuaTable? GetConfigTable(string file, string table)
    {
        var root = GameCallLuaParam.ConfigTable;
        string key = file + "_" + table;
        if (root == null)
        {
            Debug.LogError("GameDefine: no config tables from the scripts; " + key + " unread");
            return null;
        }
        return AsTable(root.Get(key), "config table " + key);
    }

    /// <summary>The row of that table with that integer key; none (with a logged error) when the table or row is absent.</summary>
    public static LuaTable? GetConfigTable(string file, string table, int id)
    {
        using var rows = GetConfigTable(file, table);
        if (rows == null) return null;
        return AsTable(rows.Get(id), "row " + id + " of config table " + file + "_" + table);
    }

    /// <summary>
    /// One cell. Numbers arrive as doubles; for a reference type an absent cell (or an absent row) is none;
    /// a number that is not there, or a cell of another type, fails with an invalid-cast error.
    /// </summary>
    public static T GetConfigTableData<T>(string file, string table, int id, string column)
    {
        using var row = GetConfigTable(file, table, id);
        object? cell = row?.Get(column);
        string where = file + "_" + table + "[" + id + "]." + column;
        switch (cell)
        {
            case T value:
                return value;
            case null when !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null:
                return default!;
            case null:
                throw new InvalidCastException("GameDefine: no " + typeof(T).Name + " in " + where);
            default:
                (cell as IDisposable)?.Dispose();
                throw new InvalidCastException("GameDefine: " + where + " holds " + cell.GetType().Name + ", not " + typeof(T).Name);
        }
    }

    private static LuaTable? AsTable(object? value, string what)
    {
        switch (value)
        {
            case LuaTable t:
                return t;
            case null:
                Debug.LogError("GameDefine: no " + what);
                return null;
            default:
                (value as IDisposable)?.Dispose();
                throw new InvalidCastException("GameDefine: " + what + " is a " + value.GetType().Name + ", not a table");
        }
    }

    /// <summary>
    /// Development aid: logs a constants class for a table from its tab-separated header, each cell
    /// "column/type letter/description" (i int, f double, s string); a cell without "/" is an id.
    /// </summary>
    public static void CreateDefineByXlsx(string className, string tableName, string namespaceName, string header)
    {
        var sb = new StringBuilder();
        sb.Append("namespace APP.Define.").Append(namespaceName).Append("\n{\n");
        sb.Append("    public class ").Append(className).Append("\n    {\n");
        sb.Append("        public const string defineName = \"").Append(tableName).Append("\";\n");
        foreach (var cell in header.Split('\t'))
        {
            var parts = cell.Split('/');
            string column = parts[0].Trim();
            if (column.Length == 0) continue;
            string comment = parts.Length < 2 ? "int/id" : TypeName(parts[1].Trim()) + "/" + (parts.Length > 2 ? parts[2].Trim() : "");
            sb.Append("        // ").Append(comment).Append('\n');
            sb.Append("        public const string ").Append(column).Append(" = \"").Append(column).Append("\";\n");
        }
        sb.Append("    }\n}\n");
        Debug.Log(sb.ToString());

        static string TypeName(string letter) => letter switch { "i" => "int", "f" => "double", "s" => "string", _ => letter };
    }
}
