namespace TwinRooms.Server.Tests.Support;

/// <summary>The PostgreSQL the test script started, or a skip when the run asked to leave PostgreSQL out.</summary>
public static class PostgresEnvironment
{
    public static string ConnectionString()
    {
        var connection = Environment.GetEnvironmentVariable("TWINROOMS_TEST_PG");
        if (!string.IsNullOrWhiteSpace(connection))
            return connection;
        Skip.If(Environment.GetEnvironmentVariable("TWINROOMS_SKIP_PG") == "1", "TWINROOMS_SKIP_PG=1: PostgreSQL tests skipped.");
        throw new InvalidOperationException(
            "TWINROOMS_TEST_PG is not set. Run the tests through scripts/test.sh (it sources scripts/ci/postgres.sh, which starts a private " +
            "PostgreSQL), or `source scripts/ci/postgres.sh` first; set TWINROOMS_SKIP_PG=1 to skip the PostgreSQL tests.");
    }
}
