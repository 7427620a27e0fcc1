using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace TwinRooms.Server.Storage;

/// <summary>A SQLite connection that keeps the commands made through <see cref="DbCommandExtensions.Command"/>
/// prepared, for a connection that lives long and runs the same few statements over and over (the writer, the kept
/// readers): parsing and planning a statement costs more than running it. Used by one caller at a time.</summary>
public sealed class KeptStatementsConnection : SqliteConnection
{
    // The server's SQL texts are constants, so this is never reached; it only bounds a mistake.
    private const int MostKept = 64;

    private readonly Dictionary<string, KeptCommand> kept = new(StringComparer.Ordinal);
    private readonly SqliteReaders? home;

    public KeptStatementsConnection(string connectionString)
        : base(connectionString)
    {
    }

    /// <param name="connectionString">Of the database file.</param>
    /// <param name="home">Where disposing the connection hands it back, open, while it takes it.</param>
    internal KeptStatementsConnection(string connectionString, SqliteReaders home)
        : base(connectionString) => this.home = home;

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

    // A reader's connection goes back to its readers unless it is left in a transaction.
    protected override void Dispose(bool disposing)
    {
        if (disposing && home is not null && State == System.Data.ConnectionState.Open && Transaction is null && home.TryTakeBack(this))
            return;
        base.Dispose(disposing);
    }

    internal void CloseForGood()
    {
        Close();
        Dispose();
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
