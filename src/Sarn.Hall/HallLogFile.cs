using System.Text;

namespace Sarn.Hall;

/// <summary>
/// The hall's log as a file in its data folder ("hall.log"), for a hall whose console belongs to another program
/// (the desktop program's embedded hall). Lines are appended and flushed as they come, from any thread; once the
/// file passes <see cref="MaxBytes"/> it is kept as "hall.log.1" (replacing the one before) and a new one begun.
/// </summary>
public sealed class HallLogFile : TextWriter
{
    public const string FileName = "hall.log";
    public const long MaxBytes = 8L * 1024 * 1024;

    private readonly string _path;
    private readonly Lock _gate = new();
    private StreamWriter _file;
    private long _length;
    private bool _disposed;

    public HallLogFile(string folder)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _file = OpenFile();
    }

    public string FilePath => _path;

    public override Encoding Encoding => _file.Encoding;

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (_length > MaxBytes) Roll();
            _file.Write(value);
            _length += _file.Encoding.GetByteCount(value);
        }
    }

    public override void WriteLine(string? value) => Write(value + NewLine);

    private StreamWriter OpenFile()
    {
        // another hall on the same folder may append too: the file is shared
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Roll()
    {
        _file.Dispose();
        try { File.Move(_path, _path + ".1", overwrite: true); }
        catch (IOException) { } // kept by another process: this one goes on appending
        catch (UnauthorizedAccessException) { }
        _file = OpenFile();
        if (_length > MaxBytes) _length = 0; // not rolled: count afresh rather than try at every line
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            lock (_gate)
            {
                if (!_disposed) _file.Dispose();
                _disposed = true;
            }
        base.Dispose(disposing);
    }
}
