using System.Text;

namespace Tova.Engine.Logging;

/// <summary>
/// Appends lines to a log file. A line that would take the file past its limit first moves the file to
/// "NAME.1" (replacing the previous one) and starts it afresh, so the log keeps at most the current file
/// and one previous file. Every line is flushed as it is written.
/// </summary>
public sealed class RotatingFileWriter : TextWriter
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private FileStream _stream;

    public RotatingFileWriter(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _stream = Open();
    }

    /// <summary>The name the previous file is kept under.</summary>
    public string PreviousPath => _path + ".1";

    public override Encoding Encoding => _utf8;

    private FileStream Open() => new(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        var bytes = _utf8.GetBytes(value);
        // A file that already holds something moves aside before it would grow past the limit; a line
        // longer than the whole limit still goes into a fresh file of its own.
        if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
            Rotate();
        _stream.Write(bytes);
        _stream.Flush();
    }

    public override void WriteLine(string? value) => Write((value ?? "") + NewLine);

    private void Rotate()
    {
        _stream.Dispose();
        try
        {
            File.Move(_path, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file cannot be replaced: keep writing to the current one rather than lose lines.
        }
        _stream = Open();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _stream.Dispose();
        base.Dispose(disposing);
    }
}
