using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;

namespace TwinRooms.Server.Storage;

/// <summary>A PostgreSQL statement written with @names, numbered once ($1, $2, ... in order of first use). Sent with
/// unnamed values in that order, the driver passes the text on as it is instead of parsing it on every run.</summary>
public sealed partial class NumberedStatement
{
    private static readonly ConcurrentDictionary<string, NumberedStatement> Numbered = new(ReferenceEqualityComparer.Instance);

    private readonly List<string> names = [];

    private NumberedStatement(string sql) =>
        Sql = ParameterName().Replace(sql, match =>
        {
            var index = names.IndexOf(match.Value);
            if (index < 0)
            {
                names.Add(match.Value);
                index = names.Count - 1;
            }
            return "$" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });

    public string Sql { get; }

    /// <summary>The numbered form of a statement the server keeps as a constant (looked up by the text's identity).</summary>
    public static NumberedStatement Of(string sql) => Numbered.GetOrAdd(sql, static text => new NumberedStatement(text));

    /// <summary>A command of this statement whose values <paramref name="bind"/> gives by name.</summary>
    public DbCommand Command(DbConnection connection, Action<DbCommand> bind)
    {
        var command = connection.CreateCommand();
        command.CommandText = Sql;
        bind(command);
        var ordered = new DbParameter?[names.Count];
        foreach (DbParameter parameter in command.Parameters)
        {
            var index = names.IndexOf(parameter.ParameterName);
            if (index < 0)
                throw new InvalidOperationException($"The statement has no parameter {parameter.ParameterName}.");
            ordered[index] = parameter;
        }
        command.Parameters.Clear();
        for (var i = 0; i < ordered.Length; i++)
        {
            var parameter = ordered[i] ?? throw new InvalidOperationException($"No value was given for {names[i]}.");
            parameter.ParameterName = "";
            command.Parameters.Add(parameter);
        }
        return command;
    }

    [GeneratedRegex("@[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ParameterName();
}
