using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace TwinRooms.Server.Storage;

/// <summary>A SQLite connection that keeps the commands made through <see cref="DbCommandExtensions.Command"/>
/// prepared, for a connection that lives long and runs the same few statements over and over (the writer): parsing
/// and planning a statement costs more than running it. Used by one caller at a time.</summary>
public sealed class KeptStatementsConnection(string connectionString) : SqliteConnection(connectionString)
{
    // The server's SQL texts are constants, so this is never reached; it only bounds a mistake.
    private const int MostKept = 64;

    private readonly Dictionary<string, KeptCommand> kept = new(StringComparer.Ordinal);

    /// <summary>The kept command for this SQL with no parameters; disposing it hands it back. While it is in use (the
    /// same SQL run inside its own reader) a command of its own is made instead.</summary>
    public DbCommand Command(string sql, DbTransaction? transaction)
    {
        if (!kept.TryGetValue(sql, out var command) && kept.Count < MostKept)
            kept[sql] = command = new KeptCommand { Connection = this, CommandText = sql };
        if (command is null || command.InUse)
            return new SqliteCommand(sql, this) { Transaction = (SqliteTransaction?)transaction };
        command.InUse = true;
        command.Transaction = (SqliteTransaction?)transaction;
        return command;
    }

    // Statements must be finalized before the handle goes back to the pool or is closed.
    public override void Close()
    {
        foreach (var command in kept.Values)
            command.Release();
        kept.Clear();
        base.Close();
    }

    private sealed class KeptCommand : SqliteCommand
    {
        private bool released;

        public bool InUse { get; set; }

        public void Release()
        {
            released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !released)
            {
                Parameters.Clear();
                Transaction = null;
                InUse = false;
                return;
            }
            base.Dispose(disposing);
        }
    }
}
