namespace TwinRooms.Engine.Input;

/// <summary>The system clipboard as the window offers it; headless runs keep their own text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
