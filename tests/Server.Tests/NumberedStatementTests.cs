/*
 * Checks how NumberedStatement.Of turns named parameters into numbered ones and how Command
 * matches the given values to those numbers. The connection is never opened: the tests look at the
 * SQL text, the parameter collection and the exception messages.
 */
using Microsoft.Data.Sqlite;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Tests;

public sealed class NumberedStatementTests
{
    [Fact]
    public void Names_are_numbered_by_first_use_and_values_follow_that_order_whatever_order_they_were_given_in()
    {
        var statement = NumberedStatement.Of("SELECT @b, @a_1, @b, @ab");
        using var connection = new SqliteConnection();

        using var command = statement.Command(connection, c => c.With("@ab", 3).With("@a_1", 2).With("@b", 1));

        Assert.Equal("SELECT $1, $2, $1, $3", statement.Sql);
        Assert.Equal([(1, ""), (2, ""), (3, "")], command.Parameters.Cast<SqliteParameter>().Select(p => ((int)p.Value!, p.ParameterName)));
    }

    [Fact]
    public void A_value_left_out_or_not_in_the_statement_is_a_clear_error()
    {
        var statement = NumberedStatement.Of("SELECT @a, @b");
        using var connection = new SqliteConnection();

        Assert.Contains("@b", Assert.Throws<InvalidOperationException>(() => statement.Command(connection, c => c.With("@a", 1))).Message);
        Assert.Contains("@c", Assert.Throws<InvalidOperationException>(() => statement.Command(connection, c => c.With("@a", 1).With("@c", 2))).Message);
    }
}
