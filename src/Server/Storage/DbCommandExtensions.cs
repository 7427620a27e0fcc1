using System.Data.Common;

namespace TwinRooms.Server.Storage;

/// <summary>Shorthands for parameterised commands; no value is ever put into SQL text.</summary>
public static class DbCommandExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        if (connection is KeptStatementsConnection keeping)
            return keeping.Command(sql, transaction);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>A command of a statement the server keeps as a constant, its values given by name in <paramref name="bind"/>.
    /// On PostgreSQL the statement is numbered once, so the driver sends its text as it is instead of parsing it per run.</summary>
    public static DbCommand Statement(this DbConnection connection, string sql, Action<DbCommand> bind)
    {
        if (connection is Npgsql.NpgsqlConnection)
            return NumberedStatement.Of(sql).Command(connection, bind);
        var command = connection.Command(sql);
        bind(command);
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    public static async Task<int> RunAsync(this DbCommand command, CancellationToken ct)
    {
        await using (command)
            return await command.ExecuteNonQueryAsync(ct);
    }

    public static async Task<object?> ScalarAsync(this DbCommand command, CancellationToken ct)
    {
        await using (command)
        {
            var value = await command.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }
    }
}
