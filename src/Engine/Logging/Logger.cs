namespace TwinRooms.Engine.Logging;

// Placeholder until the logging sinks land.
public sealed class Logger
{
    public List<string> Lines { get; } = new();
    public void Info(string message) { lock (Lines) Lines.Add("INFO " + message); Console.WriteLine("INFO " + message); }
    public void Warning(string message) { lock (Lines) Lines.Add("WARN " + message); Console.WriteLine("WARN " + message); }
    public void Error(string message) { lock (Lines) Lines.Add("ERROR " + message); Console.WriteLine("ERROR " + message); }
}
