namespace Tova.Cli;

/// <summary>One line redrawn in place; only for a terminal, since redirected output would keep every frame.</summary>
internal sealed class ProgressBar(TextWriter output)
{
    private const int Width = 30;
    private int _lastLength;

    public void Show(int done, int total, string item)
    {
        var filled = total == 0 ? Width : done * Width / total;
        var line = $"[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} {item}";
        output.Write("\r" + line.PadRight(_lastLength));
        _lastLength = line.Length;
        output.Flush();
    }

    public void Clear()
    {
        if (_lastLength == 0)
            return;
        output.Write("\r" + new string(' ', _lastLength) + "\r");
        _lastLength = 0;
        output.Flush();
    }
}
